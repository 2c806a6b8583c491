using System.Text;

namespace Velmo.Engine;

/// <summary>
/// Whole-file writes that a crash cannot tear: the text goes to a temporary file beside the target, is flushed to
/// the disk, and then replaces the target by a rename, so a reader sees either the old file or the new one.
/// </summary>
public static class AtomicFile
{
    // Lets a test stand in for a crash between writing the new text and replacing the file.
    [ThreadStatic] internal static Action<string>? BeforeReplace;

    public static void WriteAllText(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    /// <summary>
    /// Moves a damaged file (or a folder standing where the file belongs) aside under a name no earlier damaged copy
    /// has, "NAME.corrupt", then "NAME.corrupt-2" and so on, so nothing in any of them is lost.
    /// </summary>
    public static string KeepCorrupt(string path)
    {
        var aside = FreeCorruptName(path);
        if (Directory.Exists(path))
            Directory.Move(path, aside);
        else
            File.Move(path, aside);
        return aside;
    }

    /// <summary>Copies a partly bad file beside it under a free "NAME.corrupt" name, leaving the file itself in place.</summary>
    public static string KeepCopy(string path)
    {
        var aside = FreeCorruptName(path);
        File.Copy(path, aside);
        return aside;
    }

    /// <summary>The first of "NAME.corrupt", "NAME.corrupt-2", … that names nothing yet.</summary>
    public static string FreeCorruptName(string path)
    {
        var aside = path + ".corrupt";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{path}.corrupt-{n}";
        return aside;
    }
}

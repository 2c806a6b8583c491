using Velmo.Engine;

namespace VelmoPool.Bundles;

/// <summary>
/// The two event banners kept as PNG files in the data folder, so a later run shows them with no network. Files are
/// replaced only with pictures that were checked, each through a temporary file and a rename, so a crash leaves
/// either the old picture or the new one, never half a file.
/// </summary>
public sealed class BannerCache(string folder, string smallFileName, string largeFileName)
{
    public string Folder { get; } = folder;

    /// <summary>Appended to the folder's path as they stand, so each begins with the path separator.</summary>
    public string SmallPath => Folder + smallFileName;

    public string LargePath => Folder + largeFileName;

    public bool HasSmall => File.Exists(SmallPath);

    public bool HasLarge => File.Exists(LargePath);

    /// <summary>Both stored banners, or null when either file is missing; a stored file that no longer decodes is a <see cref="BadBundleException"/>.</summary>
    public (Texture Small, Texture Large)? Load(int maxSide)
    {
        if (!HasSmall || !HasLarge)
            return null;
        try
        {
            return (ContentBundle.Decode(Path.GetFileName(SmallPath), File.ReadAllBytes(SmallPath), maxSide),
                    ContentBundle.Decode(Path.GetFileName(LargePath), File.ReadAllBytes(LargePath), maxSide));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BadBundleException("The stored banners cannot be read: " + ex.Message);
        }
    }

    public void Store(BundleContents contents)
    {
        ArgumentNullException.ThrowIfNull(contents);
        Directory.CreateDirectory(Folder);
        string? smallTemp = null, largeTemp = null;
        try
        {
            smallTemp = WriteTemp(SmallPath, contents.Small.Encoded);
            largeTemp = WriteTemp(LargePath, contents.Large.Encoded);
            File.Move(smallTemp, SmallPath, overwrite: true);
            File.Move(largeTemp, LargePath, overwrite: true);
        }
        finally
        {
            foreach (var temp in new[] { smallTemp, largeTemp })
            {
                if (temp != null && File.Exists(temp))
                    File.Delete(temp);
            }
        }
    }

    /// <summary>Deletes both files when both exist; with either missing, nothing is touched.</summary>
    public bool DeleteBoth()
    {
        if (!HasSmall || !HasLarge)
            return false;
        File.Delete(SmallPath);
        File.Delete(LargePath);
        return true;
    }

    private static string WriteTemp(string path, byte[] bytes)
    {
        var temp = Path.Combine(Path.GetDirectoryName(path)!, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
        return temp;
    }
}

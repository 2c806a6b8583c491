using Velmo.Services.Backend;
using Velmo.Services.Title;
using VelmoPool.Account;
using VelmoPool.Core;
using VelmoPool.UI;

namespace VelmoPool.Account;

/// <summary>
/// Every file the game ships in Content/, checked together when the game opens: a bad one is a broken installation,
/// and the player learns it at once, on one screen that names the file, instead of from a screen that half builds.
/// </summary>
public static class GameContent
{
    public const string TitleDataFile = GameTitle.TitleDataFile;

    /// <summary>The bundled typeface's two files, in Content/Fonts.</summary>
    public static readonly IReadOnlyList<string> FontFiles = new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf" };

    /// <summary>Largest font file the game reads (the bundled ones are under 1 MB).</summary>
    public const long MaxFontBytes = 16 << 20;

    /// <summary>Reads and checks every content file; throws a <see cref="ContentException"/> for the first problem.</summary>
    public static void CheckAll()
    {
        StartupSettings.Load();
        GameTypeSelection.Load();
        XpManager.LoadLevels();
        CheckTitleData();
        foreach (var font in FontFiles)
            ContentFile.CheckReadable("Content/Fonts/" + font, Path.Combine(ContentFile.Folder, "Fonts", font), MaxFontBytes);
    }

    private static void CheckTitleData()
    {
        const string name = "Content/" + TitleDataFile;
        var path = ContentFile.PathOf(TitleDataFile);
        ContentFile.CheckReadable(name, path, ContentFile.MaxBytes);
        try
        {
            BackendTitleConfig.Load(path, BackendManager.TitleDataKeys);
        }
        catch (InvalidDataException ex)
        {
            throw new ContentException(name, "the file", $"does not hold the backend's title data ({ex.Message})");
        }
    }
}

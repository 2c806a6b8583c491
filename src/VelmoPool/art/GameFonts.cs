using Velmo.Engine;

namespace VelmoPool.Art;

/// <summary>The bundled typeface (DejaVu Sans, licence beside it in Content/Fonts).</summary>
public static class GameFonts
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Content", "Fonts");

    public static Font Regular { get; } = new(Path.Combine(Folder, "DejaVuSans.ttf"));
    public static Font Bold { get; } = new(Path.Combine(Folder, "DejaVuSans-Bold.ttf"));
}

using System.Globalization;
using System.Numerics;
using Velmo.Engine;

namespace VelmoPool.Hud;

/// <summary>The frame time and rate in the top-left corner; F3 shows and hides it.</summary>
public sealed class FPSDisplay : Renderer
{
    public const Key ToggleKey = Key.F3;

    /// <summary>Smoothed frame time, seconds.</summary>
    public float deltaTime;

    public Color textClr = Color.White;

    public FPSDisplay()
    {
        Space = RenderSpace.Screen;
        // Over every screen, the fade included.
        SortingOrder = 5000;
    }

    public bool Shown { get; set; }

    /// <summary>"16.7 ms (60 fps)": the text as drawn.</summary>
    public string Readout => string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, deltaTime > 0f ? 1f / deltaTime : 0f);

    public override void Update()
    {
        deltaTime += (Engine.Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (Engine.Input.GetKeyDown(ToggleKey))
            Shown = !Shown;
    }

    public override void Render(IRenderer r)
    {
        if (!Shown)
            return;
        float size = IRenderer.ReferenceHeight / 50f;
        var text = Readout;
        var extent = r.MeasureText(Art.GameFonts.Regular, text, size, 0.5f);
        r.DrawRoundedRectangle(new Rect(4, 4, extent.X + 12, extent.Y + 8), 5, new Color(0, 0, 0, 120));
        r.DrawText(Art.GameFonts.Regular, text, new Vector2(10, 8), size, 0.5f, textClr);
    }
}

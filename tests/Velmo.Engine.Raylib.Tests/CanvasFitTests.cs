/*
 * Checks how CanvasFit turns a window size into a canvas of the same shape, a scale, and a mapping
 * from window pixels to canvas units.
 */
using System.Numerics;

namespace Velmo.Engine.Raylib.Tests;

public class CanvasFitTests
{
    /// <summary>
    /// The expected scale is the smaller of w / 1024 and h / 720, and the canvas is the window
    /// divided by it: 800 by 600 gives 0.78125, hence 1024 by 768.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720, 1)]
    [InlineData(1920, 1080, 1280, 720, 1.5)]
    [InlineData(1280, 800, 1152, 720, 1.111111)]    // 16:10: the canvas gets narrower, never shorter than 720
    [InlineData(2560, 1080, 1706.667, 720, 1.5)]    // ultra-wide: the canvas is wider
    [InlineData(1024, 768, 1024, 768, 1)]           // 4:3: at the narrowest width, the canvas gets taller
    [InlineData(800, 600, 1024, 768, 0.78125)]
    [InlineData(1000, 1000, 1024, 1024, 0.9765625)] // square
    public void The_canvas_takes_the_windows_shape_and_never_falls_below_the_layouts_minimum(int w, int h, float canvasW, float canvasH, float scale)
    {
        var fit = CanvasFit.For(w, h);
        Assert.Equal(scale, fit.Scale, 4);
        Assert.Equal(canvasW, fit.Size.X, 2);
        Assert.Equal(canvasH, fit.Size.Y, 2);
        // The small allowance absorbs float rounding.
        Assert.True(fit.Size.X >= CanvasFit.MinimumWidth - 0.01f && fit.Size.Y >= CanvasFit.MinimumHeight - 0.01f);
        Assert.Equal((float)w / h, fit.Size.X / fit.Size.Y, 3);
    }

    [Fact]
    public void Every_window_pixel_is_on_the_canvas()
    {
        var fit = CanvasFit.For(2560, 1080);
        Assert.Equal(new Vector2(0, 0), fit.ToCanvas(Vector2.Zero));
        Assert.Equal(new Vector2(100f / 1.5f, 360), fit.ToCanvas(new Vector2(100, 540)));
        // Compared with a tolerance, since 2560 / 1.5 has no exact float value.
        var corner = fit.ToCanvas(new Vector2(2560, 1080));
        Assert.Equal(fit.Size.X, corner.X, 3);
        Assert.Equal(fit.Size.Y, corner.Y, 3);
    }
}

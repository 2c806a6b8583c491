/*
 * Checks that Letterbox centres a 16:9 picture in any tested window and maps the pointer back into
 * it, and that GraphicsProbe recognises software renderers by name.
 */
using System.Numerics;
using Velmo.Engine.Raylib;

namespace Velmo.Engine.Raylib.Tests;

public class LetterboxTests
{
    /// <summary>
    /// For 1000 by 1000 the scale is 1000 / 1280, the picture is 562.5 high and each bar 218.75;
    /// the expected 218 shows that offsets are whole pixels.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 1)]
    [InlineData(1920, 1080, 0, 0, 1.5)]
    [InlineData(1000, 1000, 0, 218, 0.78125)]   // square window: bars above and below
    [InlineData(2560, 1080, 320, 0, 1.5)]       // ultra-wide: bars left and right
    public void The_picture_keeps_16_9_centred_with_bars(int w, int h, float x, float y, float scale)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(x, box.Viewport.X);
        Assert.Equal(y, box.Viewport.Y);
        Assert.Equal(16f / 9f, box.Viewport.Width / box.Viewport.Height, 3);
    }

    [Fact]
    public void Pointer_positions_map_into_the_reference_space_and_bars_count_as_outside()
    {
        var box = Letterbox.Fit(2560, 1080);
        // The left bar is 320 wide, so x becomes (1280 - 320) / 1.5 = 640, while the pointer at
        // 100 below lies within the bar.
        var (centre, inside) = box.ToReference(new Vector2(1280, 540));
        Assert.True(inside);
        Assert.Equal(new Vector2(640, 360), centre);
        Assert.False(box.ToReference(new Vector2(100, 540)).Inside);
    }
}

public class GraphicsProbeTests
{
    /// <summary>
    /// The Radeon row mentions LLVM although it is hardware, so that word alone must not decide. A
    /// missing name counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6700 XT (radeonsi, navi22, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData(null, false)]
    public void Software_rasterisers_are_told_from_graphics_cards(string? renderer, bool software) =>
        Assert.Equal(software, GraphicsProbe.IsSoftware(renderer));
}

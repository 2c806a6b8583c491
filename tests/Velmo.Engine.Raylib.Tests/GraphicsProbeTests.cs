/*
 * Checks GraphicsProbe.IsSoftware against sample renderer names, each row pairing a name with its
 * expected answer.
 */
namespace Velmo.Engine.Raylib.Tests;

public class GraphicsProbeTests
{
    /// <summary>
    /// The llvmpipe and radeonsi names both contain "LLVM 15.0.6" but expect opposite answers, so
    /// matching on "LLVM" would fail; a null name must give false.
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

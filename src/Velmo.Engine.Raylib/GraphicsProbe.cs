using System.Runtime.InteropServices;

namespace Velmo.Engine.Raylib;

/// <summary>
/// Which OpenGL renderer drew the window: a software rasteriser (a machine or virtual machine without a graphics
/// driver) pays for every multisample and every pixel on the processor, so the window is made without multisampling
/// there.
/// </summary>
public static class GraphicsProbe
{
    private const uint GlRenderer = 0x1F01;

    private static readonly string[] SoftwareRenderers =
    {
        "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "microsoft basic render driver", "gdi generic",
    };

    /// <summary>True for the renderer names of the known software rasterisers (Mesa's, SwiftShader, Windows' fallbacks).</summary>
    public static bool IsSoftware(string? rendererName) =>
        rendererName != null && SoftwareRenderers.Any(s => rendererName.Contains(s, StringComparison.OrdinalIgnoreCase));

    /// <summary>GL_RENDERER of the current context, or null where the GL library cannot be asked.</summary>
    public static unsafe string? CurrentRendererName()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var library))
                continue;
            if (!NativeLibrary.TryGetExport(library, "glGetString", out var export))
                continue;
            var getString = (delegate* unmanaged<uint, byte*>)export;
            var text = getString(GlRenderer);
            return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
        }
        return null;
    }
}

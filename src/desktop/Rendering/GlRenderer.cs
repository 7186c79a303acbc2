using System.Runtime.InteropServices;

namespace Convoy.Desktop;

/// <summary>The OpenGL renderer's name (GL_RENDERER), read from the context raylib made current.</summary>
internal static unsafe class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    /// <summary>Names Mesa and others give their rasterisers that run on the CPU.</summary>
    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "software rasterizer", "swiftshader", "gdi generic", "lavapipe"];

    /// <summary>The renderer's name, or null when it cannot be asked (no GL library found, no context).</summary>
    public static string? Name()
    {
        foreach (var library in Libraries())
        {
            if (!NativeLibrary.TryLoad(library, out var handle))
            {
                continue;
            }

            if (NativeLibrary.TryGetExport(handle, "glGetString", out var export))
            {
                var text = ((delegate* unmanaged<uint, byte*>)export)(GlRendererName);
                return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
            }
        }

        return null;
    }

    /// <summary>True when the renderer rasterises on the CPU, so every sample and triangle is paid for in frame time.</summary>
    public static bool IsSoftware(string? name) =>
        name != null && SoftwareNames.Any(n => name.Contains(n, StringComparison.OrdinalIgnoreCase));

    private static string[] Libraries() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so"];
}

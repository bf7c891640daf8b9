using System.Runtime.InteropServices;

namespace Quorrel.Engine.Desktop;

/// <summary>What the current OpenGL context runs on; asked once a window exists.</summary>
internal static unsafe class GpuInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The renderer string of the current context, or an empty string when it cannot be read.</summary>
    public static string Renderer()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var export))
            return "";
        var glGetString = (delegate* unmanaged<uint, nint>)export;
        return Marshal.PtrToStringAnsi(glGetString(GlRenderer)) ?? "";
    }

    /// <summary>Whether a renderer string names a software rasteriser.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);
}

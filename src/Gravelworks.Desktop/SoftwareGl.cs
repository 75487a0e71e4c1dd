using System.Runtime.InteropServices;

namespace Gravelworks.Desktop;

/// <summary>
/// Asks the OpenGL driver who it is. A software rasterizer (Xvfb's llvmpipe, for example) pays
/// dearly for multisampling, so the window switches it off there and keeps 60 frames a second.
/// </summary>
internal static class SoftwareGl
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlMultisample = 0x809D;

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate nint GetStringFn(uint name);

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate void CapabilityFn(uint cap);

    /// <summary>The driver's renderer name, or "" when it cannot be read.</summary>
    public static string RendererName()
    {
        var fn = Export<GetStringFn>("glGetString");
        if (fn is null) return "";
        var p = fn(GlRenderer);
        return p == 0 ? "" : Marshal.PtrToStringUTF8(p) ?? "";
    }

    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);

    public static void DisableMultisampling() => Export<CapabilityFn>("glDisable")?.Invoke(GlMultisample);

    /// <summary>The address of an OpenGL function the GL library exports, or 0.</summary>
    public static nint Proc(string name)
    {
        foreach (var lib in Libraries())
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            if (NativeLibrary.TryGetExport(handle, name, out var address)) return address;
        }
        return 0;
    }

    private static T? Export<T>(string name) where T : Delegate
    {
        foreach (var lib in Libraries())
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            if (NativeLibrary.TryGetExport(handle, name, out var address)) return Marshal.GetDelegateForFunctionPointer<T>(address);
        }
        return null;
    }

    private static string[] Libraries() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
}

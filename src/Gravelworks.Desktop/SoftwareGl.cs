using System.Runtime.InteropServices;

namespace Gravelworks.Desktop;

/// <summary>
/// Asks the OpenGL driver who it is. A software rasterizer (Xvfb's llvmpipe, for example) pays
/// dearly for multisampling: a multisampled window keeps four samples a pixel and averages them
/// all on every swap, which costs it more than the whole picture. So the window is opened
/// without it where software drawing is expected (<see cref="Expected()"/>), and the driver's
/// name decides the rest once it is open.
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

    /// <summary>
    /// Whether the window will get a software rasterizer, told before it is opened (multisampling
    /// is a property of the window): Mesa told to draw in software, or, on Linux, no graphics
    /// device for it to use.
    /// </summary>
    public static bool Expected() =>
        Expected(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() && !HasGraphicsDevice());

    /// <summary><see cref="Expected()"/> from the environment and whether a graphics device is missing.</summary>
    internal static bool Expected(Func<string, string?> environment, bool noGraphicsDevice)
    {
        var forced = environment("LIBGL_ALWAYS_SOFTWARE");
        if (forced is { Length: > 0 } && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        if (environment("GALLIUM_DRIVER") is { } driver && IsSoftware(driver)) return true;
        return noGraphicsDevice;
    }

    // Mesa's hardware drivers open /dev/dri; NVIDIA's own driver may have only /dev/nvidia*.
    private static bool HasGraphicsDevice()
    {
        try
        {
            return (Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any()) ||
                Directory.EnumerateFileSystemEntries("/dev", "nvidia*").Any();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return true; }
    }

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

using System.Runtime.InteropServices;

namespace Gravelworks.Desktop.Audio;

/// <summary>
/// On Linux, ALSA prints a screenful of errors to the terminal when there is no sound card.
/// The game already says so in one log line, so ALSA's own messages are switched off while the
/// sound device is opened.
/// </summary>
internal static unsafe class QuietAlsa
{
    private static bool _done;

    public static void Apply()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        var setHandler = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set;
        setHandler(&Ignore);
    }

    // ALSA calls this with a format and more arguments; they are all ignored.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}

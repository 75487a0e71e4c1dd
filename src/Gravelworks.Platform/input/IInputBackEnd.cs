namespace Gravelworks.Platform.Input;

/// <summary>
/// Where input comes from: the desktop's devices, a recorded script, or nothing. Polled once a
/// frame by <see cref="Input.NewFrame"/>, on the main thread.
/// </summary>
public interface IInputBackEnd
{
    /// <summary>Fills the cleared snapshot with this frame's state.</summary>
    void Poll(InputSnapshot snapshot);
}

/// <summary>No devices: nothing is ever held (headless runs without a script).</summary>
public sealed class NullInputBackEnd : IInputBackEnd
{
    public static readonly NullInputBackEnd Instance = new();

    public void Poll(InputSnapshot snapshot) { }
}

/// <summary>The system clipboard, for pasting into text inputs.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard of the process only (tests, headless runs).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}

using System.Globalization;

namespace Gravelworks.Platform.Input;

/// <summary>
/// Writes an input script while a person plays (--record FILE). Keys, gamepad and typed text are
/// taken from the devices each frame; the widgets report joystick drags, button taps and the
/// pointer presses that landed on nothing of theirs, in canvas coordinates. Frame 1 is the first
/// frame after recording starts, as the player counts.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    // Joystick and axis changes smaller than this are not worth a line.
    private const float Step = 0.01f;

    private readonly TextWriter _writer;
    private readonly bool _ownsWriter;
    private readonly float[] _axes = new float[GamepadTables.AxisCount];
    private readonly Dictionary<string, Vector2> _joysticks = new(StringComparer.Ordinal);
    private int _startFrame = -1;
    private bool _focusLost;
    private int _linesSinceFlush;
    private bool _disposed;

    public InputRecorder(TextWriter writer, bool ownsWriter = false)
    {
        _writer = writer ?? throw new ArgumentNullException(nameof(writer));
        _ownsWriter = ownsWriter;
        _writer.WriteLine("# Gravelworks input script, recorded. One command a line: FRAME VERB ARGUMENTS (see docs/input-format.md).");
    }

    /// <summary>Creates (or replaces) the script file; a path that cannot be written is an <see cref="InputScriptException"/>.</summary>
    public static InputRecorder Create(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return new InputRecorder(new StreamWriter(path, append: false), ownsWriter: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputScriptException($"{path}: the recording cannot be written: {ex.Message}");
        }
    }

    /// <summary>The script frame being recorded (1 = the first recorded frame).</summary>
    public int Frame { get; private set; }

    public int LinesWritten { get; private set; }

    internal void BeginFrame(int inputFrame)
    {
        if (_startFrame < 0) _startFrame = inputFrame - 1;
        Frame = inputFrame - _startFrame;
        // Flushed about once a second, so a crash loses little of the recording.
        if (_linesSinceFlush > 0 && Frame % 60 == 0) Flush();
        if (_focusLost)
        {
            _focusLost = false;
            Write(new InputCommand(Frame, InputCommandKind.FocusLost));
        }
    }

    /// <summary>
    /// The window lost the focus. It happens between frames, so the line goes to the frame that
    /// starts next, whose game code is the first to see the pause.
    /// </summary>
    internal void FocusLost() => _focusLost = true;

    /// <summary>Key, gamepad and text changes of the frame just read.</summary>
    internal void CaptureDevices()
    {
        for (var k = 1; k < KeyNames.Count; k++)
        {
            var now = Input.KeyHeld(k);
            if (now == Input.KeyWasHeld(k)) continue;
            Write(new InputCommand(Frame, now ? InputCommandKind.KeyHold : InputCommandKind.KeyRelease) { Key = (Key)k });
        }
        for (var b = 1; b < GamepadTables.ButtonCount; b++)
        {
            var now = Input.PadHeld(b);
            if (now == Input.PadWasHeld(b)) continue;
            Write(new InputCommand(Frame, now ? InputCommandKind.PadHold : InputCommandKind.PadRelease) { Button = (GamepadButton)b });
        }
        for (var a = 1; a < GamepadTables.AxisCount; a++)
        {
            var v = Input.AxisValue(a);
            if (MathF.Abs(v - _axes[a]) < Step && !(v == 0 && _axes[a] != 0)) continue;
            _axes[a] = v;
            Write(new InputCommand(Frame, InputCommandKind.Axis) { Axis = (GamepadAxis)a, Value = v });
        }
        if (Input.TypedCharacters.Length > 0)
            Write(new InputCommand(Frame, InputCommandKind.Type) { Text = Input.TypedCharacters.ToString() });
    }

    /// <summary>A joystick's drag value changed (written when it moved by a visible amount).</summary>
    public void Joystick(string name, Vector2 value)
    {
        if (_joysticks.TryGetValue(name, out var last) && Vector2.Distance(last, value) < Step) return;
        _joysticks[name] = value;
        Write(new InputCommand(Frame, InputCommandKind.JoystickHold) { Name = name, Point = Vector2.Clamp(value, -Vector2.One, Vector2.One) });
    }

    /// <summary>
    /// A joystick went back to the centre by itself (its machine was switched off, it was hidden):
    /// its last value is forgotten, so the next drag value is written even when it is the same.
    /// Both of its script names are given, as the name it was written under depends on whether it was shown.
    /// </summary>
    internal void JoystickCentred(string name, string path)
    {
        _joysticks.Remove(name);
        _joysticks.Remove(path);
    }

    public void JoystickReleased(string name)
    {
        if (!_joysticks.Remove(name)) return;
        Write(new InputCommand(Frame, InputCommandKind.JoystickRelease) { Name = name });
    }

    public void Tap(string name) => Write(new InputCommand(Frame, InputCommandKind.Tap) { Name = name });

    public void Pointer(InputCommandKind kind, Vector2 canvasPoint)
    {
        if (kind is not (InputCommandKind.PointerDown or InputCommandKind.PointerMove or InputCommandKind.PointerUp))
            throw new ArgumentOutOfRangeException(nameof(kind), "Only pointer commands.");
        Write(new InputCommand(Frame, kind) { Point = canvasPoint });
    }

    public void Paste(string text) => Write(new InputCommand(Frame, InputCommandKind.Paste) { Text = text });

    public void Comment(string text)
    {
        _writer.WriteLine("# " + text.Replace('\n', ' '));
        _linesSinceFlush++;
    }

    public void Flush()
    {
        if (_disposed) return;
        _writer.Flush();
        _linesSinceFlush = 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# end of recording after frame {Frame}"));
        _writer.Flush();
        _disposed = true;
        if (_ownsWriter) _writer.Dispose();
    }

    private void Write(InputCommand c)
    {
        if (_disposed) return;
        _writer.WriteLine(c.ToLine());
        LinesWritten++;
        _linesSinceFlush++;
    }
}

using System.Text;
using Gravelworks.Platform.Input;

namespace Gravelworks.Platform.Widgets;

using Input = Gravelworks.Platform.Input.Input;

/// <summary>
/// A one-line text box. A press on it gives it the keyboard (a press elsewhere takes it away):
/// typed characters go in at the caret, Backspace and Delete remove, the arrows, Home and End
/// move the caret, Ctrl+V pastes, Enter submits, Escape leaves. <see cref="maxLength"/> 0 means no
/// limit. <see cref="onChanged"/> runs once in a frame in which the player changed the text.
/// </summary>
public sealed class TextInput : Component
{
    public string text = "";
    public string placeholder = "";
    public int maxLength;
    public float fontSize = 36;
    public Color textColor = new(30, 37, 48);
    public Color placeholderColor = new(138, 148, 166);
    public Color backgroundColor = Color.White;
    public bool interactable = true;
    public SceneEvent<string> onChanged = new();
    public SceneEvent<string> onSubmit = new();

    private int _caret = -1;
    private double _caretSince;

    /// <summary>The text; setting it (from code) cuts it to the limit and does not run onChanged.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = Limit(Clean(value ?? ""));
            _caret = Math.Min(CaretIndex, text.Length);
        }
    }

    /// <summary>Where typing goes in: 0 before the first character, Text.Length after the last.</summary>
    public int CaretIndex
    {
        get => _caret < 0 || _caret > text.Length ? text.Length : _caret;
        set { _caret = Math.Clamp(value, 0, text.Length); _caretSince = Time.UnscaledTime; }
    }

    public bool IsFocused => WidgetSystem.Focused == this;

    /// <summary>On for half a second, off for half a second, starting on when the caret last moved.</summary>
    public bool CaretVisible => IsFocused && (Time.UnscaledTime - _caretSince) % 1.0 < 0.5;

    public void Focus()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        WidgetSystem.Focus(this);
        CaretIndex = text.Length;
    }

    public void Unfocus()
    {
        if (IsFocused) WidgetSystem.Focus(null);
    }

    /// <summary>Applies this frame's typing; called by the widget system while the input has the keyboard.</summary>
    internal void ProcessKeyboard()
    {
        if (!interactable) { Unfocus(); return; }
        var before = text;
        if (Input.TryGetPaste(out var pasted))
        {
            Input.Recorder?.Paste(pasted);
            Insert(pasted);
        }
        // Ctrl+letter is a command, not typing (AltGr, reported as Ctrl+Alt, still types).
        var commandChord = Input.ControlHeld && !(Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt));
        if (!commandChord && Input.TypedCharacters.Length > 0) Insert(Input.TypedCharacters);
        if (Input.GetKeyRepeat(Key.Backspace)) DeleteBackward();
        if (Input.GetKeyRepeat(Key.Delete)) DeleteForward();
        if (Input.GetKeyRepeat(Key.Left)) CaretIndex = StepBack(CaretIndex);
        if (Input.GetKeyRepeat(Key.Right)) CaretIndex = StepForward(CaretIndex);
        if (Input.GetKeyDown(Key.Home)) CaretIndex = 0;
        if (Input.GetKeyDown(Key.End)) CaretIndex = text.Length;

        if (!string.Equals(before, text, StringComparison.Ordinal)) Raise(onChanged, nameof(onChanged));
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
        {
            Unfocus();
            Raise(onSubmit, nameof(onSubmit));
        }
        else if (Input.GetKeyDown(Key.Escape)) Unfocus();
    }

    /// <summary>Puts text in at the caret as typing would (control characters dropped, cut to the limit).</summary>
    public void Insert(ReadOnlySpan<char> typed)
    {
        var clean = Clean(typed.ToString());
        if (clean.Length == 0) return;
        var room = maxLength > 0 ? Math.Max(0, maxLength - text.Length) : int.MaxValue;
        if (room == 0) return;
        if (clean.Length > room)
        {
            // Never cut a character made of two halves.
            var cut = room;
            if (char.IsHighSurrogate(clean[cut - 1])) cut--;
            clean = clean[..cut];
        }
        var at = CaretIndex;
        text = text.Insert(at, clean);
        CaretIndex = at + clean.Length;
    }

    public void DeleteBackward()
    {
        var at = CaretIndex;
        if (at == 0) return;
        var from = StepBack(at);
        text = text.Remove(from, at - from);
        CaretIndex = from;
    }

    public void DeleteForward()
    {
        var at = CaretIndex;
        if (at >= text.Length) return;
        text = text.Remove(at, StepForward(at) - at);
        CaretIndex = at;
    }

    protected override void OnDisable() => Unfocus();

    private int StepBack(int at) => at <= 0 ? 0 : at >= 2 && char.IsLowSurrogate(text[at - 1]) && char.IsHighSurrogate(text[at - 2]) ? at - 2 : at - 1;

    private int StepForward(int at) => at >= text.Length ? text.Length : at + 1 < text.Length && char.IsHighSurrogate(text[at]) && char.IsLowSurrogate(text[at + 1]) ? at + 2 : at + 1;

    private string Limit(string s)
    {
        if (maxLength <= 0 || s.Length <= maxLength) return s;
        var cut = maxLength;
        if (char.IsHighSurrogate(s[cut - 1])) cut--;
        return s[..cut];
    }

    // One line only: line breaks and tabs become spaces, other control characters go.
    private static string Clean(string s)
    {
        var ok = true;
        foreach (var c in s)
            if (char.IsControl(c)) { ok = false; break; }
        if (ok) return s;
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
        {
            if (c is '\n' or '\t') sb.Append(' ');
            else if (!char.IsControl(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    private void Raise(SceneEvent<string> e, string name)
    {
        try { e.Invoke(text); }
        catch (Exception ex) when (ex is not EngineException)
        {
            Gravelworks.Platform.Engine.Engine.Fail(this, name, ex);
        }
    }
}

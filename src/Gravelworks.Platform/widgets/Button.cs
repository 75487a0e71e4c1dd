namespace Gravelworks.Platform.Widgets;

using Input = Gravelworks.Platform.Input.Input;

public enum ButtonState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}

/// <summary>
/// A pressable widget: a press that lifts over the button clicks it and runs <see cref="onClick"/>.
/// Its look is its image (<see cref="targetImage"/>, else the image on its own object) tinted by
/// the colour of its state; without an image it is drawn as a plain rounded button.
/// </summary>
public sealed class Button : Component
{
    // Frames a scripted tap shows the pressed look.
    private const int TapFlashFrames = 8;

    public bool interactable = true;
    public SceneEvent onClick = new();
    public Color normalColor = Color.White;
    public Color hoverColor = Color.White;
    public Color pressedColor = new(200, 200, 200);
    public Color disabledColor = new(170, 170, 170, 150);
    public Image? targetImage;

    private int _pressFinger = -1;
    private bool _pressInside;
    private int _flashUntilFrame;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value) _pressFinger = -1;
        }
    }

    public bool IsPressed => _pressFinger >= 0;

    /// <summary>The keys' focus is on this button and its ring is shown.</summary>
    public bool ShowsFocus => WidgetSystem.ShowFocus && WidgetSystem.FocusedButton == this;

    public ButtonState State
    {
        get
        {
            if (!interactable) return ButtonState.Disabled;
            if ((_pressFinger >= 0 && _pressInside) || Input.FrameNumber < _flashUntilFrame) return ButtonState.Pressed;
            if (WidgetSystem.Hovered == SceneObject && _pressFinger < 0) return ButtonState.Hover;
            return ButtonState.Normal;
        }
    }

    public Color Tint => State switch
    {
        ButtonState.Disabled => disabledColor,
        ButtonState.Pressed => pressedColor,
        ButtonState.Hover => hoverColor,
        _ => normalColor,
    };

    /// <summary>The image that shows the button's state, or null for the plain look.</summary>
    public Image? TargetImage => Alive(targetImage) ? targetImage : GetComponent<Image>();

    /// <summary>Raised for every click of any button, before its handlers (the game's click sound).</summary>
    public static event Action<Button>? Clicked;

    /// <summary>Runs the click handlers when the button is shown and interactable; false otherwise.</summary>
    public bool Click()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        try
        {
            Clicked?.Invoke(this);
            onClick.Invoke();
        }
        catch (Exception ex) when (ex is not EngineException)
        {
            Gravelworks.Platform.Engine.Engine.Fail(this, nameof(onClick), ex);
        }
        return true;
    }

    /// <summary>A click from a script: runs the handlers and shows the pressed look for a moment.</summary>
    public bool Tap()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        _flashUntilFrame = Input.FrameNumber + TapFlashFrames;
        return Click();
    }

    internal void PointerPressed(int finger)
    {
        if (!interactable) return;
        _pressFinger = finger;
        _pressInside = true;
    }

    internal void PointerTracked(int finger, bool inside)
    {
        if (finger == _pressFinger) _pressInside = inside;
    }

    /// <summary>The finger lifted; true when that made a click.</summary>
    internal bool PointerReleased(int finger, bool inside)
    {
        if (finger != _pressFinger) return false;
        _pressFinger = -1;
        _pressInside = false;
        return inside && Click();
    }

    protected override void OnDisable()
    {
        _pressFinger = -1;
        _pressInside = false;
    }
}

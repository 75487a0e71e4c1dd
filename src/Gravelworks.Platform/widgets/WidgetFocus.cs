using Gravelworks.Platform.Input;

namespace Gravelworks.Platform.Widgets;

using Input = Gravelworks.Platform.Input.Input;

/// <summary>A way for focus to move: the arrow keys, the d-pad, the left stick.</summary>
public enum FocusMove
{
    None,
    Left,
    Right,
    Up,
    Down,
}

// Keys and the gamepad on the buttons of focus groups (see FocusGroup).
public static partial class WidgetSystem
{
    // A stick pushed this far counts as one step; it must come back under half of it before the next.
    private const float StickStep = 0.6f;

    private static readonly List<(Button Button, FocusGroup Group, Rect Rect)> Reachable = [];
    private static FocusMove _stickHeld;

    // The groups shown now; in play none is, and the walk over every button is skipped.
    private static readonly List<FocusGroup> FocusGroups = [];

    internal static void Register(FocusGroup g) { if (!FocusGroups.Contains(g)) FocusGroups.Add(g); }
    internal static void Unregister(FocusGroup g) => FocusGroups.Remove(g);

    private static bool AnyFocusGroupShown()
    {
        for (var i = 0; i < FocusGroups.Count; i++)
            if (FocusGroups[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The button that Enter or the gamepad's A presses now; null when no focus group is on top.</summary>
    public static Button? FocusedButton { get; private set; }

    /// <summary>The focus ring is drawn: keys or the gamepad moved the focus since the last press of a pointer.</summary>
    public static bool ShowFocus { get; private set; }

    /// <summary>True in a frame in which a focus group used the Back key (Escape or B); the game then leaves it alone.</summary>
    public static bool BackTaken { get; private set; }

    /// <summary>
    /// A screen is waiting for a key (a key being bound): while set, keys and the gamepad move no
    /// focus, press no button and drive no stick. Cleared by the screen, or by a new run.
    /// </summary>
    public static bool KeysCaptured { get; set; }

    /// <summary>Focuses a button (null: none); the ring shows when keys are in use.</summary>
    public static void SetFocus(Button? button) => FocusedButton = button;

    /// <summary>The focus group that keys reach now, or null.</summary>
    public static FocusGroup? ActiveFocusGroup
    {
        get
        {
            CollectReachable();
            return Reachable.Count == 0 ? null : Reachable[^1].Group;
        }
    }

    private static void ResetFocus()
    {
        Reachable.Clear();
        FocusedButton = null;
        ShowFocus = false;
        BackTaken = false;
        KeysCaptured = false;
        _stickHeld = FocusMove.None;
    }

    // A pointer press hides the ring: the player is using the mouse or a finger.
    private static void PointerUsed() => ShowFocus = false;

    private static void Navigate(bool keysAllowed)
    {
        BackTaken = false;
        var move = keysAllowed ? ReadMove() : FocusMove.None;
        var confirm = keysAllowed && !AltHeld() && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetButtonDown(GamepadButton.South));
        var back = keysAllowed && (Input.GetKeyDown(Key.Escape) || Input.GetButtonDown(GamepadButton.East));

        CollectReachable();
        if (Reachable.Count == 0)
        {
            FocusedButton = null;
            return;
        }
        var group = Reachable[^1].Group;
        var current = IndexOf(FocusedButton, group);
        if (current < 0)
        {
            current = IndexOf(EngineObject.Alive(group.firstSelected) ? group.firstSelected : null, group);
            if (current < 0) current = FirstOf(group);
            FocusedButton = Reachable[current].Button;
        }

        if (move != FocusMove.None)
        {
            // The first step only shows where the focus is.
            if (ShowFocus)
            {
                var next = Neighbour(current, group, move);
                if (next >= 0) FocusedButton = Reachable[next].Button;
            }
            ShowFocus = true;
        }
        if (confirm && FocusedButton is { } focused)
        {
            ShowFocus = true;
            focused.Tap();
        }
        else if (back && EngineObject.Alive(group.backButton) && group.backButton!.interactable && group.backButton.IsActiveAndEnabled)
        {
            BackTaken = true;
            group.backButton.Tap();
        }
    }

    private static bool AltHeld() => Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);

    private static FocusMove ReadMove()
    {
        if (Input.GetKeyDown(Key.Left) || Input.GetButtonDown(GamepadButton.DPadLeft)) return FocusMove.Left;
        if (Input.GetKeyDown(Key.Right) || Input.GetButtonDown(GamepadButton.DPadRight)) return FocusMove.Right;
        if (Input.GetKeyDown(Key.Up) || Input.GetButtonDown(GamepadButton.DPadUp)) return FocusMove.Up;
        if (Input.GetKeyDown(Key.Down) || Input.GetButtonDown(GamepadButton.DPadDown)) return FocusMove.Down;
        return StickMove();
    }

    private static FocusMove StickMove()
    {
        var x = Input.GetAxis(GamepadAxis.LeftX);
        var y = Input.GetAxis(GamepadAxis.LeftY);
        var dir = MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickStep ? FocusMove.None
            : MathF.Abs(x) >= MathF.Abs(y) ? (x < 0 ? FocusMove.Left : FocusMove.Right)
            : (y > 0 ? FocusMove.Up : FocusMove.Down);
        if (dir == FocusMove.None)
        {
            if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickStep * 0.5f) _stickHeld = FocusMove.None;
            return FocusMove.None;
        }
        if (dir == _stickHeld) return FocusMove.None;
        _stickHeld = dir;
        return dir;
    }

    // The buttons of focus groups that a click at their centre would reach, in drawing order.
    private static void CollectReachable()
    {
        Reachable.Clear();
        if (!AnyFocusGroupShown()) return;
        foreach (var (target, rect, canvasObject) in Hits)
        {
            if (!target.IsAlive || !target.ActiveInHierarchy) continue;
            var button = target.GetComponent<Button>();
            if (button is null || !button.Enabled || !button.interactable) continue;
            var group = FindUp<FocusGroup>(target, canvasObject);
            if (group is null || !group.IsActiveAndEnabled) continue;
            var hit = HitTest(rect.Center, out _);
            if (hit is null || (hit != target && !hit.Transform.IsChildOf(target.Transform))) continue;
            Reachable.Add((button, group, rect));
        }
    }

    private static int IndexOf(Button? button, FocusGroup group)
    {
        if (button is null) return -1;
        for (var i = 0; i < Reachable.Count; i++)
            if (Reachable[i].Button == button && Reachable[i].Group == group) return i;
        return -1;
    }

    private static int FirstOf(FocusGroup group)
    {
        for (var i = 0; i < Reachable.Count; i++)
            if (Reachable[i].Group == group) return i;
        return Reachable.Count - 1;
    }

    // The nearest button of the group in the direction of the move; sideways distance counts double.
    private static int Neighbour(int from, FocusGroup group, FocusMove move)
    {
        var dir = move switch
        {
            FocusMove.Left => new Vector2(-1, 0),
            FocusMove.Right => new Vector2(1, 0),
            FocusMove.Up => new Vector2(0, -1),
            _ => new Vector2(0, 1),
        };
        var c = Reachable[from].Rect.Center;
        var best = -1;
        var bestScore = float.MaxValue;
        for (var i = 0; i < Reachable.Count; i++)
        {
            if (i == from || Reachable[i].Group != group) continue;
            var v = Reachable[i].Rect.Center - c;
            var along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            var side = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            var score = along + 2f * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }
}

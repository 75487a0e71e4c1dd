namespace Gravelworks.Platform.Widgets;

/// <summary>
/// Plays the states of its <see cref="controller"/> on its own object: boolean parameters and
/// triggers set by the game choose the transitions; each state's clip moves, scales and fades the
/// object (its widget placement when it has one, else its transform), turns an object outside a
/// canvas and swaps its image's sprite.
/// Runs after the frame's Update and routines (LateUpdate), in scaled time unless
/// <see cref="unscaledTime"/> (menus that animate while the game is paused). Showing the object
/// starts it again at the default state; parameters keep their values. A trigger stays set until a
/// transition uses it.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? controller;
    public bool unscaledTime;

    private bool[] _values = [];
    private AnimatorController? _valuesFor;
    private int _state = -1;
    private float _time;
    private Vector2 _entryPosition;
    private Vector2 _entryScale = Vector2.One;
    private float _entryAlpha = 1f;
    private float _entryTurn;
    private HashSet<string>? _reported;

    /// <summary>The id of a parameter name, the same in every run (keep it in a class-wide field).</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 code units: stable, unlike string.GetHashCode.
        unchecked
        {
            var h = (int)2166136261;
            foreach (var c in name)
            {
                h ^= c;
                h *= 16777619;
            }
            return h;
        }
    }

    public string CurrentState => controller is not null && _state >= 0 ? controller.States[_state].Name : "";

    public bool IsInState(string name) => string.Equals(CurrentState, name, StringComparison.Ordinal);

    /// <summary>True once the current state's clip has played through (for a loop: once).</summary>
    public bool ClipFinished => controller is not null && _state >= 0 && _time >= controller.States[_state].Clip.Duration;

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);

    public void SetBool(int id, bool value) => SetBool(id, value, null);

    public bool GetBool(string name) => GetBool(StringToHash(name), name);

    public bool GetBool(int id) => GetBool(id, null);

    public void SetTrigger(string name) => SetBool(StringToHash(name), true, name);

    public void SetTrigger(int id) => SetBool(id, true, null);

    public void ResetTrigger(string name) => SetBool(StringToHash(name), false, name);

    public void ResetTrigger(int id) => SetBool(id, false, null);

    /// <summary>Jumps to a state now, from its start.</summary>
    public void Play(string state)
    {
        if (controller is null) { Report("it has no controller"); return; }
        var i = controller.StateIndex(state);
        if (i < 0) { Report($"no state '{state}'"); return; }
        Enter(i);
        Apply();
    }

    protected override void OnEnable()
    {
        if (controller is null) return;
        EnsureValues();
        Enter(controller.DefaultState);
        Apply();
    }

    protected override void LateUpdate() => Step(unscaledTime ? Time.UnscaledDeltaTime : Time.FrameDeltaTime);

    /// <summary>One animation step: take the first transition that applies, else advance the clip.</summary>
    internal void Step(float dt)
    {
        var c = controller;
        if (c is null || _state < 0) return;
        EnsureValues();
        // Index loops: the lists are read-only views and enumerating them would allocate each frame.
        var transitions = c.Transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.From >= 0 && t.From != _state) continue;
            if (t.From < 0 && t.To == _state && !t.UsesTrigger) continue;
            if (t.AfterClip && !ClipFinished) continue;
            var conditions = t.Conditions;
            var holds = true;
            for (var k = 0; k < conditions.Count && holds; k++)
                holds = _values[conditions[k].Parameter] == conditions[k].Expected;
            if (!holds) continue;
            for (var k = 0; k < conditions.Count; k++)
                if (c.Parameters[conditions[k].Parameter].IsTrigger) _values[conditions[k].Parameter] = false;
            Enter(t.To);
            Apply();
            return;
        }
        _time += dt;
        Apply();
    }

    private void SetBool(int id, bool value, string? name)
    {
        if (controller is null) { Report("it has no controller"); return; }
        EnsureValues();
        var i = controller.ParameterIndex(id);
        if (i < 0) { Report($"no parameter '{name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)}'"); return; }
        _values[i] = value;
    }

    private bool GetBool(int id, string? name)
    {
        if (controller is null) return false;
        EnsureValues();
        var i = controller.ParameterIndex(id);
        if (i < 0) { Report($"no parameter '{name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)}'"); return false; }
        return _values[i];
    }

    private void EnsureValues()
    {
        if (_valuesFor == controller) return;
        _valuesFor = controller;
        var ps = controller!.Parameters;
        _values = new bool[ps.Count];
        for (var i = 0; i < ps.Count; i++) _values[i] = ps[i].DefaultValue;
        _state = -1;
    }

    private void Enter(int state)
    {
        _state = state;
        _time = 0f;
        var rt = GetComponent<RectTransform>();
        if (rt is not null)
        {
            _entryPosition = rt.anchoredPosition;
            _entryScale = rt.scale;
            _entryAlpha = rt.alpha;
        }
        else
        {
            _entryPosition = Transform.LocalPosition;
            _entryScale = Transform.LocalScale;
            _entryAlpha = 1f;
            _entryTurn = Transform.LocalRotation;
        }
    }

    private void Apply()
    {
        var clip = controller!.States[_state].Clip;
        float u;
        if (clip.Duration <= 0f) u = 1f;
        else if (clip.Loop) u = _time % clip.Duration / clip.Duration;
        else u = Math.Min(_time / clip.Duration, 1f);
        var shaped = clip.PingPong ? (u < 0.5f ? u * 2f : (1f - u) * 2f) : u;
        if (clip.PingPong && !clip.Loop && _time >= clip.Duration) shaped = 0f;
        var e = AnimationClip.Apply(clip.Ease, shaped);

        var rt = GetComponent<RectTransform>();
        if (clip.MoveTo is { } to)
        {
            var p = Vector2.Lerp(clip.MoveFrom ?? _entryPosition, to, e);
            if (rt is not null) rt.anchoredPosition = p;
            else Transform.LocalPosition = p;
        }
        if (clip.ScaleTo is { } sTo)
        {
            var s = Vector2.Lerp(clip.ScaleFrom ?? _entryScale, sTo, e);
            if (rt is not null) rt.scale = s;
            else Transform.LocalScale = s;
        }
        if (clip.FadeTo is { } fTo && rt is not null)
            rt.alpha = float.Lerp(clip.FadeFrom ?? _entryAlpha, fTo, e);
        if (clip.TurnTo is { } tTo && rt is null)
            Transform.LocalRotation = float.Lerp(clip.TurnFrom ?? _entryTurn, tTo, e);
        if (clip.Sprites.Count > 0 && GetComponent<Image>() is { } image)
        {
            var n = clip.Sprites.Count;
            image.sprite = clip.Sprites[Math.Min((int)(u * n), n - 1)];
        }
    }

    private void Report(string problem)
    {
        _reported ??= [];
        if (_reported.Add(problem)) Log.Info($"Animator on '{SceneObject.Path}': {problem}");
    }
}

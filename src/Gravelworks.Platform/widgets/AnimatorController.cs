/*
 * Reads an animator's states, parameters and transitions from JSON and holds them as read-only
 * data that an Animator plays. ReadSceneValue works in a fixed order: parameters and states first,
 * then the default state and the transitions, because the later parts turn names into indexes in
 * the earlier lists. Problems go to the LoadContext with the path of the field being read, so one
 * load can report many of them; a controller is built only when its reading added no error. From
 * then on the indexes are used without further checks: Animator reads them directly into its own
 * value array and into States.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gravelworks.Platform.Widgets;

/// <summary>
/// The curve that bends a clip's progress. Linear comes first, so it is the value of a clip that
/// sets no ease.
/// </summary>
public enum Ease
{
    Linear,
    EaseIn,
    EaseOut,
    EaseInOut,
}

/// <summary>
/// What one animator state does over its <see cref="Duration"/>: move, scale and fade its object
/// between two values, turn it (outside a canvas), and swap its image's sprite through a list. A missing "from" starts at the
/// value the object has when the state begins.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>
    /// Seconds, finite and not negative when read from a file. At 0 the clip counts as finished at
    /// once and Animator shows its end values on the first step (with ping-pong, its start values).
    /// </summary>
    public float Duration { get; init; }
    /// <summary>
    /// Animator wraps the time by the duration: 2.5 s into a 1 s clip shows progress 0.5. The time
    /// itself keeps growing, so a loop counts as finished from the end of its first pass on.
    /// </summary>
    public bool Loop { get; init; }

    /// <summary>Goes to the end values and back within one duration.</summary>
    public bool PingPong { get; init; }

    public Ease Ease { get; init; }
    public Vector2? MoveFrom { get; init; }
    /// <summary>
    /// Null leaves the position alone, whatever MoveFrom holds; the "to" values of scale, fade and
    /// turn work the same way.
    /// </summary>
    public Vector2? MoveTo { get; init; }
    public Vector2? ScaleFrom { get; init; }
    public Vector2? ScaleTo { get; init; }
    public float? FadeFrom { get; init; }
    /// <summary>
    /// Only applied to an object with a RectTransform, since the value drives its alpha.
    /// </summary>
    public float? FadeTo { get; init; }

    /// <summary>Local rotation in degrees, counter-clockwise; objects outside a canvas only.</summary>
    public float? TurnFrom { get; init; }

    /// <summary>
    /// The turn is a plain interpolation of the numbers, not the shortest way round: from 350 to 10
    /// passes through 180 at the middle. Write 350 to 370 for a short turn forwards.
    /// </summary>
    public float? TurnTo { get; init; }
    /// <summary>
    /// Sprites share the duration equally and follow the raw progress, before ping-pong and easing.
    /// With 4 sprites, progress 0.6 gives index 2; progress 1 gives 4, which Animator caps to 3.
    /// </summary>
    public IReadOnlyList<string> Sprites { get; init; } = [];

    /// <summary>
    /// Maps progress 0..1 to 0..1, with both ends kept exact so that a clip lands on its "to"
    /// value. At 0.5 EaseIn gives 0.125 and EaseOut 0.875; EaseInOut gives 0.0625 at 0.25 and
    /// 0.9375 at 0.75, its two halves meeting at 0.5.
    /// </summary>
    public static float Apply(Ease ease, float t) => ease switch
    {
        Ease.EaseIn => t * t * t,
        Ease.EaseOut => 1f - (1f - t) * (1f - t) * (1f - t),
        Ease.EaseInOut => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
        _ => t,
    };
}

/// <summary>
/// Id is the hash of Name by Animator.StringToHash, and Animator finds the parameter by it; the two
/// must be made together. A trigger starts false and is set back to false by the transition that
/// uses it.
/// </summary>
public sealed record AnimatorParameter(string Name, bool IsTrigger, bool DefaultValue, int Id);

public sealed record AnimatorState(string Name, AnimationClip Clip);

/// <summary>One condition of a transition: a parameter that must read true (or false).</summary>
public readonly record struct AnimatorCondition(int Parameter, bool Expected);

/// <summary>From a state (or any state, <see cref="From"/> −1) to another, when every condition holds (and the clip has ended, with <see cref="AfterClip"/>).</summary>
public sealed record AnimatorTransition(int From, int To, IReadOnlyList<AnimatorCondition> Conditions, bool AfterClip, bool UsesTrigger);

/// <summary>
/// The states, parameters and transitions of an animator, read from the scene file and checked
/// there (unknown states and parameters are load errors). Shared, never changed, by every copy of
/// a template.
/// </summary>
public sealed class AnimatorController : ISceneValue<AnimatorController>
{
    /// <summary>
    /// Allowed only in a transition's "from", where it is stored as index −1.
    /// </summary>
    public const string AnyState = "*";

    /// <summary>
    /// A key missing from these three lists is reported as unknown, so a new key must be added here
    /// as well as to the code that reads it.
    /// </summary>
    private static readonly string[] ControllerKeys = ["parameters", "defaultState", "states", "transitions"];
    private static readonly string[] ClipKeys = ["duration", "loop", "pingPong", "ease", "move", "scale", "fade", "turn", "sprites"];
    private static readonly string[] TransitionKeys = ["from", "to", "when", "whenNot", "afterClip"];

    /// <summary>
    /// Private, so that a controller comes only from ReadSceneValue, after its indexes have been
    /// checked.
    /// </summary>
    private AnimatorController(IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorState> states, IReadOnlyList<AnimatorTransition> transitions, int defaultState)
    {
        Parameters = parameters;
        States = states;
        Transitions = transitions;
        DefaultState = defaultState;
    }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    /// <summary>
    /// In file order, which is also the priority: Animator takes the first transition that applies
    /// in a step.
    /// </summary>
    public IReadOnlyList<AnimatorTransition> Transitions { get; }
    public int DefaultState { get; }

    /// <summary>
    /// Returns −1 for an unknown name. Case counts: "shown" does not find "Shown".
    /// </summary>
    public int StateIndex(string name)
    {
        for (var i = 0; i < States.Count; i++)
            if (string.Equals(States[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>
    /// Looks up by hashed name, or returns −1. The result is also the index of the parameter's
    /// value in Animator's array, which is sized from the same list.
    /// </summary>
    public int ParameterIndex(int id)
    {
        for (var i = 0; i < Parameters.Count; i++)
            if (Parameters[i].Id == id) return i;
        return -1;
    }

    /// <summary>Reads a controller from JSON text (for code and tests); throws <see cref="SceneFormatException"/> listing every problem.</summary>
    public static AnimatorController FromJson(string json, string file = "animator")
    {
        var node = ContentReader.Parse(json, file);
        var ctx = new LoadContext(file);
        var result = ReadSceneValue(node, ctx);
        // A null node gives a null result without recording an error, so that case gets an error
        // of its own here.
        if (ctx.Errors.Count > 0 || result is null) throw new SceneFormatException(ctx.Errors.Count > 0 ? ctx.Errors : [new SceneError(file, "", "", "no controller")]);
        return result;
    }

    /// <summary>The scene-file reader: reports problems to the context and returns null on any.</summary>
    public static AnimatorController? ReadSceneValue(JsonNode? node, LoadContext ctx)
    {
        if (node is null) return null;
        var field = ctx.Field;
        // The context may already hold errors from other parts of the scene; only a rise above
        // this count belongs to this controller.
        var errors = ctx.Errors.Count;
        try
        {
            if (node is not JsonObject o)
            {
                ctx.Error("an animator controller is an object with \"parameters\", \"states\" and \"transitions\"");
                return null;
            }
            UnknownKeys(o, ControllerKeys, ctx, "an animator controller");

            var parameters = new List<AnimatorParameter>();
            if (o["parameters"] is JsonObject ps)
            {
                foreach (var (name, value) in ps)
                {
                    ctx.Field = $"{field}.parameters.{name}";
                    if (value is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
                        parameters.Add(new AnimatorParameter(name, false, v.GetValue<bool>(), Animator.StringToHash(name)));
                    else if (value is JsonValue t && t.GetValueKind() == JsonValueKind.String && t.GetValue<string>() == "trigger")
                        parameters.Add(new AnimatorParameter(name, true, false, Animator.StringToHash(name)));
                    else ctx.Error("a parameter is a boolean with its starting value (true or false) or the text \"trigger\"");
                }
            }
            else if (o["parameters"] is not null) { ctx.Field = $"{field}.parameters"; ctx.Error("expected an object: {\"open\": false, \"pop\": \"trigger\"}"); }

            var states = new List<AnimatorState>();
            if (o["states"] is JsonObject ss)
            {
                foreach (var (name, value) in ss)
                {
                    ctx.Field = $"{field}.states.{name}";
                    // Skipped rather than added, because a transition "from" this name could not
                    // tell the state from the wildcard.
                    if (name == AnyState) { ctx.Error($"\"{AnyState}\" stands for any state and cannot name one"); continue; }
                    var clip = ReadClip(value, ctx);
                    if (clip is not null) states.Add(new AnimatorState(name, clip));
                }
            }
            ctx.Field = $"{field}.states";
            // An empty "states" is reported only when nothing else failed, so a state dropped for
            // a bad clip does not bring a second, misleading message.
            if (o["states"] is not JsonObject) ctx.Error("expected an object of states by name: {\"Hidden\": {...}, \"Shown\": {...}}");
            else if (states.Count == 0 && ctx.Errors.Count == errors) ctx.Error("an animator needs at least one state");

            // Indexes refer to the states that were read successfully. A dropped state shifts the
            // ones after it, but its error also prevents the controller from being built, so
            // shifted indexes never get out.
            int IndexOf(string n) => states.FindIndex(s => s.Name == n);

            // Without "defaultState" the first state in the file is the default.
            var defaultState = 0;
            if (o["defaultState"] is { } ds)
            {
                ctx.Field = $"{field}.defaultState";
                if (ds is JsonValue dv && dv.GetValueKind() == JsonValueKind.String)
                {
                    defaultState = IndexOf(dv.GetValue<string>());
                    if (defaultState < 0) ctx.Error($"no state named '{dv.GetValue<string>()}' (states: {string.Join(", ", states.Select(s => s.Name))})");
                }
                else ctx.Error("expected a state name");
            }

            var transitions = new List<AnimatorTransition>();
            if (o["transitions"] is JsonArray ts)
            {
                for (var i = 0; i < ts.Count; i++)
                {
                    ctx.Field = $"{field}.transitions[{i}]";
                    var tr = ReadTransition(ts[i], ctx, parameters, IndexOf, states);
                    if (tr is not null) transitions.Add(tr);
                }
            }
            else if (o["transitions"] is not null) { ctx.Field = $"{field}.transitions"; ctx.Error("expected an array of transitions"); }

            // One error anywhere above discards the whole controller; no partly read one is
            // returned.
            if (ctx.Errors.Count > errors) return null;
            return new AnimatorController(parameters, states, transitions, defaultState);
        }
        finally { ctx.Field = field; }
    }

    private static AnimatorTransition? ReadTransition(JsonNode? node, LoadContext ctx, List<AnimatorParameter> parameters, Func<string, int> indexOf, List<AnimatorState> states)
    {
        if (node is not JsonObject t) { ctx.Error("a transition is an object with \"from\", \"to\" and its conditions"); return null; }
        UnknownKeys(t, TransitionKeys, ctx, "a transition");
        // Counted after the unknown-key check, so a misspelt key does not stop the checks below
        // from running to the end. The controller is still rejected, as ReadSceneValue took its
        // count earlier.
        var errors = ctx.Errors.Count;
        var known = string.Join(", ", states.Select(s => s.Name));
        // Gives the state's index, or −1 for the wildcard. An unknown name also gives −1 and a
        // value that is not text −2, but both record an error, so the transition is dropped before
        // either could be taken for "any state".
        int StateRef(string key, bool allowAny)
        {
            if (t[key] is not JsonValue v || v.GetValueKind() != JsonValueKind.String) { ctx.Error($"\"{key}\" must name a state{(allowAny ? $" (or \"{AnyState}\" for any)" : "")}"); return -2; }
            var name = v.GetValue<string>();
            if (allowAny && name == AnyState) return -1;
            var i = indexOf(name);
            if (i < 0) ctx.Error($"\"{key}\": no state named '{name}' (states: {known})");
            return i;
        }
        var from = StateRef("from", allowAny: true);
        var to = StateRef("to", allowAny: false);

        var conditions = new List<AnimatorCondition>();
        var usesTrigger = false;
        // Adds one condition for each name under the key; all of them, from "when" and "whenNot"
        // together, must hold at once.
        void Conditions(string key, bool expected)
        {
            var node = t[key];
            if (node is null) return;
            // A single name is treated as a list of one: "when": "open" equals "when": ["open"].
            var names = node is JsonArray a ? a.ToList() : [node];
            foreach (var n in names)
            {
                if (n is not JsonValue v || v.GetValueKind() != JsonValueKind.String) { ctx.Error($"\"{key}\" takes a parameter name or an array of them"); continue; }
                var name = v.GetValue<string>();
                var p = parameters.FindIndex(x => x.Name == name);
                if (p < 0) { ctx.Error($"\"{key}\": no parameter named '{name}' (parameters: {string.Join(", ", parameters.Select(x => x.Name))})"); continue; }
                if (parameters[p].IsTrigger && !expected) { ctx.Error($"\"{key}\": '{name}' is a trigger; a trigger can only be waited for with \"when\""); continue; }
                // Animator needs this flag for wildcard transitions: one without a trigger is
                // skipped while its target is already playing, as it would restart that state on
                // each step, while one with a trigger may restart it.
                usesTrigger |= parameters[p].IsTrigger;
                conditions.Add(new AnimatorCondition(p, expected));
            }
        }
        Conditions("when", true);
        Conditions("whenNot", false);

        var afterClip = false;
        if (t["afterClip"] is { } ac)
        {
            if (ac is JsonValue av && av.GetValueKind() is JsonValueKind.True or JsonValueKind.False) afterClip = av.GetValue<bool>();
            else ctx.Error("\"afterClip\" must be true or false");
        }
        // Such a transition would fire on the first step in its state. "afterClip": false does not
        // count as a condition. The message is held back when another error may be the reason that
        // no condition was added.
        if (conditions.Count == 0 && !afterClip && ctx.Errors.Count == errors)
            ctx.Error("a transition needs a condition: \"when\", \"whenNot\" or \"afterClip\": true");
        if (ctx.Errors.Count > errors) return null;
        return new AnimatorTransition(from, to, conditions, afterClip, usesTrigger);
    }

    private static AnimationClip? ReadClip(JsonNode? node, LoadContext ctx)
    {
        if (node is not JsonObject c) { ctx.Error("a state is an object of its clip: {\"duration\": 0.3, \"move\": {...}, \"fade\": {...}}"); return null; }
        UnknownKeys(c, ClipKeys, ctx, "a state");
        var errors = ctx.Errors.Count;
        var field = ctx.Field;
        // A state without "duration" keeps 0, which shows the end of its clip at once.
        float duration = 0;
        if (c["duration"] is { } d)
        {
            ctx.Field = field + ".duration";
            if (SceneValues.Convert(d, typeof(float), ctx) is float f)
            {
                if (f < 0 || !float.IsFinite(f)) ctx.Error("a duration is 0 or more seconds");
                else duration = f;
            }
        }
        var loop = Bool(c, "loop", ctx, field);
        var pingPong = Bool(c, "pingPong", ctx, field);
        var ease = Ease.Linear;
        if (c["ease"] is { } e) { ctx.Field = field + ".ease"; if (SceneValues.Convert(e, typeof(Ease), ctx) is Ease ev) ease = ev; }

        var (moveFrom, moveTo) = Pair(c, "move", ctx, field, v => SceneValues.ConvertVector2(v, ctx));
        var (scaleFrom, scaleTo) = Pair(c, "scale", ctx, field, v => SceneValues.ConvertScale(v, ctx));
        // Pair carries Vector2 values, so a single number travels in X, with Y unused, and is
        // taken out again below. Fade values are clamped: 1.5 becomes 1. Turn values are not, so
        // turns beyond 360 degrees work.
        var (fadeFrom, fadeTo) = Pair(c, "fade", ctx, field, v => SceneValues.Convert(v, typeof(float), ctx) is float f ? new Vector2(Math.Clamp(f, 0f, 1f), 0) : null);

        var (turnFrom, turnTo) = Pair(c, "turn", ctx, field, v => SceneValues.Convert(v, typeof(float), ctx) is float f ? new Vector2(f, 0) : null);

        var sprites = new List<string>();
        if (c["sprites"] is { } sp)
        {
            ctx.Field = field + ".sprites";
            if (SceneValues.Convert(sp, typeof(string[]), ctx) is string[] list) sprites.AddRange(list);
        }
        // The readers above each moved the field to their own key; this returns it to the state's
        // path.
        ctx.Field = field;
        if (ctx.Errors.Count > errors) return null;
        return new AnimationClip
        {
            Duration = duration,
            Loop = loop,
            PingPong = pingPong,
            Ease = ease,
            MoveFrom = moveFrom,
            MoveTo = moveTo,
            ScaleFrom = scaleFrom,
            ScaleTo = scaleTo,
            FadeFrom = fadeFrom?.X,
            FadeTo = fadeTo?.X,
            TurnFrom = turnFrom?.X,
            TurnTo = turnTo?.X,
            Sprites = sprites,
        };
    }

    /// <summary>
    /// A missing key, or one set to null, reads as false.
    /// </summary>
    private static bool Bool(JsonObject o, string key, LoadContext ctx, string field)
    {
        if (o[key] is not { } n) return false;
        ctx.Field = $"{field}.{key}";
        return SceneValues.Convert(n, typeof(bool), ctx) is true;
    }

    // "move": {"from": [0, 300], "to": [0, 0]}; "to" is required, "from" optional.
    private static (Vector2? From, Vector2? To) Pair(JsonObject o, string key, LoadContext ctx, string field, Func<JsonNode?, Vector2?> read)
    {
        if (o[key] is not { } n) return (null, null);
        ctx.Field = $"{field}.{key}";
        // A "to" of null counts as missing. A "from" of null is treated as left out, so the clip
        // starts from the value the object has on entering the state.
        if (n is not JsonObject p || p["to"] is null) { ctx.Error($"\"{key}\" is an object with \"to\" and optionally \"from\""); return (null, null); }
        foreach (var (k, _) in p)
            if (k is not ("from" or "to")) ctx.Error($"unknown key '{k}' (known: from, to)");
        Vector2? from = null;
        if (p["from"] is { } f) { ctx.Field = $"{field}.{key}.from"; from = read(f); }
        ctx.Field = $"{field}.{key}.to";
        var to = read(p["to"]);
        return (from, to);
    }

    private static void UnknownKeys(JsonObject o, string[] known, LoadContext ctx, string what)
    {
        foreach (var (k, _) in o)
            if (!known.Contains(k)) ctx.Error($"unknown key '{k}' of {what} (known: {string.Join(", ", known)})");
    }
}

using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gravelworks.Platform.Audio;

/// <summary>
/// A sound by name: mono 16-bit samples. The game's clips are synthesised in code when first
/// needed (<see cref="SoundSynth"/>), so it ships no sound files; scene files name clips by text.
/// </summary>
public sealed class SoundClip
{
    private readonly Func<short[]> _make;
    private short[]? _samples;
    private readonly Lock _gate = new();

    public SoundClip(string name, int sampleRate, float lengthSeconds, Func<short[]> make)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        SampleRate = sampleRate;
        Length = lengthSeconds;
        _make = make;
    }

    /// <summary>A clip of ready samples.</summary>
    public SoundClip(string name, int sampleRate, short[] samples)
        : this(name, sampleRate, samples.Length / (float)sampleRate, () => samples) => _samples = samples;

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>The samples, made on first use.</summary>
    public short[] Samples
    {
        get
        {
            lock (_gate) return _samples ??= _make();
        }
    }

    public override string ToString() => Name;
}

/// <summary>The sound clips known by name; the built-in set comes from <see cref="SoundSynth"/>.</summary>
public static class SoundClips
{
    private static readonly Dictionary<string, SoundClip> ByName = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();
    private static bool _builtIns;

    public static void Register(SoundClip clip)
    {
        lock (Gate) ByName[clip.Name] = clip;
    }

    public static SoundClip? Find(string name)
    {
        EnsureBuiltIns();
        lock (Gate) return ByName.GetValueOrDefault(name);
    }

    public static IReadOnlyList<SoundClip> All
    {
        get
        {
            EnsureBuiltIns();
            lock (Gate) return [.. ByName.Values.OrderBy(c => c.Name, StringComparer.Ordinal)];
        }
    }

    private static void EnsureBuiltIns()
    {
        lock (Gate)
        {
            if (_builtIns) return;
            _builtIns = true;
        }
        SoundSynth.RegisterAll();
    }

    internal static object? Convert(JsonNode? node, LoadContext ctx)
    {
        if (node is null) return null;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            var name = v.GetValue<string>();
            var clip = Find(name);
            if (clip is null) ctx.Error($"there is no sound clip named '{name}' (known: {string.Join(", ", All.Select(c => c.Name))})");
            return clip;
        }
        ctx.Error($"expected a sound clip name, found {LoadContext.Describe(node)}");
        return null;
    }
}

internal static class AudioSceneValues
{
#pragma warning disable CA2255 // The converters must exist before the first scene file is read, whoever reads it.
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => SceneValues.Register(typeof(SoundClip), (n, _, c) => SoundClips.Convert(n, c));
}

using System.Text.Json.Nodes;

namespace Gravelworks.Platform.Audio;

/// <summary>
/// A sound by name: mono 16-bit samples. The game's clips are synthesised in code when first
/// needed (<see cref="SoundSynth"/>), so it ships no sound files; scene files name clips by text.
/// </summary>
public sealed class SoundClip : ISceneValue<SoundClip>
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

    /// <summary>Scene files name clips by text: "clip": "coin".</summary>
    public static SoundClip? ReadSceneValue(JsonNode? node, LoadContext ctx) => SoundClips.Registry.ReadSceneValue(node, ctx);
}

/// <summary>The sound clips known by name; the built-in set comes from <see cref="SoundSynth"/>.</summary>
public static class SoundClips
{
    internal static readonly NamedAssets<SoundClip> Registry = new("sound clip", SoundSynth.RegisterAll);

    public static void Register(SoundClip clip) => Registry.Register(clip.Name, clip);

    public static SoundClip? Find(string name) => Registry.Find(name);

    /// <summary>Every clip, in name order.</summary>
    public static IReadOnlyList<SoundClip> All => Registry.All;
}

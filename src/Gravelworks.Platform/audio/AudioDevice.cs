namespace Gravelworks.Platform.Audio;

/// <summary>One playing slot for a clip, owned by one audio source.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Stop();
    void SetPaused(bool paused);
    bool IsPlaying { get; }
    void SetVolume(float volume);
    void SetPitch(float pitch);
    void SetLoop(bool loop);
}

/// <summary>Where sound goes: raylib's audio on the desktop, or nowhere (headless, no sound device).</summary>
public interface IAudioDevice
{
    /// <summary>False when sound cannot be played; voices then only keep time.</summary>
    bool IsReady { get; }

    IAudioVoice CreateVoice(SoundClip clip, bool loop);

    void SetMasterVolume(float volume);

    /// <summary>Once a frame: keeps streamed loops fed.</summary>
    void Update();
}

/// <summary>
/// No sound device: voices play silently but keep time exactly as heard ones would, so the game
/// sees the same <c>IsPlaying</c> with or without speakers. Time is the engine's unscaled time.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public bool IsReady => false;

    public IAudioVoice CreateVoice(SoundClip clip, bool loop) => new Voice(clip, loop);

    public void SetMasterVolume(float volume) { }

    public void Update() { }

    private sealed class Voice(SoundClip clip, bool loop) : IAudioVoice
    {
        private bool _playing;
        private bool _paused;
        private double _startedAt;
        private double _pausedAt;
        private double _pausedFor;
        private float _pitch = 1f;
        private bool _loop = loop;

        public bool IsPlaying
        {
            get
            {
                if (!_playing) return false;
                if (_loop) return true;
                var now = _paused ? _pausedAt : Time.UnscaledTime;
                var heard = (now - _startedAt - _pausedFor) * _pitch;
                if (heard < clip.Length) return true;
                _playing = false;
                return false;
            }
        }

        public void Play()
        {
            _playing = true;
            _paused = false;
            _startedAt = Time.UnscaledTime;
            _pausedFor = 0;
        }

        public void Stop() { _playing = false; _paused = false; }

        public void SetPaused(bool paused)
        {
            if (paused == _paused) return;
            _paused = paused;
            if (paused) _pausedAt = Time.UnscaledTime;
            else _pausedFor += Time.UnscaledTime - _pausedAt;
        }

        public void SetVolume(float volume) { }
        public void SetPitch(float pitch) => _pitch = pitch > 0f ? pitch : 1f;
        public void SetLoop(bool loop) => _loop = loop;
        public void Dispose() => _playing = false;
    }
}

/// <summary>The game's sound output: the device, the master volume and pausing all sound.</summary>
public static class Audio
{
    private static IAudioDevice _device = new NullAudioDevice();
    private static float _masterVolume = 1f;
    private static bool _paused;
    private static readonly float[] ChannelVolumes = [1f, 1f];
    private static readonly List<AudioSource> Sources = [];

    /// <summary>The device in use; a null device until the desktop installs a working one.</summary>
    public static IAudioDevice Device
    {
        get => _device;
        set
        {
            foreach (var s in Sources.ToArray()) s.ReleaseVoice();
            _device = value ?? new NullAudioDevice();
            _device.SetMasterVolume(_masterVolume);
        }
    }

    /// <summary>Multiplies every source's volume, 0..1.</summary>
    public static float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            _device.SetMasterVolume(_masterVolume);
        }
    }

    /// <summary>The player's volume of a channel, 0..1.</summary>
    public static float GetChannelVolume(AudioChannel channel) => (uint)channel < (uint)ChannelVolumes.Length ? ChannelVolumes[(int)channel] : 1f;

    /// <summary>Sets the player's volume of a channel (0..1); playing sources follow at once.</summary>
    public static void SetChannelVolume(AudioChannel channel, float volume)
    {
        if ((uint)channel >= (uint)ChannelVolumes.Length) return;
        ChannelVolumes[(int)channel] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        foreach (var s in Sources) s.ApplyChannelVolume();
    }

    /// <summary>Holds every sound where it is (the window lost focus); playing sources stay playing.</summary>
    public static bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            foreach (var s in Sources) s.ApplyPause(value);
        }
    }

    internal static void Track(AudioSource s) { if (!Sources.Contains(s)) Sources.Add(s); }
    internal static void Untrack(AudioSource s) => Sources.Remove(s);

    /// <summary>Back to a silent device at full volume (tests).</summary>
    public static void Reset()
    {
        foreach (var s in Sources.ToArray()) s.ReleaseVoice();
        Sources.Clear();
        _device = new NullAudioDevice();
        _masterVolume = 1f;
        Array.Fill(ChannelVolumes, 1f);
        _paused = false;
    }
}

/// <summary>The two volumes a player sets: the music's and every other sound's.</summary>
public enum AudioChannel
{
    Sound,
    Music,
}

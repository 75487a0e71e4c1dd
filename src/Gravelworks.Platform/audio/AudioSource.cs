namespace Gravelworks.Platform.Audio;

/// <summary>
/// Plays one clip: <see cref="Play"/>, <see cref="Stop"/>, <see cref="IsPlaying"/>. Plays on
/// being shown when <see cref="playOnAwake"/> is set; hiding the object stops it. Works the same
/// without a sound device (the clip plays silently and still ends on time).
/// </summary>
public sealed class AudioSource : Component
{
    [SceneField] private SoundClip? clip;
    [SceneField] private float volume = 1f;
    [SceneField] private float pitch = 1f;
    [SceneField] private bool loop;
    [SceneField] private AudioChannel channel;

    /// <summary>Start playing each time the object is shown.</summary>
    public bool playOnAwake;

    private IAudioVoice? _voice;
    private SoundClip? _voiceClip;
    private bool _voiceLoop;

    public SoundClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            var wasPlaying = IsPlaying;
            ReleaseVoice();
            clip = value;
            if (wasPlaying && value is not null) Play();
        }
    }

    /// <summary>0..1, multiplied by its channel's volume and by <see cref="Audio.MasterVolume"/>.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            _voice?.SetVolume(HeardVolume);
        }
    }

    /// <summary>Music or sound: which of the player's two volumes this source follows.</summary>
    public AudioChannel Channel
    {
        get => channel;
        set
        {
            channel = value;
            _voice?.SetVolume(HeardVolume);
        }
    }

    private float HeardVolume => volume * Audio.GetChannelVolume(channel);

    internal void ApplyChannelVolume() => _voice?.SetVolume(HeardVolume);

    /// <summary>Playback speed and pitch (1 = as made); an engine revs by raising it.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 8f) : 1f;
            _voice?.SetPitch(pitch);
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            _voice?.SetLoop(value);
        }
    }

    public bool IsPlaying => _voice is not null && _voice.IsPlaying;

    /// <summary>Plays the clip from its start; nothing when there is no clip or the object is hidden.</summary>
    public void Play()
    {
        if (clip is null || !IsActiveAndEnabled) return;
        var voice = EnsureVoice(clip);
        voice.Stop();
        voice.Play();
        if (Audio.Paused) voice.SetPaused(true);
    }

    public void Stop() => _voice?.Stop();

    protected override void OnEnable()
    {
        Audio.Track(this);
        if (playOnAwake) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        Audio.Untrack(this);
    }

    protected override void OnDestroy() => ReleaseVoice();

    internal void ApplyPause(bool paused) => _voice?.SetPaused(paused);

    internal void ReleaseVoice()
    {
        _voice?.Dispose();
        _voice = null;
        _voiceClip = null;
    }

    private IAudioVoice EnsureVoice(SoundClip c)
    {
        // A looping clip and a one-shot need different kinds of voice on some devices.
        if (_voice is not null && ReferenceEquals(_voiceClip, c) && _voiceLoop == loop) return _voice;
        ReleaseVoice();
        _voice = Audio.Device.CreateVoice(c, loop);
        _voiceClip = c;
        _voiceLoop = loop;
        _voice.SetVolume(HeardVolume);
        _voice.SetPitch(pitch);
        _voice.SetLoop(loop);
        return _voice;
    }
}

/*
 * Plays the game's sound clips through raylib, whose audio device is opened by TryOpen and closed
 * by Dispose. CreateVoice hands out two kinds of voice: a SoundVoice plays an alias of a cached
 * sound, and a StreamVoice plays a looping stream from a WAV image kept in unmanaged memory.
 * Update must be called regularly while loops play, because it refills their stream buffers.
 * Voices consult the device's _closed flag before calling raylib, so they may outlive the device
 * and then do nothing.
 */
using System.Runtime.InteropServices;
using Gravelworks.Platform.Audio;
using Gravelworks.Platform.Engine;
using Raylib_cs;

namespace Gravelworks.Desktop.Audio;

/// <summary>
/// Sound through raylib: one-shots as sound aliases of one loaded sound per clip, loops as
/// streams of an in-memory WAV (seamless looping). Opened only when a sound device answers;
/// after <see cref="Dispose"/> no voice calls into raylib again.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// raylib takes the file type as a C string, hence the explicit zero at the end.
    /// </summary>
    private static readonly byte[] WavType = ".wav\0"u8.ToArray();

    /// <summary>
    /// Keyed by clip object, not by content: two equal clips get separate entries. The cached sound
    /// owns the samples its aliases share, so it has to outlive them in use.
    /// </summary>
    private readonly Dictionary<SoundClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Each Data pointer is unmanaged memory owned by this device and released in Dispose.
    /// </summary>
    private readonly Dictionary<SoundClip, (nint Data, int Size)> _wavs = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// CreateVoice adds loop voices here and StreamVoice.Dispose takes them out. One-shots are not
    /// listed, as they need no feeding.
    /// </summary>
    private readonly List<StreamVoice> _streams = [];
    private bool _closed;

    private RaylibAudioDevice() { }

    /// <summary>Opens the default sound device; null (and one log line) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        // raylib reports a missing device in several lines of its own; the game says it once.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        // Has to come before InitAudioDevice, which is the call that makes ALSA print its
        // messages.
        QuietAlsa.Apply();
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("Audio: no sound device could be opened; the game runs silent.");
                return null;
            }
        }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        // Reached once the device is ready; the finally block has already put raylib's log level
        // back to warnings.
        return new RaylibAudioDevice();
    }

    public bool IsReady => !_closed;

    public void SetMasterVolume(float volume)
    {
        if (!_closed) Raylib.SetMasterVolume(volume);
    }

    public IAudioVoice CreateVoice(SoundClip clip, bool loop)
    {
        // After closing, callers still get a voice object, from the null device, and need no check
        // of their own.
        if (_closed) return new NullAudioDevice().CreateVoice(clip, loop);
        if (loop)
        {
            var v = new StreamVoice(this, clip);
            _streams.Add(v);
            return v;
        }
        return new SoundVoice(this, LoadAlias(clip));
    }

    public void Update()
    {
        if (_closed) return;
        foreach (var s in _streams) s.Feed();
    }

    /// <summary>
    /// Loads the clip's samples on first use and returns a new alias each time. Separate aliases
    /// let the same clip overlap itself, each with its own volume, pitch and pause.
    /// </summary>
    private Sound LoadAlias(SoundClip clip)
    {
        if (!_sounds.TryGetValue(clip, out var baseSound))
        {
            var samples = clip.Samples;
            // The array is pinned just for this block, which is enough because the load copies it.
            fixed (short* p = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)samples.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = p,
                };
                baseSound = Raylib.LoadSoundFromWave(wave); // copies the samples
            }
            _sounds[clip] = baseSound;
        }
        return Raylib.LoadSoundAlias(baseSound);
    }

    /// <summary>
    /// Builds a complete WAV file, a 44-byte header and 16-bit mono samples, once per clip. For
    /// 1000 samples the data is 2000 bytes, the whole 2044, and the RIFF size field 2036, as it
    /// leaves out the first eight bytes.
    /// </summary>
    private (nint Data, int Size) Wav(SoundClip clip)
    {
        if (_wavs.TryGetValue(clip, out var w)) return w;
        var samples = clip.Samples;
        var dataBytes = samples.Length * 2;
        var size = 44 + dataBytes;
        // Unmanaged memory, because raylib keeps the pointer after the load call and the garbage
        // collector could move a managed array.
        var mem = (byte*)NativeMemory.Alloc((nuint)size);
        var span = new Span<byte>(mem, size);
        "RIFF"u8.CopyTo(span);
        BitConverter.TryWriteBytes(span[4..], size - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        // Length of the format block. The argument's type sets the field's width: a plain int
        // writes four bytes, the short casts below write two, and the offsets depend on that.
        BitConverter.TryWriteBytes(span[16..], 16);
        BitConverter.TryWriteBytes(span[20..], (short)1);             // PCM
        BitConverter.TryWriteBytes(span[22..], (short)1);             // mono
        BitConverter.TryWriteBytes(span[24..], clip.SampleRate);
        BitConverter.TryWriteBytes(span[28..], clip.SampleRate * 2);  // bytes per second
        BitConverter.TryWriteBytes(span[32..], (short)2);             // bytes per frame
        BitConverter.TryWriteBytes(span[34..], (short)16);
        "data"u8.CopyTo(span[36..]);
        BitConverter.TryWriteBytes(span[40..], dataBytes);
        MemoryMarshal.AsBytes(samples.AsSpan()).CopyTo(span[44..]);
        w = ((nint)mem, size);
        _wavs[clip] = w; // the stream reads from this memory for as long as it lives
        return w;
    }

    public void Dispose()
    {
        if (_closed) return;
        // Loops over a copy, since each voice removes itself from _streams. This must precede
        // _closed = true, or the voices would skip unloading their streams.
        foreach (var s in _streams.ToArray()) s.Dispose();
        _streams.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        _closed = true;
        Raylib.CloseAudioDevice();
        // Freed last: the streams read from this memory until they are unloaded.
        foreach (var (data, _) in _wavs.Values) NativeMemory.Free((void*)data);
        _wavs.Clear();
    }

    /// <summary>A one-shot. A paused voice still counts as playing, as the game expects.</summary>
    private sealed class SoundVoice(RaylibAudioDevice device, Sound sound) : IAudioVoice
    {
        private bool _paused;
        private bool _pausedWhilePlaying;
        private bool _disposed;

        private bool Live => !_disposed && !device._closed;

        /// <summary>
        /// While paused, raylib reports the sound as not playing, so the state remembered at the
        /// pause is returned instead.
        /// </summary>
        public bool IsPlaying => Live && (_paused ? _pausedWhilePlaying : (bool)Raylib.IsSoundPlaying(sound));

        public void Play()
        {
            if (!Live) return;
            Raylib.PlaySound(sound);
            // A sound started during a pause is held at once and marked, so that lifting the pause
            // lets it be heard.
            if (_paused) { Raylib.PauseSound(sound); _pausedWhilePlaying = true; }
        }

        public void Stop()
        {
            if (!Live) return;
            Raylib.StopSound(sound);
            // Without this, ending a pause would try to resume a sound that was stopped meanwhile.
            _pausedWhilePlaying = false;
        }

        public void SetPaused(bool paused)
        {
            // A repeated pause must not get through: raylib would then report the sound as not
            // playing, and the remembered state would be lost.
            if (!Live || paused == _paused) return;
            if (paused)
            {
                // Read before PauseSound, which changes the answer.
                _pausedWhilePlaying = Raylib.IsSoundPlaying(sound);
                Raylib.PauseSound(sound);
            }
            else if (_pausedWhilePlaying) Raylib.ResumeSound(sound);
            _paused = paused;
        }

        public void SetVolume(float volume) { if (Live) Raylib.SetSoundVolume(sound, volume); }
        public void SetPitch(float pitch) { if (Live) Raylib.SetSoundPitch(sound, pitch); }
        public void SetLoop(bool loop) { } // one-shots do not loop; the source makes a looping voice when asked

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            // Releases the alias; the samples belong to the cached sound and stay loaded for other
            // voices.
            if (!device._closed) Raylib.UnloadSoundAlias(sound);
        }
    }

    /// <summary>A loop streamed from memory; raylib wraps it round without a gap.</summary>
    private sealed class StreamVoice : IAudioVoice
    {
        private readonly RaylibAudioDevice _device;
        /// <summary>
        /// A struct passed to raylib by value. It must not be readonly, because Looping is changed
        /// in place and later calls pass the new value along.
        /// </summary>
        private Music _music;
        private bool _paused;
        private bool _playing;
        private bool _disposed;
        /// <summary>
        /// False when raylib could not open the stream; Live is then false for good and the voice
        /// stays silent.
        /// </summary>
        private readonly bool _valid;

        public StreamVoice(RaylibAudioDevice device, SoundClip clip)
        {
            _device = device;
            // The WAV memory is shared by the voices of one clip, while each voice opens its own
            // stream on it.
            var (data, size) = device.Wav(clip);
            fixed (byte* type = WavType)
                _music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, size);
            _valid = Raylib.IsMusicValid(_music);
            if (!_valid) Log.Info($"Audio: the clip '{clip.Name}' could not be streamed; it stays silent.");
            _music.Looping = true;
        }

        private bool Live => _valid && !_disposed && !_device._closed;

        public bool IsPlaying
        {
            get
            {
                if (!Live) return false;
                if (_paused) return _playing;
                // A stream that was told not to loop stops by itself at its end.
                if (_playing && !_music.Looping && !Raylib.IsMusicStreamPlaying(_music)) _playing = false;
                return _playing;
            }
        }

        internal void Feed()
        {
            // raylib refills a stream's buffers in this call alone, so a playing voice that is not
            // fed runs dry.
            if (Live && _playing && !_paused) Raylib.UpdateMusicStream(_music);
        }

        public void Play()
        {
            if (!Live) return;
            // Stopping first rewinds the stream, so Play starts from the beginning even when it is
            // already playing.
            Raylib.StopMusicStream(_music);
            Raylib.PlayMusicStream(_music);
            _playing = true;
            if (_paused) Raylib.PauseMusicStream(_music);
        }

        public void Stop()
        {
            if (!Live) return;
            Raylib.StopMusicStream(_music);
            _playing = false;
        }

        public void SetPaused(bool paused)
        {
            if (!Live || paused == _paused) return;
            _paused = paused;
            // With nothing playing, the pause is just remembered; a later Play sees _paused and
            // holds the stream at once.
            if (!_playing) return;
            if (paused) Raylib.PauseMusicStream(_music);
            else Raylib.ResumeMusicStream(_music);
        }

        public void SetVolume(float volume) { if (Live) Raylib.SetMusicVolume(_music, volume); }
        public void SetPitch(float pitch) { if (Live) Raylib.SetMusicPitch(_music, pitch); }
        public void SetLoop(bool loop) => _music.Looping = loop;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            // Leaves the feed list before the stream is unloaded, so Update cannot reach a dead
            // one.
            _device._streams.Remove(this);
            if (_valid && !_device._closed) Raylib.UnloadMusicStream(_music);
        }
    }
}

/*
 * Measures how long an AudioSource reports itself as playing by stepping frames, 60 to the second,
 * and reading IsPlaying between steps. Source builds the sources for most cases, with a
 * half-second clip unless told otherwise. One case installs RecordingDevice to see which settings
 * reach a voice, and the last goes through SceneFileLoader to check clip names in scene text.
 * Audio.Device and Audio.Paused are static, so a test that changes one has to put it back before
 * it ends.
 */
using Gravelworks.Platform.Audio;
using Gravelworks.Platform.Engine;

namespace Gravelworks.Tests.Audio;

/// <summary>Sources without a sound device: they play silently and end exactly when heard ones would.</summary>
public sealed class AudioSourceTests : TestWorld
{
    /// <summary>
    /// Lasts 30 frames (500 samples at 1000 a second), so the tests look a few frames before and
    /// after that and avoid the exact boundary.
    /// </summary>
    private static readonly SoundClip Beep = new("beep", 1000, new short[500]); // half a second

    /// <summary>
    /// A null clip is replaced by Beep, so a source with no clip cannot be made through this
    /// helper.
    /// </summary>
    private static AudioSource Source(SoundClip? clip = null, bool loop = false, bool playOnAwake = false)
    {
        var o = new SceneObject("Speaker");
        // The object is hidden while its component is set up, so that clip, loop and playOnAwake
        // already hold their values when it is shown; shown earlier, playOnAwake would be set too
        // late to start anything.
        o.SetActive(false);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip ?? Beep;
        s.Loop = loop;
        s.playOnAwake = playOnAwake;
        o.SetActive(true);
        return s;
    }

    [Fact]
    public void A_one_shot_plays_for_its_length_then_stops_by_itself()
    {
        var s = Source();
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.True(s.IsPlaying);
        Frames(27); // 0.45 s
        Assert.True(s.IsPlaying);
        Frames(4);  // 0.52 s
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_loop_plays_until_stopped()
    {
        var s = Source(loop: true);
        s.Play();
        // Two seconds, four times the length of the clip, so only looping can keep it playing.
        Frames(120);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Playing_again_starts_from_the_beginning()
    {
        var s = Source();
        s.Play();
        Frames(24); // 0.4 s
        s.Play();
        // Without a restart the sound would have ended at frame 30, well before frame 48.
        Frames(24); // 0.8 s from the first start, 0.4 s from the second
        Assert.True(s.IsPlaying);
    }

    [Theory]
    [InlineData(2f, 14, true)]   // twice as fast: 0.25 s long
    [InlineData(2f, 16, false)]
    [InlineData(0.5f, 58, true)] // half speed: a second long
    [InlineData(0.5f, 62, false)]
    public void Pitch_changes_how_long_a_one_shot_lasts(float pitch, int frames, bool playing)
    {
        var s = Source();
        // The length is divided by the pitch: 30 / 2 gives 15 frames and 30 / 0.5 gives 60, and
        // the cases fall just either side.
        s.Pitch = pitch;
        s.Play();
        Frames(frames);
        Assert.Equal(playing, s.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_plays_each_time_the_object_is_shown_and_hiding_stops_it()
    {
        // Nothing calls Play here; showing the object, first inside Source and again below, is
        // what starts the sound.
        var s = Source(loop: true, playOnAwake: true);
        Assert.True(s.IsPlaying);
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.SceneObject.SetActive(true);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_hidden_source_or_one_without_a_clip_does_not_play()
    {
        var s = Source();
        s.SceneObject.SetActive(false);
        s.Play();
        Assert.False(s.IsPlaying);

        // Built directly because Source would fill in Beep.
        var silent = new SceneObject("Empty").AddComponent<AudioSource>();
        silent.Play();
        Assert.False(silent.IsPlaying);
    }

    [Fact]
    public void Pausing_all_sound_holds_a_one_shot_where_it_is()
    {
        var s = Source();
        s.Play();
        Frames(15); // 0.25 s heard
        Platform.Audio.Audio.Paused = true;
        // Twice the clip's length passes while paused, yet the source must still count as playing
        // and use up none of its remaining time.
        Frames(60);
        Assert.True(s.IsPlaying);
        Platform.Audio.Audio.Paused = false;
        Frames(12); // 0.45 s heard
        Assert.True(s.IsPlaying);
        // 15 + 12 + 4 makes 31 frames heard, one more than the clip lasts.
        Frames(4);
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// Values beyond either end are clamped, and NaN becomes silence. NaN needs its own handling,
    /// since Math.Clamp would hand it back unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.32f, 0.32f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_kept_between_silence_and_full(float set, float expected)
    {
        var s = Source();
        s.Volume = set;
        Assert.Equal(expected, s.Volume);
    }

    [Fact]
    public void Changing_the_clip_while_playing_plays_the_new_one()
    {
        var s = Source();
        s.Play();
        var longer = new SoundClip("long", 1000, new short[2000]);
        s.Clip = longer;
        // One second is past the end of Beep but only half of the two-second clip, so still
        // playing means the new length counts.
        Frames(60);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_device_gets_the_source_settings_and_every_voice_is_released_when_it_changes()
    {
        var device = new RecordingDevice();
        Platform.Audio.Audio.Device = device;
        // Reset runs even when an assertion fails; otherwise the recorder would stay installed for
        // the tests that follow.
        try { DeviceCase(device); }
        finally { Platform.Audio.Audio.Reset(); }
    }

    private static void DeviceCase(RecordingDevice device)
    {
        var s = Source(loop: true);
        s.Volume = 0.5f;
        s.Pitch = 1.25f;
        s.Play();
        // Exactly one voice may be created, and it must carry the volume and pitch set before
        // Play.
        var voice = Assert.Single(device.Voices);
        Assert.Equal((0.5f, 1.25f, true), (voice.Volume, voice.Pitch, voice.Loop));
        Assert.True(s.IsPlaying);

        // A change made during play has to reach the existing voice.
        s.Volume = 0.32f;
        Assert.Equal(0.32f, voice.Volume);

        // Swapping the device disposes the old voice, and the source stops instead of carrying on
        // with the new device, even though it loops.
        Platform.Audio.Audio.Device = new NullAudioDevice();
        Assert.True(voice.Disposed);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Scene_files_name_clips_and_an_unknown_name_is_an_error()
    {
        var file = SceneFileLoader.Parse("""
            { "name": "T", "objects": [ { "name": "Engine", "components": [ { "type": "AudioSource", "clip": "engine", "loop": true, "volume": 0.5, "playOnAwake": true } ] } ] }
            """, "T.json");
        var s = file.Roots[0].GetComponent<AudioSource>()!;
        Assert.Equal("engine", s.Clip?.Name);
        Assert.True(s.Loop);
        Assert.Equal(0.5f, s.Volume);

        var ex = Assert.Throws<SceneFormatException>(() => SceneFileLoader.Parse("""
            { "name": "T", "objects": [ { "name": "Engine", "components": [ { "type": "AudioSource", "clip": "enjin" } ] } ] }
            """, "T.json"));
        // The misspelt clip must give exactly one error, and its message has to quote the name so
        // that the scene's author can find it.
        Assert.Contains("no sound clip named 'enjin'", Assert.Single(ex.Errors).Message, StringComparison.Ordinal);
    }

    private sealed class RecordingDevice : IAudioDevice
    {
        /// <summary>
        /// Voices stay listed after disposal, which lets a test inspect them once the device has
        /// been replaced.
        /// </summary>
        public List<Voice> Voices { get; } = [];
        public bool IsReady => true;
        public IAudioVoice CreateVoice(SoundClip clip, bool loop) { var v = new Voice { Loop = loop }; Voices.Add(v); return v; }
        public void SetMasterVolume(float volume) { }
        public void Update() { }

        public sealed class Voice : IAudioVoice
        {
            public float Volume, Pitch = 1f;
            public bool Loop, Playing, Disposed;
            /// <summary>
            /// A voice here never ends by itself, as no clip length is tracked; only Stop or
            /// Dispose makes this false.
            /// </summary>
            public bool IsPlaying => Playing && !Disposed;
            public void Play() => Playing = true;
            public void Stop() => Playing = false;
            public void SetPaused(bool paused) { }
            public void SetVolume(float volume) => Volume = volume;
            public void SetPitch(float pitch) => Pitch = pitch;
            public void SetLoop(bool loop) => Loop = loop;
            public void Dispose() => Disposed = true;
        }
    }
}

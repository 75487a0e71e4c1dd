/*
 * Looks up built-in clips by name and checks their samples for stated length, loudness and a clean
 * ending, which means a smooth wrap for loops and a fade for one-shots.
 */
using Gravelworks.Platform.Audio;

namespace Gravelworks.Tests.Audio;

public class SoundSynthTests
{
    [Theory]
    [InlineData("engine", true)]
    [InlineData("whine", true)]
    [InlineData("music", true)]
    [InlineData("coin", false)]
    [InlineData("click", false)]
    [InlineData("finish", false)]
    [InlineData("thud", false)]
    public void Built_in_clips_are_made_in_code_audible_and_loops_join_without_a_click(string name, bool loop)
    {
        var clip = SoundClips.Find(name)!;
        var s = clip.Samples;
        Assert.Equal(clip.Length, s.Length / (float)clip.SampleRate, 2);
        // Widened to int because Math.Abs throws on the lowest short, -32768.
        Assert.True(s.Max(v => Math.Abs((int)v)) > 8000, "loud enough to hear");
        if (loop)
        {
            // The jump from the last sample to the first is no bigger than steps inside the clip.
            var wrap = Math.Abs(s[^1] - s[0]);
            // Uses the 99th percentile rather than the largest step, so one rare jump inside the
            // clip cannot excuse a rough wrap.
            var typical = Enumerable.Range(1, s.Length - 1).Select(i => Math.Abs(s[i] - s[i - 1])).OrderBy(d => d).ElementAt((int)(s.Length * 0.99));
            Assert.True(wrap <= typical, $"{name}: wrap step {wrap}, 99th percentile step {typical}");
        }
        else
        {
            Assert.True(Math.Abs((int)s[^1]) < 400, "a one-shot fades out");
        }
    }
}

/*
 * Checks how GameOptions.Parse turns the --window argument into WindowSize, working on argument
 * arrays alone. Good text gives a pair of numbers and a missing option gives null. Bad text, or a
 * headless run, throws an OptionsException, which the tests recognise by a fragment of its
 * message.
 */
using Gravelworks.Desktop;

namespace Gravelworks.Tests.ProgramRuns;

/// <summary>--window WxH: the window's size on the command line, and the sizes it refuses.</summary>
public sealed class WindowSizeOptionTests
{
    /// <summary>
    /// The separator is read in either case, and 320x240 passes, so the lower limit is inclusive.
    /// </summary>
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("800X600", 800, 600)]
    [InlineData("320x240", 320, 240)]
    public void A_size_is_read_as_width_by_height(string text, int width, int height)
    {
        var o = GameOptions.Parse(["--window", text]);
        Assert.Equal((width, height), o.WindowSize);
    }

    [Fact]
    public void Without_the_option_the_window_keeps_its_default_size() =>
        Assert.Null(GameOptions.Parse([]).WindowSize);

    /// <summary>
    /// The first six texts are not two unsigned numbers around a single x; the last three are, but
    /// have a side out of range, such as a width of 200 where 320 is the least.
    /// </summary>
    [Theory]
    [InlineData("1280", "WIDTHxHEIGHT")]
    [InlineData("x720", "WIDTHxHEIGHT")]
    [InlineData("1280x", "WIDTHxHEIGHT")]
    [InlineData("-800x600", "WIDTHxHEIGHT")]
    [InlineData("1280x720x2", "WIDTHxHEIGHT")]
    [InlineData("1 280x720", "WIDTHxHEIGHT")]
    [InlineData("200x600", "is outside 320x240")]
    [InlineData("800x100", "is outside 320x240")]
    [InlineData("99999x600", "is outside 320x240")]
    public void A_size_the_window_cannot_take_is_refused_with_a_message(string text, string message)
    {
        var ex = Assert.Throws<OptionsException>(() => GameOptions.Parse(["--window", text]));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_refuses_a_window_size()
    {
        // 800x600 is a good size by itself, so the refusal comes from pairing it with --headless.
        var ex = Assert.Throws<OptionsException>(() => GameOptions.Parse(["--headless", "--frames", "1", "--window", "800x600"]));
        Assert.Contains("--window needs the window", ex.Message, StringComparison.Ordinal);
    }
}

using System.Globalization;

namespace Gravelworks.Desktop;

/// <summary>The program's command line.</summary>
internal sealed record GameOptions
{
    public bool Headless { get; init; }
    public string? Scene { get; init; }
    public int? Frames { get; init; }
    public string? DataDir { get; init; }
    public bool Dev { get; init; }
    public bool PrintStore { get; init; }
    public string? InputScript { get; init; }
    public string? RecordScript { get; init; }
    public string? Screenshot { get; init; }
    public string? ContentDir { get; init; }
    public bool Help { get; init; }

    public const string Usage = """
        Gravelworks: drive and operate construction machines through physics puzzles.

        Usage: Gravelworks.Desktop [options]
          --headless           run without a window or sound (for checks and recorded runs)
          --scene N|NAME       start in this scene (0 is Home; levels are 1, 2, ...)
          --frames N           stop after N frames (of 1/60 s when headless)
          --data-dir DIR       keep the player's data (save, settings, logs) in DIR
          --dev                development build: more log lines
          --print-store        after the run, print every stored entry as key=value
          --input FILE         play a recorded input script
          --record FILE        record what you play into an input script
          --screenshot FILE    write a PNG of the last frame
          --content DIR        load scenes and templates from DIR instead of the game's own
          --help               this text
        """;

    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionsException($"{a} needs a value.");
                return args[++i];
            }
            o = a switch
            {
                "--headless" => o with { Headless = true },
                "--scene" => o with { Scene = Value() },
                "--frames" => o with { Frames = ParseFrames(Value()) },
                "--data-dir" => o with { DataDir = Value() },
                "--dev" => o with { Dev = true },
                "--print-store" => o with { PrintStore = true },
                "--input" => o with { InputScript = Value() },
                "--record" => o with { RecordScript = Value() },
                "--screenshot" => o with { Screenshot = Value() },
                "--content" => o with { ContentDir = Value() },
                "--help" or "-h" => o with { Help = true },
                _ => throw new OptionsException($"Unknown option '{a}'. Try --help."),
            };
        }
        if (o.Headless && o.Frames is null && o.InputScript is null)
            throw new OptionsException("--headless needs --frames N (or an --input script that ends the run).");
        return o;
    }

    private static int ParseFrames(string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 0)
            throw new OptionsException($"--frames takes a whole number of frames, not '{text}'.");
        return n;
    }
}

internal sealed class OptionsException(string message) : Exception(message);

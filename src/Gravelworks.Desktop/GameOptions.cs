using System.Globalization;
using Gravelworks.Platform.Input;
using Gravelworks.Platform.Engine;

namespace Gravelworks.Desktop;

/// <summary>A key chosen on the command line for a named action ("Vehicle.Right").</summary>
internal readonly record struct KeyChoice(string Action, Key Key);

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

    /// <summary>A folder of input scripts, each played on the start scene from the same save (headless).</summary>
    public string? Plans { get; init; }

    /// <summary>--chain: the plans of --plans play one after another on one save, each on the level its file names.</summary>
    public bool Chain { get; init; }

    /// <summary>The window's size in pixels (width, height) asked for with --window; null: the default size.</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    public string? ContentDir { get; init; }

    /// <summary>The world's share of the window's resolution; null: full resolution.</summary>
    public float? RenderScale { get; init; }

    /// <summary>Frames a second the window holds; 0: as many as it can draw; null: 60.</summary>
    public int? Fps { get; init; }
    public IReadOnlyList<KeyChoice> KeyChoices { get; init; } = [];
    public bool ResetKeys { get; init; }

    /// <summary>The game's wall clock as --clock set it; null: the machine's own.</summary>
    public ClockSetting? Clock { get; init; }
    public bool Help { get; init; }

    /// <summary>Objects whose pose and speed a headless run prints each step (--trace).</summary>
    public IReadOnlyList<string> Trace { get; init; } = [];

    /// <summary>
    /// Seconds each drawn frame of the window counts for, drawn without a cap (--frame-time, left
    /// out of the help: for checking that the game plays the same at any frame rate); null: real time.
    /// </summary>
    public double? FrameTime { get; init; }

    /// <summary>
    /// The backdrop's sky and sun drawn every frame instead of from their picture (--live-backdrop,
    /// left out of the help: for checking that both look the same).
    /// </summary>
    public bool LiveBackdrop { get; init; }

    public const string Usage = """
        Gravelworks: drive and operate construction machines through physics puzzles.

        Usage: Gravelworks.Desktop [options]
          --headless           run without a window or sound (for checks and recorded runs)
          --scene N|NAME       start in this scene (0 is Home; levels are 1, 2, ...)
          --frames N           stop after N frames of the game (1/60 s each)
          --data-dir DIR       keep the player's data (save, settings, logs) in DIR
          --dev                development build: more log lines
          --clock WHEN         with --dev: the game's clock starts at WHEN and runs on, an
                               instant (2027-01-02T10:00:00Z; no zone: local time) or an
                               offset from now (+25h, -1d, +1d2h30m; units d h m s)
          --print-store        after the run, print every stored entry as key=value
          --input FILE         play a recorded input script
          --record FILE        record what you play into an input script (window only)
          --plans DIR          headless: play every .input script in DIR on the --scene, each
                               from the start and the data folder's save, for at most --frames
                               frames; one JSON line of its outcome per script
          --chain              with --plans: play the plans one after another on one save (what
                               one leaves, the next starts from), each on the level its file
                               name gives after the number (07-Level6.input plays Level6);
                               no --scene
          --screenshot FILE    write a PNG of the last frame (window only)
          --window WxH         open the window at this size in pixels (1280x720 unless told;
                               at least 320x240)
          --content DIR        load scenes and templates from DIR instead of the game's own
          --render-scale S     draw the world at S (0.5 to 1) of the window's resolution and
                               scale it up (1, full resolution, unless told)
          --fps N              hold the window at N frames a second (60 unless told; 0: as
                               many as it can draw, without waiting for the screen)
          --bind ACTION=KEY    put an action on another key and save it (Vehicle.Right=Right;
                               KEY None leaves the action without a key); may be repeated
          --reset-keys         put every action back on its default key
          --trace NAME[,NAME...]  (headless) print each frame the pose and speed of the named
                               objects as JSON lines, for checking a level without a window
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
                "--data-dir" => o with { DataDir = PathValue(a, Value()) },
                "--dev" => o with { Dev = true },
                "--print-store" => o with { PrintStore = true },
                "--input" => o with { InputScript = PathValue(a, Value()) },
                "--record" => o with { RecordScript = PathValue(a, Value()) },
                "--screenshot" => o with { Screenshot = PathValue(a, Value()) },
                "--plans" => o with { Plans = PathValue(a, Value()) },
                "--chain" => o with { Chain = true },
                "--window" => o with { WindowSize = ParseWindowSize(Value()) },
                "--content" => o with { ContentDir = PathValue(a, Value()) },
                "--render-scale" => o with { RenderScale = ParseRenderScale(Value()) },
                "--fps" => o with { Fps = ParseFps(Value()) },
                "--bind" => o with { KeyChoices = [.. o.KeyChoices, ParseKeyChoice(Value())] },
                "--reset-keys" => o with { ResetKeys = true },
                "--clock" => o with { Clock = ClockSetting.Parse(Value()) },
                "--trace" => o with { Trace = [.. o.Trace, .. ParseTrace(Value())] },
                "--frame-time" => o with { FrameTime = ParseFrameTime(Value()) },
                "--live-backdrop" => o with { LiveBackdrop = true },
                "--help" or "-h" => o with { Help = true },
                _ => throw new OptionsException($"Unknown option '{a}'. Try --help."),
            };
        }
        if (o.Headless && o.Frames is null && o.InputScript is null)
            throw new OptionsException("--headless needs --frames N (or an --input script that ends the run).");
        // Refused rather than ignored: a run asked for a file it would never write.
        if (o.Headless && o.RecordScript is not null)
            throw new OptionsException("--record needs the window: a headless run has no player to record. Leave out --headless (or --record).");
        if (o.Headless && o.WindowSize is not null)
            throw new OptionsException("--window needs the window: a headless run has none. Leave out --headless (or --window).");
        if (o.Headless && o.Fps is not null)
            throw new OptionsException("--fps needs the window: a headless run steps frames of 1/60 s as fast as it can. Leave out --headless (or --fps).");
        if (!o.Headless && o.Trace.Count > 0)
            throw new OptionsException("--trace needs --headless: the trace is printed by a run without a window.");
        if (o.Headless && o.FrameTime is not null)
            throw new OptionsException("--frame-time needs the window: a headless run always steps 1/60 s. Leave out --headless (or --frame-time).");
        if (o.Headless && o.LiveBackdrop)
            throw new OptionsException("--live-backdrop needs the window: a headless run draws nothing. Leave out --headless (or --live-backdrop).");
        if (o.Headless && o.Screenshot is not null)
            throw new OptionsException("--screenshot needs the window: a headless run draws nothing. Leave out --headless (or --screenshot).");
        // A moved clock hands out rewards early: a tester's tool, not a player's.
        if (o.Clock is not null && !o.Dev)
            throw new OptionsException("--clock needs --dev: the game's clock is moved only in a development run.");
        if (o.Plans is not null && (!o.Headless || o.Frames is null || o.InputScript is not null || (o.Scene is null && !o.Chain)))
            throw new OptionsException("--plans needs --headless, --scene and --frames (the most frames a plan may run), and no --input: each plan is a script of its own.");
        if (o.Chain && (o.Plans is null || o.Scene is not null))
            throw new OptionsException("--chain needs --plans and no --scene: each plan of the chain names its own level.");
        CheckPaths(o);
        return o;
    }

    // A path must be something the system can name: not empty, no NUL, no more than a path can hold.
    private static string PathValue(string option, string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new OptionsException($"{option} needs a path, not an empty text.");
        try { _ = Path.GetFullPath(text); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new OptionsException($"{option}: '{text}' is not a usable path ({ex.Message}).");
        }
        return text;
    }

    // Folders must be folders and files files, before anything is opened or written.
    private static void CheckPaths(GameOptions o)
    {
        if (o.DataDir is { } data && File.Exists(data))
            throw new OptionsException($"--data-dir: '{data}' is a file; the player's data needs a folder.");
        if (o.ContentDir is { } content && !Directory.Exists(content))
            throw new OptionsException($"--content: there is no folder '{content}'.");
        if (o.InputScript is { } input)
        {
            if (Directory.Exists(input)) throw new OptionsException($"--input: '{input}' is a folder, not an input script.");
            if (!File.Exists(input)) throw new OptionsException($"--input: there is no file '{input}'.");
        }
        if (o.Plans is { } plans && !Directory.Exists(plans))
            throw new OptionsException($"--plans: there is no folder '{plans}'.");
        if (o.RecordScript is { } record && Directory.Exists(record))
            throw new OptionsException($"--record: '{record}' is a folder; give the name of the script file to write.");
        if (o.Screenshot is { } shot && Directory.Exists(shot))
            throw new OptionsException($"--screenshot: '{shot}' is a folder; give the name of the PNG file to write.");
    }

    private static readonly string[] Directions = ["Left", "Right", "Up", "Down"];

    private static KeyChoice ParseKeyChoice(string text)
    {
        var eq = text.IndexOf('=', StringComparison.Ordinal);
        var action = eq > 0 ? text[..eq] : "";
        var keyName = eq > 0 ? text[(eq + 1)..] : "";
        var dot = action.LastIndexOf('.');
        if (dot <= 0 || !Directions.Contains(action[(dot + 1)..], StringComparer.Ordinal))
            throw new OptionsException($"--bind takes ACTION=KEY with an action such as Vehicle.Left, Vehicle.Right, Arm.Up or Arm.Down, not '{text}'.");
        if (string.Equals(keyName, nameof(Key.None), StringComparison.OrdinalIgnoreCase)) return new KeyChoice(action, Key.None);
        if (!KeyNames.TryParse(keyName, out var key))
            throw new OptionsException($"--bind: '{keyName}' is not a key name (A..Z, Digit0..Digit9, Left, Right, Up, Down, Space, Keypad4, ... or None).");
        return new KeyChoice(action, key);
    }

    private static float ParseRenderScale(string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0.5f && s <= 1f))
            throw new OptionsException($"--render-scale takes a share from 0.5 to 1 of the window's resolution, not '{text}'.");
        return s;
    }

    /// <summary>Highest frame rate --fps takes: past any screen's.</summary>
    public const int MaxFps = 1000;

    private static int ParseFps(string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > MaxFps || n is > 0 and < 10)
            throw new OptionsException($"--fps takes frames a second from 10 to {MaxFps}, or 0 for as many as the window can draw, not '{text}'.");
        return n;
    }

    /// <summary>Smallest window the game's panels are laid out for.</summary>
    public const int MinWindowWidth = 320, MinWindowHeight = 240;

    // Largest side a window may ask for: beyond any screen, and still far from overflowing a texture size.
    private const int MaxWindowSide = 16384;

    private static (int, int) ParseWindowSize(string text)
    {
        var x = text.IndexOfAny(['x', 'X']);
        if (x <= 0 || !int.TryParse(text[..x], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(text[(x + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
            throw new OptionsException($"--window takes WIDTHxHEIGHT in pixels, such as 1280x720, not '{text}'.");
        if (w < MinWindowWidth || h < MinWindowHeight || w > MaxWindowSide || h > MaxWindowSide)
            throw new OptionsException($"--window: {w}x{h} is outside {MinWindowWidth}x{MinWindowHeight} to {MaxWindowSide}x{MaxWindowSide}.");
        return (w, h);
    }

    private static string[] ParseTrace(string text)
    {
        var names = text.Split(',', StringSplitOptions.TrimEntries);
        if (names.Any(n => n.Length == 0))
            throw new OptionsException($"--trace takes object names separated by commas (Truck,Boulder), not '{text}'.");
        return names;
    }

    // Seconds, or a fraction such as 1/144, from 0.001 to 1.
    private static double ParseFrameTime(string text)
    {
        var slash = text.IndexOf('/', StringComparison.Ordinal);
        double value;
        var ok = slash < 0
            ? double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            : TryFraction(text[..slash], text[(slash + 1)..], out value);
        if (!ok || !(value >= 0.001 && value <= 1.0))
            throw new OptionsException($"--frame-time takes the seconds a drawn frame counts for, from 0.001 to 1 (such as 0.02 or 1/144), not '{text}'.");
        return value;
    }

    private static bool TryFraction(string top, string bottom, out double value)
    {
        value = 0;
        if (!double.TryParse(top, NumberStyles.Float, CultureInfo.InvariantCulture, out var a) ||
            !double.TryParse(bottom, NumberStyles.Float, CultureInfo.InvariantCulture, out var b) || b == 0) return false;
        value = a / b;
        return true;
    }

    private static int ParseFrames(string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 0)
            throw new OptionsException($"--frames takes a whole number of frames, not '{text}'.");
        return n;
    }
}

internal sealed class OptionsException(string message) : Exception(message);

/// <summary>The --clock option: an instant the game's clock starts at, or an offset from the real time.</summary>
internal sealed record ClockSetting(DateTimeOffset? Start, TimeSpan Offset)
{
    /// <summary>The game's clock over <paramref name="real"/>.</summary>
    public ShiftedClock Over(IClock real) => Start is { } start ? ShiftedClock.StartingAt(real, start) : new ShiftedClock(real, Offset);

    public static ClockSetting Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.StartsWith('+') || text.StartsWith('-')) return new ClockSetting(null, ParseOffset(text));
        if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var start) && text.Contains('T', StringComparison.Ordinal))
            return new ClockSetting(start, TimeSpan.Zero);
        throw new OptionsException($"--clock: '{text}' is neither an instant (2027-01-02T10:00:00Z) nor an offset (+25h, -1d, +1d2h30m).");
    }

    // "+1d2h30m": a sign, then numbers each followed by one of d, h, m, s, each unit once, in that order.
    private static TimeSpan ParseOffset(string text)
    {
        var sign = text[0] == '-' ? -1 : 1;
        var total = TimeSpan.Zero;
        var i = 1;
        var lastUnit = -1;
        const string Units = "dhms";
        while (i < text.Length)
        {
            var start = i;
            while (i < text.Length && char.IsAsciiDigit(text[i])) i++;
            if (i == start || i >= text.Length || i - start > 6) throw BadOffset(text);
            var unit = Units.IndexOf(text[i], StringComparison.Ordinal);
            if (unit <= lastUnit) throw BadOffset(text);
            lastUnit = unit;
            var n = int.Parse(text.AsSpan(start, i - start), NumberStyles.None, CultureInfo.InvariantCulture);
            total += unit switch
            {
                0 => TimeSpan.FromDays(n),
                1 => TimeSpan.FromHours(n),
                2 => TimeSpan.FromMinutes(n),
                _ => TimeSpan.FromSeconds(n),
            };
            i++;
        }
        // A century either way: the game's dates stay far inside what a date can hold.
        if (lastUnit < 0 || total > TimeSpan.FromDays(36_500)) throw BadOffset(text);
        return sign < 0 ? -total : total;
    }

    private static OptionsException BadOffset(string text) =>
        new($"--clock: '{text}' is not an offset: a sign, then numbers with units d, h, m, s in that order (+25h, -1d, +1d2h30m).");
}

using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Rendering;
using Gravelworks.Tests.Support;

namespace Gravelworks.Tests.Rendering;

/// <summary>
/// The backdrop's sky and sun are drawn once into a picture and shown again while they would look
/// the same: the picture is made again when the window's size or their own look changes, never
/// for a move of the camera or of the layers that move with it.
/// </summary>
public sealed class BackdropPictureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gw-backdrop-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string, Action<Backdrop>, bool> Changes => new()
    {
        { "the sky's top colour", b => b.skyTop = new Color(10, 20, 30), true },
        { "the sky's low colour", b => b.skyBottom = new Color(10, 20, 30), true },
        { "the sun put away", b => b.sun = false, true },
        { "the sun moved", b => b.sunPosition = new Vector2(0.2f, 0.3f), true },
        { "the hills' colours", b => { b.farHills = new Color(1, 2, 3); b.nearHills = new Color(4, 5, 6); }, false },
        { "the horizon", b => b.horizon = 7f, false },
        { "the clouds", b => { b.clouds = 2; b.cloudSpeed = 3f; b.seed = 9; }, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_picture_is_made_again_only_when_the_sky_or_the_sun_would_look_different(string change, Action<Backdrop> apply, bool again)
    {
        var screen = new Vector2(1920, 1080);
        var b = new Backdrop();
        var before = b.Still(screen);
        apply(b);
        Assert.True(again == (b.Still(screen) != before), change);
    }

    [Fact]
    public void Another_window_size_makes_the_picture_again()
    {
        var b = new Backdrop();
        Assert.Equal(b.Still(new Vector2(1280, 720)), b.Still(new Vector2(1280, 720)));
        Assert.NotEqual(b.Still(new Vector2(1280, 720)), b.Still(new Vector2(1920, 1080)));
    }

    private const string NeedsXvfb = "the backdrop's picture is checked in the window under its virtual display";

    [ToolFact(VirtualDisplay.Tool, NeedsXvfb)]
    public void A_frame_drawn_from_the_picture_equals_one_drawn_live_after_the_camera_has_moved()
    {
        // A level played by its solution for long enough that the camera and the hills move far
        // from where the picture was drawn; the same frame drawn live is the reference.
        string[] run = ["--scene", "TeamWork", "--input", Path.Combine(ContentLibrary.FindDefault().Root, "solutions", "TeamWork.input"), "--frames", "240", "--frame-time", "1/60", "--window", "960x540"];
        var picture = Shot("picture", run);
        var live = Shot("live", [.. run, "--live-backdrop"]);
        Assert.Contains("the backdrop's sky and sun were drawn into their picture 1 time(s)", picture.Log, StringComparison.Ordinal);
        Assert.Contains("drawn live in every frame", live.Log, StringComparison.Ordinal);
        var a = Pixels(picture.Png);
        var b = Pixels(live.Png);
        Assert.Equal(a.Length, b.Length);
        var off = 0;
        for (var i = 0; i < a.Length; i++)
            if (Math.Abs(a[i] - b[i]) > 2) off++;
        Assert.True(off == 0, $"{off} colour values differ by more than 2 between the frame from the picture and the live one");
    }

    [ToolFact(VirtualDisplay.Tool, NeedsXvfb)]
    public void A_window_that_changes_its_size_draws_the_picture_again()
    {
        // F11 fills the (larger) virtual screen half way through.
        var script = Path.Combine(_dir, "full.input");
        File.WriteAllText(script, "60 key press F11\n");
        var run = Shot("resized", ["--scene", "Sandbox", "--input", script, "--frames", "120", "--window", "960x540"]);
        Assert.Contains("at 1920x1080", run.Log, StringComparison.Ordinal);
        Assert.Contains("the backdrop's sky and sun were drawn into their picture 2 time(s)", run.Log, StringComparison.Ordinal);
    }

    private (string Png, string Log) Shot(string name, string[] args)
    {
        var png = Path.Combine(_dir, name + ".png");
        var data = Path.Combine(_dir, name + "-data");
        var (code, _, errors) = VirtualDisplay.RunGame([.. args, "--screenshot", png, "--data-dir", data], TimeSpan.FromMinutes(2), "1920x1080x24");
        Assert.True(code == 0, errors);
        return (png, File.ReadAllText(Path.Combine(data, "logs", "game.log")));
    }

    // The screenshot's colours, read with the program's own picture library.
    private static byte[] Pixels(string png)
    {
        var image = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{png} could not be read");
            var bytes = new byte[image.Width * image.Height * 3];
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    var i = (y * image.Width + x) * 3;
                    (bytes[i], bytes[i + 1], bytes[i + 2]) = (c.R, c.G, c.B);
                }
            return bytes;
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }
}

/*
 * Checks a FadingEffect through its half-second life by stepping frames and reading its object's
 * scale and a renderer's alpha. Sparkle builds the pair for both tests, with the renderer on a
 * child object, so the effect has to reach below its own object.
 */
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Rendering;

namespace Gravelworks.Tests.Rendering;

public class FadingEffectTests : TestWorld
{
    private static (SceneObject Effect, CircleRenderer Glow) Sparkle()
    {
        var obj = new SceneObject("Sparkle");
        var child = new SceneObject("Glow");
        child.Transform.SetParent(obj.Transform, false);
        var glow = child.AddComponent<CircleRenderer>();
        // The alpha starts at 200 rather than 255, which shows that the fade begins from the
        // renderer's own value.
        glow.color = new Color(255, 240, 200, 200);
        var fx = obj.AddComponent<FadingEffect>();
        fx.duration = 0.5f;
        fx.startScale = 0.5f;
        fx.endScale = 1.5f;
        fx.holdFraction = 0.2f;
        return (obj, glow);
    }

    [Fact]
    public void It_grows_and_fades_its_renderers_then_removes_its_object()
    {
        UseScenes(("Level", () => { }));
        var (fx, glow) = Sparkle();
        Assert.Equal(0.5f, fx.Transform.LocalScale.X, 3);
        Assert.Equal(200, glow.color.A);

        Frames(15); // 0.25 s: half its life
        Assert.InRange(fx.Transform.LocalScale.X, 0.9f, 1.5f);
        Assert.InRange((int)glow.color.A, 60, 199);
        Assert.Equal(new Color(255, 240, 200, glow.color.A), glow.color); // only the alpha changes

        // With the 15 frames above this makes 31, about 0.517 s, just past the duration of 0.5 s.
        Frames(16);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void A_paused_game_holds_it()
    {
        UseScenes(("Level", () => { }));
        var (fx, glow) = Sparkle();
        Time.TimeScale = 0f;
        // Two seconds of frames are four times the duration, so an effect that ignored TimeScale
        // would be gone by now.
        Frames(120);
        Assert.True(fx.IsAlive);
        Assert.Equal(200, glow.color.A);
        Time.TimeScale = 1f;
        Frames(40);
        Assert.False(fx.IsAlive);
    }
}

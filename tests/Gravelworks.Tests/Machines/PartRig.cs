using Gravelworks.Machines;
using Gravelworks.Platform.Audio;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Tests.Machines;

/// <summary>A machine without wheels, one joystick per moving part, and its part loop.</summary>
public abstract class PartRigWorld : TestWorld
{
    protected MachineController Machine { get; private set; } = null!;
    protected OnScreenJoystick[] Sticks { get; private set; } = [];

    /// <summary>Loads a level with the machine (its moving parts built below it by <paramref name="build"/>) and runs its first frame.</summary>
    protected void Level(Action<SceneObject> build, int parts = 1, bool sound = true, bool active = true)
    {
        UseScenes(("Level", () =>
        {
            var sticks = new OnScreenJoystick[parts];
            for (var i = 0; i < parts; i++) sticks[i] = new SceneObject("Stick" + i).AddComponent<OnScreenJoystick>();
            var cam = new SceneObject("Cam").AddComponent<Gravelworks.Platform.Rendering.VirtualCamera>();
            var root = new SceneObject("Machine");
            var machine = root.AddComponent<MachineController>();
            machine.isActiveOnStart = active;
            machine.virtualCamera = cam;
            if (sound) machine.movingPartSound = new SoundClip("whine", 22050, new short[22050]);
            machine.movingParts = [.. sticks.Select(s => new MovingParts { movementJoystick = s })];
            build(root);
            Machine = machine;
            Sticks = sticks;
        }
        ));
        Frames(1);
    }

    protected static SceneObject Child(SceneObject parent, string name, Vector2 localPosition = default)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    protected void Hold(float x, float y, int stick = 0)
    {
        Sticks[stick].HoldFromScript(new Vector2(x, y));
        WidgetSystem.BeginFrame(1920, 1080);
    }

    /// <summary>Frames short enough that no physics step runs between them.</summary>
    protected static void QuickFrames(int n) => Frames(n, 0.001f);
}

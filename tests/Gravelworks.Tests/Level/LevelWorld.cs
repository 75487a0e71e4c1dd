using Gravelworks.Core;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Input;
using Gravelworks.Platform.Services;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Tests.Level;

/// <summary>
/// A fresh engine with the game's content folder, its level scenes in the build list (after the
/// scenes of build.json, wherever those put them), test doubles for the outside services, and a
/// frame loop that runs the widgets as the program does.
/// </summary>
public abstract class LevelWorld : TestWorld
{
    protected LevelWorld()
    {
        Ads = new TestRewardedVideoService();
        RewardedVideo.Service = Ads;
        Events = new MemoryAnalytics();
        Analytics.Current = Events;
        Remote = new MemoryRemoteSettings();
        RemoteSettings.Current = Remote;
    }

    protected TestRewardedVideoService Ads { get; }
    protected MemoryAnalytics Events { get; }
    protected MemoryRemoteSettings Remote { get; }

    /// <summary>Puts the content folder in place with Level1 and Level2 in the build list; returns the list.</summary>
    protected static IReadOnlyList<string> InstallContent()
    {
        var content = ContentLibrary.FindDefault();
        content.Install();
        var names = content.ReadBuildList().ToList();
        foreach (var level in new[] { "Level1", "Level2" })
            if (!names.Contains(level)) names.Add(level);
        Scenes.SetBuildList(names.Select(n => (SceneSource)new ContentScene(content, n)));
        return names;
    }

    /// <summary>Loads a level of the content as the program does when it starts in it.</summary>
    protected static void StartLevel(string name)
    {
        InstallContent();
        GameRun.LoadFirstScene(Scenes.IndexOf(name));
    }

    /// <summary>Frames of 1/60 s, each reading input and routing it to the widgets first.</summary>
    protected static void Play(int frames) => Frames(frames);

    /// <summary>Plays an input script from the next frame.</summary>
    protected static ScriptedInputBackEnd Script(string text) => WidgetSystem.PlayScript(InputScript.Parse(text, "test script"));

    protected static SceneObject Find(string path) =>
        SceneObject.Find(path) ?? throw new InvalidOperationException($"no shown object '{path}'");

    protected static SceneObject FindAny(string path)
    {
        var parts = path.Split('/');
        foreach (var root in Scenes.Loaded.SelectMany(scene => scene.RootObjects))
        {
            if (root.Name != parts[0]) continue;
            var t = parts.Length == 1 ? root.Transform : root.Transform.Find(string.Join('/', parts.Skip(1)));
            if (t is not null) return t.SceneObject;
        }
        throw new InvalidOperationException($"no object '{path}'");
    }

    protected static bool Shown(string path) => FindAny(path).ActiveInHierarchy;

    private sealed class ContentScene(ContentLibrary content, string name) : SceneSource
    {
        public override string Name => name;
        public override PreparedScene Prepare() => new(content.LoadScene(name).Roots);
    }
}

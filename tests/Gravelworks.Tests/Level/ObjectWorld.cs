using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Physics;

namespace Gravelworks.Tests.Level;

/// <summary>
/// Scenes of level objects written in the scene format, loaded with the game's templates at hand,
/// and run frame by frame with real physics.
/// </summary>
public abstract class ObjectWorld : LevelWorld
{
    /// <summary>Loads a scene made of <paramref name="objects"/> (a JSON array's items) as the only scene.</summary>
    protected static void LoadObjects(string objects)
    {
        InstallContent();
        var text = $$"""{ "name": "Objects", "objects": [ {{objects}} ] }""";
        Scenes.SetBuildList([new TextScene(text)]);
        Scenes.LoadSceneNow(0);
    }

    protected static T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{path}'");

    protected static Rigidbody2D Body(string path) => Get<Rigidbody2D>(path);

    protected static Vector2 At(string path) => Find(path).Transform.Position;

    /// <summary>Shown objects of the scene whose name is <paramref name="name"/> (template copies keep theirs).</summary>
    protected static int CountNamed(string name) =>
        Scenes.ActiveScene.RootObjects.Count(o => o.Name == name && !o.IsBeingDestroyed && o.IsAlive);

    protected static bool Gone(string path) => SceneObject.Find(path) is null;

    /// <summary>A body that floats (no gravity) at a place, with a box collider.</summary>
    protected static string Floater(string name, string tag, float x, float y, float size = 0.5f, float mass = 1f) =>
        $$"""{ "name": "{{name}}", "tag": "{{tag}}", "position": [{{F(x)}}, {{F(y)}}], "components": [ { "type": "Rigidbody2D", "gravityScale": 0, "mass": {{F(mass)}} }, { "type": "BoxCollider2D", "size": [{{F(size)}}, {{F(size)}}] } ] }""";

    protected static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected const string Ground = """{ "name": "Ground", "position": [0, -0.5], "components": [ { "type": "BoxCollider2D", "size": [200, 1] } ] }""";

    protected const string Counter = """{ "name": "Effects", "components": [ { "type": "Tally" } ] }""";

    protected static Tally Effects => Get<Tally>("Effects");

    private sealed class TextScene(string text) : SceneSource
    {
        public override string Name => "Objects";
        public override PreparedScene Prepare() => new(SceneFileLoader.Parse(text, "objects.json").Roots);
    }
}

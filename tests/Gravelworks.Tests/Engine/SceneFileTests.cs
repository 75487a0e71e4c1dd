using System.Text.Json;
using System.Text.Json.Nodes;
using Gravelworks.Platform.Engine;

namespace Gravelworks.Tests.EngineLayer;

public class SceneFileTests : TestWorld
{
    public enum Mode { Idle, Busy }

    [Serializable]
    public sealed class Part
    {
        public string label = "";
        public float force;
        public SceneObject? target;
    }

    public class Settings : Component
    {
        public int count = 7;
        public float speed;
        public string title = "";
        public bool flag;
        public Mode mode;
        public Vector2 offset;
        public Color tint = Color.White;
        public int[] numbers = [];
        public Part[] parts = [];
        public SceneObject? other;
        public Settings? peer;
        public Template? spawn;
        public SceneEvent onFire = new();
        public SceneEvent<SceneObject> onHit = new();

        public int Fired;
        public string? Received;
        public void Fire() => Fired++;
        public void Add(int n) => Fired += n;
        public void Hit(SceneObject o) => Received = o.Name;
    }

    /// <summary>A value type of its own form in scene files ("oil:3"), known to the loader by its interface alone.</summary>
    public sealed class Gauge : ISceneValue<Gauge>
    {
        public string Fluid = "";
        public int Level;

        public static Gauge? ReadSceneValue(JsonNode? node, LoadContext ctx)
        {
            var parts = node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>().Split(':') : [];
            if (parts.Length == 2 && int.TryParse(parts[1], out var level)) return new Gauge { Fluid = parts[0], Level = level };
            ctx.Error("a gauge is written \"FLUID:LEVEL\"");
            return null;
        }
    }

    public class Dial : Component
    {
        public Gauge? gauge;
        public List<Gauge> spares = [];
    }

    /// <summary>Records itself when constructed, as a level's managers do.</summary>
    public class Registrar : Component
    {
        public static Registrar? Last;
        public Registrar() => Last = this;
    }

    private static SceneFileLoader.SceneFile Parse(string objects) =>
        SceneFileLoader.Parse($$"""{ "name": "T", "objects": [ {{objects}} ] }""", "levels/T.json");

    private static void Load(SceneFileLoader.SceneFile file)
    {
        Scenes.SetBuildList([new Fixed(file)]);
        Scenes.LoadSceneNow(0);
    }

    private sealed class Fixed(SceneFileLoader.SceneFile file) : SceneSource
    {
        public override string Name => file.Name;
        public override PreparedScene Prepare() => new(file.Roots);
    }

    [Fact]
    public void Values_references_and_events_are_read_by_their_code_names()
    {
        var file = Parse("""
            { "name": "A", "position": [1, 2], "rotation": 90, "scale": 2, "tag": "Crane",
              "components": [ { "type": "Settings", "count": 3, "speed": 1.5, "title": "hi", "flag": true, "mode": "Busy",
                "offset": [0.5, -1], "tint": "#FF000080", "numbers": [1, 2],
                "parts": [ { "label": "arm", "force": 10, "target": "B/Hook" } ],
                "other": "B", "peer": "B",
                "onFire": [ { "target": "B", "component": "Settings", "method": "Add", "argument": 5 },
                            { "method": "SetActive", "component": "SceneObject", "target": "B/Hook", "argument": false } ],
                "onHit": [ { "target": "B", "component": "Settings", "method": "Hit", "passArgument": true } ] } ] },
            { "name": "B", "components": [ { "type": "Settings" } ], "children": [ { "name": "Hook" } ] }
            """);
        Load(file);
        var a = SceneObject.Find("A")!.GetComponent<Settings>()!;
        var b = SceneObject.Find("B")!.GetComponent<Settings>()!;
        Assert.Equal((3, 1.5f, "hi", true, Mode.Busy), (a.count, a.speed, a.title, a.flag, a.mode));
        Assert.Equal(new Vector2(0.5f, -1), a.offset);
        Assert.Equal(new Color(255, 0, 0, 128), a.tint);
        Assert.Equal([1, 2], a.numbers);
        Assert.Same(SceneObject.Find("B/Hook"), a.parts[0].target);
        Assert.Same(b, a.peer);
        Assert.Equal(7, b.count); // constructor values are the defaults
        Assert.Equal("Crane", a.SceneObject.Tag);
        Assert.Equal(new Vector2(2, 2), a.Transform.LocalScale);

        a.onFire.Invoke();
        Assert.Equal(5, b.Fired);
        Assert.Null(SceneObject.Find("B/Hook"));
        a.onHit.Invoke(a.SceneObject);
        Assert.Equal("A", b.Received);
    }

    [Theory]
    [InlineData("""{ "name": "A", "components": [ { "type": "Settings", "cuont": 1 } ] }""", "A", "Settings.cuont", "unknown field")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Nope" } ] }""", "A", "components[0].type", "unknown component 'Nope'")]
    [InlineData("""{ "name": "A", "children": [ { "name": "B", "components": [ { "type": "Settings", "count": 1.5 } ] } ] }""", "A/B", "Settings.count", "whole number")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Settings", "other": "Missing/Path" } ] }""", "A", "Settings.other", "no object at path 'Missing/Path'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Settings", "onFire": [ { "method": "Fire", "component": "Settings", "argument": "x" } ] } ] }""", "A", "Settings.onFire[0]", "no public method 'Fire'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Settings", "mode": "Sleeping" } ] }""", "A", "Settings.mode", "not one of Idle, Busy")]
    [InlineData("""{ "name": "A", "colour": "red" }""", "A", "colour", "unknown key")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Settings", "spawn": "NoSuchTemplate" } ] }""", "A", "Settings.spawn", "no template named")]
    public void A_broken_file_names_the_file_the_object_and_the_field(string objects, string path, string field, string message)
    {
        var ex = Assert.Throws<SceneFormatException>(() => Parse(objects));
        var error = Assert.Single(ex.Errors);
        Assert.Equal("levels/T.json", error.File);
        Assert.Equal(path, error.ObjectPath);
        Assert.Equal(field, error.Field);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Contains("levels/T.json", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_type_that_reads_itself_needs_no_registration_and_its_errors_name_the_field()
    {
        var dial = Parse("""{ "name": "A", "components": [ { "type": "Dial", "gauge": "oil:3", "spares": ["water:1"] } ] }""").Roots[0].GetComponent<Dial>()!;
        Assert.Equal(("oil", 3, "water"), (dial.gauge!.Fluid, dial.gauge.Level, dial.spares[0].Fluid));

        var ex = Assert.Throws<SceneFormatException>(() => Parse("""{ "name": "A", "children": [ { "name": "B", "components": [ { "type": "Dial", "spares": ["oil:1", "full"] } ] } ] }"""));
        var error = Assert.Single(ex.Errors);
        Assert.Equal(("A/B", "Dial.spares[1]"), (error.ObjectPath, error.Field));
        Assert.Contains("FLUID:LEVEL", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_scene_never_replaces_the_running_one()
    {
        Scenes.SetBuildList([SceneSource.FromCode("Good", () => new SceneObject("Alive")), new Broken()]);
        Scenes.LoadSceneNow(0);
        var alive = SceneObject.Find("Alive")!;
        Scenes.LoadScene(1);
        Assert.Throws<SceneFormatException>(() => Engine.Tick(1 / 60f));
        Assert.True(alive.IsAlive);
        Assert.Equal("Good", Scenes.ActiveScene.Name);
    }

    private sealed class Broken : SceneSource
    {
        public override string Name => "Broken";
        public override PreparedScene Prepare() => new(Parse("""{ "name": "X", "components": [ { "type": "Nope" } ] }""").Roots);
    }

    [Fact]
    public void Templates_are_placed_with_overrides_and_copied_with_inner_references()
    {
        Templates.Register(SceneFileLoader.ParseTemplate("""
            { "name": "Rig", "objects": [ { "name": "Rig", "components": [ { "type": "Settings", "other": "Hook", "peer": ".",
                "onFire": [ { "target": "Hook", "method": "SetActive", "argument": false } ] } ],
                "children": [ { "name": "Hook", "components": [ { "type": "Settings", "count": 1 } ] } ] } ] }
            """, "templates/Rig.json"));
        var file = Parse("""
            { "template": "Rig", "name": "Left", "position": [3, 0], "overrides": { "Hook": { "Settings": { "count": 9 } } } },
            { "template": "Rig", "name": "Right" }
            """);
        Load(file);
        var left = SceneObject.Find("Left")!.GetComponent<Settings>()!;
        var right = SceneObject.Find("Right")!.GetComponent<Settings>()!;
        Assert.Same(SceneObject.Find("Left/Hook"), left.other);
        Assert.Same(SceneObject.Find("Right/Hook"), right.other);
        Assert.Same(left, left.peer);
        Assert.Equal(9, SceneObject.Find("Left/Hook")!.GetComponent<Settings>()!.count);
        Assert.Equal(1, SceneObject.Find("Right/Hook")!.GetComponent<Settings>()!.count);
        Assert.Equal(new Vector2(3, 0), left.Transform.Position);

        var copy = Templates.Get("Rig").Instantiate(new Vector2(0, 5));
        Engine.Tick(1 / 60f);
        copy.GetComponent<Settings>()!.onFire.Invoke();
        Assert.False(copy.Transform.Find("Hook")!.SceneObject.ActiveSelf);
        Assert.True(SceneObject.Find("Left/Hook")!.ActiveSelf); // the copy's event points into the copy
    }

    [Fact]
    public void Every_content_file_loads()
    {
        var content = ContentLibrary.FindDefault();
        var errors = content.ValidateAll();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.Equal("Home", content.ReadBuildList()[0]);
    }

    [Fact]
    public void Objects_built_for_a_file_that_never_loads_count_as_absent()
    {
        // Refused: the objects were built before the problem was found.
        Assert.Throws<SceneFormatException>(() => Parse("""{ "name": "A", "components": [ { "type": "Registrar" }, { "type": "Settings", "count": 1.5 } ] }"""));
        Assert.NotNull(Registrar.Last);
        Assert.False(EngineObject.Alive(Registrar.Last));

        // Only checked: a good file read by the content check, never loaded.
        var root = Directory.CreateTempSubdirectory("gw-content-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": ["Home"] }""");
            File.WriteAllText(Path.Combine(root, "scenes", "Home.json"), """{ "name": "Home", "objects": [ { "name": "M", "components": [ { "type": "Registrar" } ] } ] }""");
            Registrar.Last = null;
            Assert.Empty(new ContentLibrary(root).ValidateAll());
            Assert.NotNull(Registrar.Last);
            Assert.False(EngineObject.Alive(Registrar.Last));
        }
        finally { Directory.Delete(root, recursive: true); }

        // Loaded for real, the same file's objects live.
        Load(Parse("""{ "name": "M", "components": [ { "type": "Registrar" } ] }"""));
        Assert.True(EngineObject.Alive(Registrar.Last));
    }
}

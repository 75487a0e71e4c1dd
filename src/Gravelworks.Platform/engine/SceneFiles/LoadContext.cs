using System.Text.Json.Nodes;

namespace Gravelworks.Platform.Engine;

/// <summary>
/// State of one file being loaded: where in the file we are (for messages), the problems found,
/// and the reference fix-ups that run once the whole tree exists.
/// </summary>
public sealed class LoadContext
{
    private readonly List<Action> _fixups = [];

    internal LoadContext(string file) => File = file;

    public string File { get; }
    public string ObjectPath { get; internal set; } = "";
    public string Field { get; internal set; } = "";
    public List<SceneError> Errors { get; } = [];

    /// <summary>The object whose component is being filled.</summary>
    public SceneObject? CurrentObject { get; internal set; }

    internal Func<string, SceneObject?> Resolve { get; set; } = _ => null;

    public void Error(string message) => Errors.Add(new SceneError(File, ObjectPath, Field, message));

    /// <summary>Runs after the whole tree is built; the position in the file is restored for its messages.</summary>
    public void Defer(Action fixup)
    {
        var path = ObjectPath;
        var field = Field;
        var current = CurrentObject;
        var resolve = Resolve;
        _fixups.Add(() =>
        {
            ObjectPath = path; Field = field; CurrentObject = current; Resolve = resolve;
            fixup();
        });
    }

    /// <summary>The object at a path, resolved in the current file's scope (scene roots or template root).</summary>
    public SceneObject? ResolveObject(string path) => Resolve(path);

    internal void RunFixups()
    {
        // Fix-ups may add fix-ups (nested values): run until none is left.
        for (var i = 0; i < _fixups.Count; i++) _fixups[i]();
        _fixups.Clear();
    }

    internal static string Describe(JsonNode? node) => node switch
    {
        null => "null",
        JsonArray => "an array",
        JsonObject => "an object",
        JsonValue v => v.GetValueKind() switch
        {
            System.Text.Json.JsonValueKind.String => "a text",
            System.Text.Json.JsonValueKind.Number => "a number",
            System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False => "true/false",
            _ => "a value",
        },
        _ => "a value",
    };
}

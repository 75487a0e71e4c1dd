using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gravelworks.Platform.Engine;

/// <summary>
/// The one reader of the game's JSON data files: scenes, templates, the build list, machine kinds,
/// settings, animator controllers. Comments and trailing commas are allowed; nesting stops at
/// <see cref="MaxDepth"/>. The tree it returns is fully read: a key written twice or a text that
/// is not valid UTF-16 (a lone "\ud800") is refused here, naming the file, object and field,
/// instead of failing later on first access. Every problem is a <see cref="SceneFormatException"/>.
/// </summary>
public static class ContentReader
{
    /// <summary>Deepest nesting of arrays and objects: far more than a scene of nested children needs.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    /// <summary>Reads and parses a file; <paramref name="shown"/> is its name in messages.</summary>
    public static JsonNode? ReadFile(string path, string shown) => Parse(ReadText(path, shown), shown);

    /// <summary>A file's text, or an error naming it when it cannot be read.</summary>
    public static string ReadText(string path, string shown)
    {
        try { return File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneFormatException([new SceneError(shown, "", "", $"cannot read the file: {ex.Message}")]);
        }
    }

    /// <summary>Parses a text read from <paramref name="file"/>; null for the JSON literal null.</summary>
    public static JsonNode? Parse(string text, string file)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            root = doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            throw new SceneFormatException([new SceneError(file, "", "", $"not valid JSON (line {(ex.LineNumber ?? 0) + 1}, position {(ex.BytePositionInLine ?? 0) + 1}): {FirstSentence(ex.Message)}")]);
        }
        catch (ArgumentException)
        {
            // A text handed over in memory (a save from elsewhere) may hold a lone surrogate itself,
            // not only its escape: it cannot become the UTF-8 the reader reads.
            throw new SceneFormatException([new SceneError(file, "", "", "the text is not valid (it holds a lone surrogate)")]);
        }
        var errors = new List<SceneError>();
        var node = Build(root, new Where(file, "", "", SceneObject: false, Top: true), errors);
        if (errors.Count > 0) throw new SceneFormatException(errors);
        return node;
    }

    // Where a value sits, as messages name it: in a scene, the path of scene objects (elements of
    // "objects" and "children", by their names) and the field below the innermost one.
    private readonly record struct Where(string File, string ObjectPath, string Field, bool SceneObject, bool Top)
    {
        public Where Key(string key) => this with { Field = Field.Length == 0 ? key : $"{Field}.{key}", SceneObject = false, Top = false };
        public Where Index(int i) => this with { Field = $"{Field}[{i}]", SceneObject = false, Top = false };
        public SceneError Error(string message) => new(File, ObjectPath, Field, message);
    }

    private static JsonNode? Build(JsonElement e, Where where, List<SceneError> errors)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                return BuildObject(e, where, errors);
            case JsonValueKind.Array:
                {
                    var array = new JsonArray();
                    var i = 0;
                    foreach (var item in e.EnumerateArray())
                        array.Add(Build(item, where.Index(i++), errors));
                    return array;
                }
            case JsonValueKind.String:
                return Text(e, where, errors) is { } s ? JsonValue.Create(s) : null;
            case JsonValueKind.Number:
                return JsonValue.Create(e);
            case JsonValueKind.True:
                return JsonValue.Create(true);
            case JsonValueKind.False:
                return JsonValue.Create(false);
            default:
                return null;
        }
    }

    private static JsonObject BuildObject(JsonElement e, Where where, List<SceneError> errors)
    {
        var o = new JsonObject();
        foreach (var p in e.EnumerateObject())
        {
            string key;
            try { key = p.Name; }
            catch (InvalidOperationException)
            {
                errors.Add(where.Error("a key is not valid text (a lone surrogate escape such as \\ud800)"));
                continue;
            }
            var at = where.Key(key);
            if (o.ContainsKey(key))
            {
                errors.Add(at.Error($"the key '{key}' is written twice"));
                continue;
            }
            if ((where.SceneObject || where.Top) && key is "objects" or "children" && p.Value.ValueKind == JsonValueKind.Array)
            {
                o[key] = SceneObjects(p.Value, where, at, errors);
                continue;
            }
            if (where.SceneObject && key == "components" && p.Value.ValueKind == JsonValueKind.Array)
            {
                o[key] = Components(p.Value, at, errors);
                continue;
            }
            o[key] = Build(p.Value, at, errors);
        }
        return o;
    }

    // The elements of "objects" and "children" are scene objects: messages inside name them by path.
    private static JsonArray SceneObjects(JsonElement list, Where parent, Where at, List<SceneError> errors)
    {
        var array = new JsonArray();
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            var element = at.Index(i++);
            if (item.ValueKind == JsonValueKind.Object)
            {
                var name = NameOf(item) ?? "?";
                var path = parent.ObjectPath.Length == 0 ? name : $"{parent.ObjectPath}/{name}";
                element = element with { ObjectPath = path, Field = "", SceneObject = true };
            }
            array.Add(Build(item, element, errors));
        }
        return array;
    }

    // A component's fields are named after its type, as the scene loader names them: "Rigidbody2D.mass".
    private static JsonArray Components(JsonElement list, Where at, List<SceneError> errors)
    {
        var array = new JsonArray();
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            var element = at.Index(i++);
            if (item.ValueKind == JsonValueKind.Object && StringProperty(item, "type") is { } type) element = element with { Field = type };
            array.Add(Build(item, element, errors));
        }
        return array;
    }

    // An object's "name" (or, when placed from a template without one, the template's), if readable.
    private static string? NameOf(JsonElement o) => StringProperty(o, "name") ?? StringProperty(o, "template");

    // By walking the keys: a lookup by name fails as a whole on any one unreadable key.
    private static string? StringProperty(JsonElement o, string key)
    {
        foreach (var p in o.EnumerateObject())
        {
            try
            {
                if (p.NameEquals(key) && p.Value.ValueKind == JsonValueKind.String) return p.Value.GetString();
            }
            catch (InvalidOperationException) { }
        }
        return null;
    }

    private static string? Text(JsonElement e, Where where, List<SceneError> errors)
    {
        try { return e.GetString(); }
        catch (InvalidOperationException)
        {
            errors.Add(where.Error("the text is not valid (a lone surrogate escape such as \\ud800)"));
            return null;
        }
    }

    private static string FirstSentence(string message)
    {
        var i = message.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? message[..(i + 1)] : message;
    }
}

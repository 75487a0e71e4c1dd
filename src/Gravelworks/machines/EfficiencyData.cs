using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gravelworks.Machines;

/// <summary>
/// The data of one machine kind, shared by every machine of that kind: its name (also the remote
/// settings key of its three numbers), its entry in the stored machine list and its petrol time.
/// Kinds are content files, content/efficiency/NAME.json, loaded once by name; scene fields name
/// them ("efficiencyData": "StarterTruck"). The remote settings rewrite the loaded copy, so every
/// machine reads the new petrol time at once.
/// </summary>
public sealed class EfficiencyData
{
    public const string Folder = "efficiency";

    private static readonly Dictionary<string, EfficiencyData> Loaded = new(StringComparer.Ordinal);

    public string name = "";

    /// <summary>Index of this kind's entry in the game state's machine list.</summary>
    public int machineNumber;

    /// <summary>Seconds of active use from a full tank to empty.</summary>
    public int petrolTime = 120;

    public int serviceTime;

    public int serviceCharges;

    public override string ToString() => $"machine kind '{name}'";

#pragma warning disable CA2255 // Scene files may name machine kinds before any game code has run.
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterSceneValue() =>
        SceneValues.Register(typeof(EfficiencyData), (node, _, ctx) => Convert(node, ctx));

    private static EfficiencyData? Convert(JsonNode? node, LoadContext ctx)
    {
        if (node is null) return null;
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
        {
            ctx.Error($"expected the name of a machine kind (a file in content/{Folder}), found {node.ToJsonString()}");
            return null;
        }
        var found = Find(v.GetValue<string>(), out var problem);
        if (found is null) ctx.Error(problem);
        return found;
    }

    /// <summary>The shared data of a machine kind, loaded from the content folder on first use; null when it cannot be read.</summary>
    public static EfficiencyData? Find(string kindName) => Find(kindName, out _);

    public static EfficiencyData? Find(string kindName, out string problem)
    {
        problem = "";
        var content = ContentLibrary.Active;
        var key = (content?.Root ?? "") + "|" + kindName;
        lock (Loaded)
        {
            if (Loaded.TryGetValue(key, out var known)) return known;
        }
        if (content is null)
        {
            problem = $"machine kind '{kindName}' cannot be loaded: no content folder is installed";
            return null;
        }
        if (kindName.Length == 0 || !kindName.All(c => char.IsLetterOrDigit(c) || c is '-' or '_'))
        {
            problem = $"'{kindName}' is not a machine kind name (letters, digits, - and _)";
            return null;
        }
        var path = Path.Combine(content.AssetFolder(Folder), kindName + ".json");
        var shown = content.ShownPath(path);
        if (!File.Exists(path))
        {
            var known = Directory.Exists(content.AssetFolder(Folder))
                ? string.Join(", ", Directory.GetFiles(content.AssetFolder(Folder), "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal))
                : "none";
            problem = $"there is no machine kind '{kindName}' ({shown} is missing; known: {known})";
            return null;
        }
        var data = Read(path, shown, kindName, out problem);
        if (data is null) return null;
        lock (Loaded)
        {
            if (Loaded.TryGetValue(key, out var raced)) return raced;
            Loaded[key] = data;
        }
        return data;
    }

    /// <summary>Reads one machine kind file: {"name", "machineNumber", "petrolTime", "serviceTime", "serviceCharges"}.</summary>
    public static EfficiencyData? Read(string path, string shown, string expectedName, out string problem)
    {
        problem = "";
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path), null, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            problem = $"{shown}: cannot read the machine kind: {ex.Message}";
            return null;
        }
        if (root is not JsonObject o)
        {
            problem = $"{shown}: a machine kind is a JSON object";
            return null;
        }
        var data = new EfficiencyData();
        var problems = new List<string>();
        foreach (var (key, value) in o)
        {
            switch (key)
            {
                case nameof(name):
                    if (value is JsonValue t && t.GetValueKind() == JsonValueKind.String) data.name = t.GetValue<string>();
                    else problems.Add("'name' must be a text");
                    break;
                case nameof(machineNumber): data.machineNumber = Whole(value, key, problems); break;
                case nameof(petrolTime): data.petrolTime = Whole(value, key, problems); break;
                case nameof(serviceTime): data.serviceTime = Whole(value, key, problems); break;
                case nameof(serviceCharges): data.serviceCharges = Whole(value, key, problems); break;
                default: problems.Add($"unknown field '{key}' (known: name, machineNumber, petrolTime, serviceTime, serviceCharges)"); break;
            }
        }
        if (data.name != expectedName) problems.Add($"'name' is '{data.name}' but the file is named '{expectedName}'");
        if (data.machineNumber is < 0 or >= Core.CloudVariables.MachineKinds)
            problems.Add($"'machineNumber' must be 0 to {Core.CloudVariables.MachineKinds - 1}, not {data.machineNumber}");
        if (data.petrolTime <= 0) problems.Add($"'petrolTime' must be more than 0 seconds, not {data.petrolTime}");
        if (problems.Count > 0)
        {
            problem = $"{shown}: " + string.Join("; ", problems);
            return null;
        }
        return data;
    }

    private static int Whole(JsonNode? value, string key, List<string> problems)
    {
        if (value is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var n)) return n;
        problems.Add($"'{key}' must be a whole number");
        return 0;
    }

    /// <summary>Forgets the loaded kinds (a new run, tests), so they are read again from their files.</summary>
    public static void ForgetLoaded()
    {
        lock (Loaded) Loaded.Clear();
    }
}

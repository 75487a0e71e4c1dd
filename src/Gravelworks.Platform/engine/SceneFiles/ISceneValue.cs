using System.Text.Json.Nodes;

namespace Gravelworks.Platform.Engine;

/// <summary>
/// A type that scene files write in a form of its own (a sound clip by name, an animator
/// controller as an object): the one way to teach the scene loader a value type. The loader finds
/// the reader on the type itself the first time a field of that type is read, so nothing has to
/// be registered before a scene loads.
/// </summary>
public interface ISceneValue<TSelf>
    where TSelf : class, ISceneValue<TSelf>
{
    /// <summary>Reads the value; problems go to <paramref name="ctx"/> (which knows the file, object and field) and give null.</summary>
    static abstract TSelf? ReadSceneValue(JsonNode? node, LoadContext ctx);
}

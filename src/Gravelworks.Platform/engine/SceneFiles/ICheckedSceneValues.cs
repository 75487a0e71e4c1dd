namespace Gravelworks.Platform.Engine;

/// <summary>
/// A component whose scene values must fit together (a polygon must be convex): the loader asks it
/// once the file's values are set and reports every message with the file, object and component.
/// </summary>
public interface ICheckedSceneValues
{
    void CheckSceneValues(List<string> problems);
}

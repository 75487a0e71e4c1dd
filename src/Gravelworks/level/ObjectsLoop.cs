using Gravelworks.Platform.Physics;

namespace Gravelworks.Level;

/// <summary>A scene event whose listeners receive a scene object.</summary>
public sealed class CustomGoEvents : SceneEvent<SceneObject>;

/// <summary>
/// A list of scene objects collected through scene events (a gold piece brought into a bin, say),
/// that can then be walked through <see cref="inLoop"/>. Entries are kept for the level; an object
/// added twice is there twice.
/// </summary>
public class ObjectsLoop : Component
{
    public List<SceneObject?> listOfGameObjects = [];

    /// <summary>Fired by <see cref="LoopObjects"/> once per entry, with the entry.</summary>
    public CustomGoEvents inLoop = new();

    public int ListLength => listOfGameObjects.Count;

    public void LoopObjects()
    {
        // A handler may add entries; only those present at the start are walked.
        var n = listOfGameObjects.Count;
        for (var i = 0; i < n; i++) inLoop.Invoke(listOfGameObjects[i]!);
    }

    public void AddGameObjectToList(Collider2D collider) => listOfGameObjects.Add(collider.SceneObject);

    public void AddGameObjectToList(Collision2D contact) => listOfGameObjects.Add(contact.SceneObject);

    public void AddGameObjectToList(SceneObject obj) => listOfGameObjects.Add(obj);

    public void DisableGo(SceneObject obj)
    {
        if (Alive(obj)) obj.SetActive(false);
    }

    public void DisableGo(Collider2D collider)
    {
        if (Alive(collider)) collider.SceneObject.SetActive(false);
    }

    public void EnableGo(SceneObject obj)
    {
        if (Alive(obj)) obj.SetActive(true);
    }
}

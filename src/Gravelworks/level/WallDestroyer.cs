namespace Gravelworks.Level;

/// <summary>
/// Breaks a wall of pieces at once: <see cref="DestroyWall"/> replaces every direct child of its
/// object by a copy of <see cref="destructPrefab"/> at the child's place. The wall's own object stays.
/// </summary>
public class WallDestroyer : Component
{
    /// <summary>The debris of one piece.</summary>
    public Template? destructPrefab;

    public void DestroyWall()
    {
        // Removal waits for the end of the frame, so the children stay listed while we walk them.
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var piece = t.GetChild(i).SceneObject;
            if (piece.IsBeingDestroyed) continue;
            destructPrefab?.Instantiate(piece.Transform.Position);
            Destroy(piece);
        }
    }
}

using System.Collections;

namespace Gravelworks.Level;

/// <summary>
/// Removes its own object <see cref="waitTime"/> seconds of game time after its first frame (never
/// when 0 or less; the wait stands still while the game is paused), and offers the scene three
/// operations on any object: destroy, hide, show.
/// </summary>
public class Destroyer : Component
{
    /// <summary>Seconds of game time before the object goes; 0 or less: it stays.</summary>
    public float waitTime;

    protected override void Start()
    {
        if (waitTime > 0f) StartRoutine(RemoveAfterWait());
    }

    private IEnumerator RemoveAfterWait()
    {
        yield return new WaitForSeconds(waitTime);
        Destroy(SceneObject);
    }

    public void DestroyAObject(SceneObject obj)
    {
        if (Alive(obj)) Destroy(obj);
    }

    public void DeActiveObj(SceneObject obj)
    {
        if (Alive(obj)) obj.SetActive(false);
    }

    public void ActiveObj(SceneObject obj)
    {
        if (Alive(obj)) obj.SetActive(true);
    }
}

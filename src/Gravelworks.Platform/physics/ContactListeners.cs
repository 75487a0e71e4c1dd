namespace Gravelworks.Platform.Physics;

// The contact and trigger calls a component can take, one interface per call, so a component
// implements only what it reacts to: an entry-only component is never called for, nor costs
// anything in, the stay calls. The physics layer hands them out right after each solver step to
// the listening components on a collider's object and on its body's object (when that is another
// one), enter and exit in the order they happened, then the stays. Game code may create, move,
// hide and destroy freely inside a call. Components of hidden objects, components being destroyed
// and components not yet awake get no calls; disabled components of shown objects still do.

/// <summary>Called when a collider of this object (or of its body) begins touching a solid collider.</summary>
public interface ICollisionEnterListener
{
    /// <summary>The contact record is reused: read it inside the call.</summary>
    void OnCollisionEnter(Collision2D collision);
}

/// <summary>Called after every physics step for each solid contact that goes on touching.</summary>
public interface ICollisionStayListener
{
    /// <summary>The contact record is reused: read it inside the call.</summary>
    void OnCollisionStay(Collision2D collision);
}

/// <summary>Called when a solid contact ends (the bodies parted, or one side left the solver).</summary>
public interface ICollisionExitListener
{
    /// <summary>The record carries no touching points, only the relative velocity as they parted.</summary>
    void OnCollisionExit(Collision2D collision);
}

/// <summary>Called when another collider enters a trigger area, on both sides.</summary>
public interface ITriggerEnterListener
{
    void OnTriggerEnter(Collider2D other);
}

/// <summary>Called after every physics step for each collider still inside a trigger area.</summary>
public interface ITriggerStayListener
{
    void OnTriggerStay(Collider2D other);
}

/// <summary>Called when a collider leaves a trigger area (or one side left the solver).</summary>
public interface ITriggerExitListener
{
    void OnTriggerExit(Collider2D other);
}

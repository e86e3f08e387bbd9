namespace Hollen.Engine;

// Physics callbacks. The physics system calls them after each simulation step, on every live
// component of the collider's object and, for colliders inside a rigid body's hierarchy, of the
// body's object too.
public abstract partial class Component
{
    /// <summary>Which contact callbacks this component's type overrides (worked out on first need; -1 until then).</summary>
    internal int contactCallbackFlags = -1;

    /// <summary>Another collider started to overlap a trigger this object takes part in.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Every physics step while the overlap lasts, the first one included.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>The overlap ended (also when the other collider was disabled or destroyed).</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Every physics step while the contact lasts, the first one included.</summary>
    protected internal virtual void OnCollisionStay(Collision collision) { }

    protected internal virtual void OnCollisionExit(Collision collision) { }
}

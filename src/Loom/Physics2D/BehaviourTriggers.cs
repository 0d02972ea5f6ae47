namespace Loom;

public abstract partial class Behaviour
{
    /// <summary>Another collider began to touch a trigger collider of this object, or this object's collider entered a trigger.</summary>
    protected virtual void OnTriggerEnter2D(Collider2D other) { }

    /// <summary>A trigger contact of this object ended (moved apart, disabled, deactivated or destroyed).</summary>
    protected virtual void OnTriggerExit2D(Collider2D other) { }

    internal void CallTriggerEnter2D(Collider2D other) => OnTriggerEnter2D(other);
    internal void CallTriggerExit2D(Collider2D other) => OnTriggerExit2D(other);
}

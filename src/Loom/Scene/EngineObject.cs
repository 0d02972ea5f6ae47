namespace Loom;

/// <summary>
/// Base of everything the engine owns: scene objects, components and loaded assets.
/// Destruction is deferred to the end of the frame; after that the object reads as destroyed and
/// <see cref="EngineObjectExtensions.Alive"/> gives null, so holders treat it as none.
/// </summary>
public abstract class EngineObject
{
    static int _nextId;

    /// <summary>Gives the object its <see cref="InstanceId"/>.</summary>
    protected EngineObject() { InstanceId = Interlocked.Increment(ref _nextId); }

    /// <summary>Unique while the object lives.</summary>
    public int InstanceId { get; }

    /// <summary>The name shown in logs and found by name lookups; "" by default.</summary>
    public virtual string Name { get; set; } = "";

    /// <summary>True once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the destroy request until the end of the frame, while the object is still found.</summary>
    public bool IsMarkedForDestruction { get; internal set; }

    /// <summary>Destroys an object or component at the end of this frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0f) Runtime.DestroyLater(obj, delay);
        else Runtime.QueueDestroy(obj);
    }

    /// <summary>Called when an asset (not a scene object or component) is destroyed, to free what it holds.</summary>
    internal virtual void AssetDestroyed() { }

    /// <summary>The name and the type, as "Hero (GameObject)", for log lines.</summary>
    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Helpers for holding engine objects that may have been destroyed.</summary>
public static class EngineObjectExtensions
{
    /// <summary>The object itself while it lives; null once it has been destroyed.</summary>
    public static T? Alive<T>(this T? obj) where T : EngineObject => obj is { IsDestroyed: false } ? obj : null;
}

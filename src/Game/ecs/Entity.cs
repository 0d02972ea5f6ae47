using Loom;

/// <summary>
/// Marks the root scene object of an entity. The entity's id is the decimal text of that object's instance id;
/// it is empty until the registry has registered the entity.
/// </summary>
public class Entity : Behaviour
{
    [Transient] public string id = "";
    [Transient] public bool initialized;

    /// <summary>Raised by an entity placed in a scene that registers itself; the registry listens.</summary>
    public static event Action<GameObject>? OnEntityInstanced;

    // Registration happens once, just before the first frame of activity. Entities made through
    // EntityManager.Instantiate are already initialized by then.
    protected override void OnStart()
    {
        if (!initialized) OnEntityInstanced?.Invoke(gameObject);
    }
}

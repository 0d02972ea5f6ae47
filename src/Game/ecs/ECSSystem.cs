using Loom;

/// <summary>
/// Base of all systems. A system keeps the ordered list of the entities that hold every component kind it
/// requires, maintained from the registry's notification, and runs its per-entity work over that list.
/// It learns only of entities whose components change after it was constructed.
/// </summary>
public abstract class ECSSystem
{
    /// <summary>While set, systems that do not execute on pause skip their runs. Nothing sets it.</summary>
    public static bool gameIsPaused;

    public readonly bool executeOnPause;
    // Sized for a busy stage (every entity may suit a system), so that a new high of entities grows nothing in play.
    public readonly List<string> suitableEntities = new(256);
    readonly Action<string> _handler;

    protected ECSSystem(bool executeOnPause = false)
    {
        this.executeOnPause = executeOnPause;
        _handler = HandleOnEntityComponentsUpdated;
        EntityManager.OnEntityComponentsUpdated += _handler;
    }

    /// <summary>The component kinds an entity must hold, in the order they are tested.</summary>
    public abstract Type[]? requiredComponents { get; }

    /// <summary>Stops listening to the registry; the list is kept.</summary>
    public virtual void Stop() => EntityManager.OnEntityComponentsUpdated -= _handler;

    public virtual bool IsSuitableEntity(string id)
    {
        var required = requiredComponents;
        if (required == null)
        {
            Log.Error("(" + GetType().Name + ") No key components found");
            return true;
        }
        foreach (var kind in required)
            if (EntityManager.GetComponent(id, kind) == null) return false;
        return true;
    }

    public virtual void EntityAdded(string id) { }
    public virtual void EntityRemoved(string id) { }

    /// <summary>
    /// Executes every listed entity that is active and enabled. The walk is by position over the live list, so an
    /// entity appended meanwhile runs in this pass, and after a removal at or before the current position the
    /// entry that moves into it waits for the next pass. Inactive entities are skipped but stay listed.
    /// </summary>
    public virtual void Run()
    {
        if (gameIsPaused && !executeOnPause) return;
        for (int i = 0; i < suitableEntities.Count; i++)
        {
            string id = suitableEntities[i];
            var entity = EntityManager.GetEntity(id);
            if (entity != null && entity.isActiveAndEnabled) Execute(id);
        }
    }

    public virtual void Execute(string id) { }

    protected static T? GetEntityComponent<T>(string id) where T : ECSComponent => EntityManager.GetEntityComponent<T>(id);

    void HandleOnEntityComponentsUpdated(string id)
    {
        bool listed = suitableEntities.Contains(id);
        if (IsSuitableEntity(id))
        {
            if (listed) return;
            suitableEntities.Add(id);
            EntityAdded(id);
        }
        else if (listed)
        {
            suitableEntities.Remove(id);
            EntityRemoved(id);
        }
    }
}

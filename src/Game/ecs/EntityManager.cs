using System.Globalization;
using System.Numerics;
using Loom;

/// <summary>The registry's record of one entity: its Entity behaviour and its components by kind name.</summary>
public sealed class EntityData
{
    public EntityData(Entity entity) { this.entity = entity; }
    public readonly Entity entity;
    /// <summary>The id a reused copy registers under again (its root object, and so its instance id, stays the same).</summary>
    internal string? keptId;
    public readonly Dictionary<string, ECSComponent> components = new();
}

/// <summary>
/// The registry of the gameplay scene: every registered entity's component table, and one notification that
/// tells the systems whenever an entity's set of components changes. All operations are static and go through
/// the live registry; without one, lookups yield none and changes do nothing.
/// </summary>
public class EntityManager : Behaviour
{
    public static EntityManager? instance;

    public Dictionary<string, EntityData> entitiesComponentsLUT { get; private set; } = new();

    /// <summary>Raised with an entity id after registration, plug, unplug and removal. Systems subscribe.</summary>
    public static event Action<string>? OnEntityComponentsUpdated;

    static readonly List<ECSComponent> _found = new();
    static readonly List<ECSComponent> _nodeComponents = new();
    readonly Action<GameObject> _onInstanced;

    /// <summary>
    /// Copies of the short-lived templates (bodies with a time to live: thrown rocks, their debris, arrows, bombs; and
    /// enemies removed when they die), taken by <see cref="Instantiate"/> and given back by <see cref="RemoveEntity"/> instead of being destroyed.
    /// </summary>
    readonly ClonePool _pool = new();
    readonly Dictionary<GameObject, bool> _poolable = new(ReferenceEqualityComparer.Instance);
    // Registry records of pooled copies, kept with their id text so that registering a reused copy allocates nothing.
    readonly Dictionary<Entity, EntityData> _kept = new(ReferenceEqualityComparer.Instance);

    readonly Action<GameObject> _keepRecord;

    public EntityManager()
    {
        _onInstanced = HandleOnEntityInstanced;
        _keepRecord = KeepRecord;
    }

    // A prewarmed copy's registry record (its id text, a component table sized for it) is made with the copy, so that
    // even the first take of the copy in play allocates nothing.
    void KeepRecord(GameObject copy)
    {
        var entity = copy.GetComponentInChildren<Entity>(includeInactive: true);
        if (entity == null || _kept.ContainsKey(entity)) return;
        var data = new EntityData(entity) { keptId = entity.gameObject.InstanceId.ToString(CultureInfo.InvariantCulture) };
        _found.Clear();
        RegisterComponents(entity.gameObject.transform, _found);
        data.components.EnsureCapacity(_found.Count + StatusHeadroom);
        _found.Clear();
        _kept[entity] = data;
    }

    /// <summary>
    /// Room a component table keeps beyond the components registered with the entity, for the statuses plugged on in
    /// play (a stun, invulnerability, a guard, dizzyness), so that plugging them does not grow the table.
    /// </summary>
    const int StatusHeadroom = 4;

    protected override void OnCreate()
    {
        instance = this;
        // Sized for a busy stage's entities (players, the crowd, what it throws), so that a new high grows nothing.
        entitiesComponentsLUT = new Dictionary<string, EntityData>(512);
        PrepareComponentKinds();
    }

    static bool s_kindsPrepared;

    // Every component class of the game gets its kind name and its callback lookup made once, before play: a class
    // first plugged on mid-play (a guard, dizzyness) cost about 700 B of reflection there.
    static void PrepareComponentKinds()
    {
        if (s_kindsPrepared) return;
        s_kindsPrepared = true;
        foreach (var type in typeof(ECSComponent).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsGenericTypeDefinition || !type.IsSubclassOf(typeof(ECSComponent))) continue;
            ECSComponent.KindOf(type);
            Behaviour.PrepareType(type);
        }
    }

    protected override void OnActivate() => Entity.OnEntityInstanced += _onInstanced;
    protected override void OnDeactivate() => Entity.OnEntityInstanced -= _onInstanced;

    static void Notify(string id) => OnEntityComponentsUpdated?.Invoke(id);

    static EntityData? Lookup(string id)
        => instance != null && instance.entitiesComponentsLUT.TryGetValue(id, out var data) ? data : null;

    // ---- lookups ----

    public static Entity? GetEntity(string id) => Lookup(id)?.entity;

    /// <summary>The entity whose own root scene object is <paramref name="obj"/>; none for any other object.</summary>
    public static Entity? GetEntity(GameObject? obj)
    {
        var entity = obj?.GetComponent<Entity>();
        if (entity == null || entity.id.Length == 0) return null;
        var data = Lookup(entity.id);
        return data != null && data.entity == entity ? entity : null;
    }

    /// <summary>The component stored under the kind's own class name; none when absent.</summary>
    public static ECSComponent? GetComponent(string id, Type kind) => GetComponent(id, kind.Name);

    static ECSComponent? GetComponent(string id, string kindName)
    {
        var data = Lookup(id);
        return data != null && data.components.TryGetValue(kindName, out var c) ? c : null;
    }

    public static T? GetEntityComponent<T>(string id) where T : ECSComponent => GetComponent(id, KindName<T>.Name) as T;

    public static T? GetEntityComponent<T>(GameObject? obj) where T : ECSComponent
    {
        var entity = GetEntity(obj);
        return entity == null ? null : GetEntityComponent<T>(entity.id);
    }

    // ---- changes at run time ----

    /// <summary>
    /// Adds a component of class T to the entity's root scene object and registers it, or returns the T the root
    /// already carries. A T that is already marked for destruction counts as absent.
    /// </summary>
    public static T? PlugComponent<T>(string id) where T : ECSComponent, new()
    {
        var data = Lookup(id);
        if (data == null) return null;
        var root = data.entity.gameObject;
        var existing = LiveComponent<T>(root);
        if (existing is { unplugged: true })
        {
            ((IReusedStatus)existing).ResetStatus();
            existing.unplugged = false;
            if (!RegisterComponentInLUT(data, existing)) { existing.unplugged = true; return null; }
            Notify(id);
            return existing;
        }
        if (existing != null) return existing;
        var added = root.AddComponent<T>();
        if (!RegisterComponentInLUT(data, added))
        {
            EngineObject.Destroy(added);
            return null;
        }
        Notify(id);
        return added;
    }

    /// <summary>
    /// Removes the T of the entity's root scene object from its table and destroys it (at the end of the frame); a
    /// <see cref="IReusedStatus"/> stays on the object instead, out of the table, for the next plug of its kind.
    /// </summary>
    public static void UnplugComponent<T>(string id) where T : ECSComponent
    {
        var data = Lookup(id);
        if (data == null) return;
        var component = LiveComponent<T>(data.entity.gameObject);
        if (component == null || component.unplugged) return;
        UnregisterComponentFromLUT(data, component);
        if (component is IReusedStatus) component.unplugged = true;
        Notify(id);
        if (!component.unplugged) EngineObject.Destroy(component);
    }

    static T? LiveComponent<T>(GameObject root) where T : ECSComponent
    {
        root.GetComponents(_nodeComponents);
        T? found = null;
        foreach (var c in _nodeComponents)
            if (c is T t && !t.IsMarkedForDestruction) { found = t; break; }
        _nodeComponents.Clear();
        return found;
    }

    /// <summary>
    /// Clones an entity template at a place, registers the clone at once and returns its first Entity (the clone
    /// itself first, then its descendants). Nested entities of the clone register themselves on their first frame.
    /// </summary>
    public static Entity? Instantiate(GameObject obj, Vector3 at, Quaternion rot, Transform? parent)
    {
        if (instance == null) { Log.Error($"EntityManager.Instantiate({obj.Name}): no registry in the scene"); return null; }
        if (!instance.Poolable(obj)) return instance.Register(GameObject.Instantiate(obj, at, rot, parent));
        return instance.Register(instance._pool.Take(obj, at, rot, parent), kept: true);
    }

    /// <summary>
    /// Makes copies of every short-lived template the object or the templates it names can create (a thrower's rocks
    /// and their debris), until <paramref name="count"/> of each wait, so that the first throws of a stage clone nothing.
    /// </summary>
    public static void Prewarm(GameObject root, int count)
    {
        if (instance is not { } registry) return;
        // Only templates are taken whole: the walk also reaches the objects inside them (a flyer's body below its home).
        new TemplateWalk(go => { if (go.scene == null && go.transform.parent == null && registry.Poolable(go)) registry._pool.Prewarm(go, count, registry._keepRecord); }, null).Object(root);
    }

    /// <summary>How many reusable copies of the template wait to be taken.</summary>
    public static int Parked(GameObject template) => instance?._pool.Parked(template) ?? 0;

    // A template whose entity lives for a set time or is removed when it dies: thrown bodies and the enemies of the
    // waves are created and removed over and over in play. The entity is the template's root, or the only child of a
    // bare root (a flyer's home): removing it then gives back the home with it.
    bool Poolable(GameObject template)
    {
        if (_poolable.TryGetValue(template, out bool poolable)) return poolable;
        var entity = template.GetComponentInChildren<Entity>(includeInactive: true);
        var go = entity?.gameObject;
        poolable = go != null && (go == template || IsBareHome(template, go))
            && (go.GetComponent<TimeToLiveComponent>() != null || go.GetComponent<HealthComponent>() is { destroyOnDeath: true });
        return _poolable[template] = poolable;
    }

    static bool IsBareHome(GameObject root, GameObject entity)
        => root.transform.childCount == 1 && entity.transform.parent == root.transform && root.GetComponents<Component>().Length == 1;

    // The copy the entity's root object belongs to: itself, or the bare home above it.
    bool ReleaseCopy(GameObject root)
    {
        if (_pool.Release(root)) return true;
        var home = root.transform.parent?.gameObject;
        return home != null && home.transform.childCount == 1 && _pool.Release(home);
    }

    /// <summary>
    /// Removes an entity and every registered entity nested below it from the registry (each one's table cleared
    /// and the notification raised, parents first), then destroys the entity's root scene object.
    /// An id that is not registered is ignored.
    /// </summary>
    public static void RemoveEntity(string id)
    {
        var data = Lookup(id);
        if (data == null) return;
        var root = data.entity.gameObject;
        List<Entity>? nested = null;
        CollectNested(root.transform, ref nested);
        Forget(data);
        if (nested != null)
            foreach (var entity in nested)
            {
                var nestedData = Lookup(entity.id);
                if (nestedData != null && nestedData.entity == entity) Forget(nestedData);
            }
        if (instance == null || !instance.ReleaseCopy(root)) EngineObject.Destroy(root);
    }

    // Depth-first, parents before children, inactive objects included.
    static void CollectNested(Transform node, ref List<Entity>? into)
    {
        for (int i = 0; i < node.childCount; i++)
        {
            var child = node.GetChild(i);
            var entity = child.gameObject.GetComponent<Entity>();
            if (entity != null) (into ??= new List<Entity>()).Add(entity);
            CollectNested(child, ref into);
        }
    }

    static void Forget(EntityData data)
    {
        string id = data.entity.id;
        data.components.Clear();
        Notify(id);
        instance?.entitiesComponentsLUT.Remove(id);
    }

    // ---- registration ----

    /// <summary>Registers the first entity found on <paramref name="who"/> or below it.</summary>
    public void HandleOnEntityInstanced(GameObject who) => Register(who);

    Entity? Register(GameObject who, bool kept = false)
    {
        var entity = who.GetComponentInChildren<Entity>(includeInactive: true);
        if (entity == null) { Log.Error($"{who.Name}: no Entity on the object or below it; nothing registered"); return null; }
        EntityData? data = null;
        if (kept) _kept.TryGetValue(entity, out data);
        string id = data?.keptId ?? entity.gameObject.InstanceId.ToString(CultureInfo.InvariantCulture);
        if (entitiesComponentsLUT.ContainsKey(id))
        {
            // Checked before the kept record is emptied: a second registration must not wipe the live one's table.
            Log.Error($"Entity {entity.Name} ({id}) is already registered; the second registration is ignored");
            return entity;
        }
        if (data != null) data.components.Clear();
        else
        {
            data = new EntityData(entity);
            if (kept) { data.keptId = id; _kept[entity] = data; }
        }
        _found.Clear();
        RegisterComponents(entity.gameObject.transform, _found);
        data.components.EnsureCapacity(_found.Count + StatusHeadroom);
        foreach (var c in _found)
        {
            string kind = ECSComponent.KindOf(c.GetType());
            if (data.components.TryAdd(kind, c)) continue;
            Log.Error($"Entity {entity.Name} ({id}) holds two {kind} components (on {data.components[kind].Name} and on {c.Name}); " +
                      "the entity is not registered");
            _found.Clear();
            return entity;
        }
        foreach (var c in _found) c.ownerEntityId = id;
        _found.Clear();
        entity.id = id;
        entity.initialized = true;
        entitiesComponentsLUT[id] = data;
        Notify(id);
        return entity;
    }

    // The node's own components in attachment order, then each child's subtree in child order (inactive ones
    // included), stopping at children that carry their own Entity.
    static void RegisterComponents(Transform node, List<ECSComponent> into)
    {
        node.gameObject.GetComponents(_nodeComponents);
        foreach (var c in _nodeComponents)
            if (!c.IsMarkedForDestruction && !c.unplugged) into.Add(c);
        _nodeComponents.Clear();
        for (int i = 0; i < node.childCount; i++)
        {
            var child = node.GetChild(i);
            if (child.gameObject.GetComponent<Entity>() == null) RegisterComponents(child, into);
        }
    }

    static bool RegisterComponentInLUT(EntityData data, ECSComponent component)
    {
        string kind = ECSComponent.KindOf(component.GetType());
        if (data.components.TryGetValue(kind, out var held))
        {
            Log.Error($"Entity {data.entity.Name} ({data.entity.id}) already holds a {kind} ({held.GetType().Name} on {held.Name}); " +
                      $"a second {component.GetType().Name} is not added");
            return false;
        }
        data.components[kind] = component;
        component.ownerEntityId = data.entity.id;
        return true;
    }

    static void UnregisterComponentFromLUT(EntityData data, ECSComponent component)
    {
        string kind = ECSComponent.KindOf(component.GetType());
        if (data.components.TryGetValue(kind, out var held) && held == component) data.components.Remove(kind);
    }
}

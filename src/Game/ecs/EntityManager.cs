using System.Globalization;
using System.Numerics;
using Loom;

/// <summary>The registry's record of one entity: its Entity behaviour and its components by kind name.</summary>
public sealed class EntityData
{
    public EntityData(Entity entity) { this.entity = entity; }
    public readonly Entity entity;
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

    public EntityManager() { _onInstanced = HandleOnEntityInstanced; }

    protected override void OnCreate()
    {
        instance = this;
        entitiesComponentsLUT = new Dictionary<string, EntityData>();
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

    /// <summary>Removes the T of the entity's root scene object from its table and destroys it (at the end of the frame).</summary>
    public static void UnplugComponent<T>(string id) where T : ECSComponent
    {
        var data = Lookup(id);
        if (data == null) return;
        var component = LiveComponent<T>(data.entity.gameObject);
        if (component == null) return;
        UnregisterComponentFromLUT(data, component);
        Notify(id);
        EngineObject.Destroy(component);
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
        var clone = GameObject.Instantiate(obj, at, rot, parent);
        return instance.Register(clone);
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
        EngineObject.Destroy(root);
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

    Entity? Register(GameObject who)
    {
        var entity = who.GetComponentInChildren<Entity>(includeInactive: true);
        if (entity == null) { Log.Error($"{who.Name}: no Entity on the object or below it; nothing registered"); return null; }
        string id = entity.gameObject.InstanceId.ToString(CultureInfo.InvariantCulture);
        if (entitiesComponentsLUT.ContainsKey(id))
        {
            Log.Error($"Entity {entity.Name} ({id}) is already registered; the second registration is ignored");
            return entity;
        }
        var data = new EntityData(entity);
        _found.Clear();
        RegisterComponents(entity.gameObject.transform, _found);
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
            if (!c.IsMarkedForDestruction) into.Add(c);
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

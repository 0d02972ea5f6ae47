using System.Numerics;

namespace Loom;

/// <summary>
/// A node of the scene hierarchy: name, tag, layer, active flag, a transform, attached components and children.
/// An object outside every scene (a loaded template) never runs callbacks and is not found by global queries.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> Components = new();
    bool _activeSelf = true;
    internal Scene? OwnerScene;

    /// <summary>
    /// The tag by which <see cref="FindWithTag"/> and <see cref="CompareTag"/> know the object; "Untagged" by default.
    /// </summary>
    public string tag = "Untagged";
    /// <summary>The object's layer (0..31); its colliders are found by queries whose mask has this layer.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            LayerSet?.Invoke(this);
        }
    }
    int _layer;
    /// <summary>Raised when an object's layer changes (the physics world moves its colliders).</summary>
    internal static event Action<GameObject>? LayerSet;
    /// <summary>Cosmetic only: hidden from hierarchy listings.</summary>
    public bool hideInHierarchy;

    /// <summary>
    /// A new empty object (only a transform) at the root of the active scene; in no scene before one is loaded.
    /// </summary>
    public GameObject(string name = "GameObject") : this(name, Runtime.ActiveSceneOrNull) { }

    internal GameObject(string name, Scene? scene)
    {
        Name = name;
        transform = new Transform();
        transform.Attach(this);
        Components.Add(transform);
        OwnerScene = scene;
        if (scene != null)
        {
            scene.AddRoot(this);
            Runtime.Lifecycle.HierarchyChanged(this, false);
        }
    }

    /// <summary>Its position, rotation, scale and place in the hierarchy; every object has exactly one.</summary>
    public Transform transform { get; }
    /// <summary>The object itself, so code can treat objects and components alike.</summary>
    public GameObject gameObject => this;
    /// <summary>The scene the object lives in; null for an object made before any scene was loaded.</summary>
    public Scene? scene => OwnerScene;
    /// <summary>
    /// The object's own active switch; it is active in the hierarchy only when its ancestors are too.
    /// </summary>
    public bool activeSelf => _activeSelf;

    /// <summary>Active itself, every ancestor active, and inside a loaded scene.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed || OwnerScene == null) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>
    /// Turns the object's own switch on or off; the behaviours below it get their activation or deactivation callbacks
    /// when that changes what is active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        Runtime.Lifecycle.HierarchyChanged(this, was);
    }

    internal void SetActiveRaw(bool value) => _activeSelf = value;

    /// <summary>Whether the object carries the tag t (ordinal comparison).</summary>
    public bool CompareTag(string t) => tag == t;

    // ---- components ----

    /// <summary>
    /// Attaches a new component of type T; its creation and activation callbacks run in this call when the object is
    /// active.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Attaches a new component of a concrete component type (not a transform); throws ArgumentException for any other
    /// type.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be attached");
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        Components.Add(c);
        Runtime.Lifecycle.ComponentAdded(c);
        return c;
    }

    /// <summary>Attaches a component by its type name (short or full); none when no such type is known.</summary>
    public Component? AddComponent(string typeName)
    {
        var t = TypeRegistry.FindComponentType(typeName);
        if (t == null) { Log.Error($"AddComponent: no component type named {typeName}"); return null; }
        return AddComponent(t);
    }

    internal void AttachRaw(Component c) { c.Attach(this); Components.Add(c); }
    internal void DetachRaw(Component c) => Components.Remove(c);
    internal IReadOnlyList<Component> AllComponents => Components;

    /// <summary>The first component of type T (subclasses and interfaces included), in attachment order.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// The first live component of the type (subclasses included) in attachment order; null when there is none.
    /// </summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in Components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Every live component of type T in attachment order, into results (cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in Components) if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>Every live component of type T in attachment order, as a new array.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Depth-first, self first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && OwnerScene != null) return null;
        return FindInSubtree<T>(this, includeInactive);
    }

    static T? FindInSubtree<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go._activeSelf) return null;
        var own = go.GetComponent<T>();
        if (own != null) return own;
        foreach (var child in go.transform.Children)
        {
            var found = FindInSubtree<T>(child.gameObject, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Every component of type T on this object and below it, depth first, self first; inactive objects are skipped
    /// unless asked for.
    /// </summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Every component of type T on this object and below it, into results (cleared first); inactive objects are
    /// skipped unless asked for.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        if (!includeInactive && !activeInHierarchy && OwnerScene != null) return;
        Collect(this, results, includeInactive);
    }

    static void Collect<T>(GameObject go, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !go._activeSelf) return;
        foreach (var c in go.Components) if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (var child in go.transform.Children) Collect(child.gameObject, results, includeInactive);
    }

    /// <summary>The first component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Calls an argument-less method by name on every behaviour of this object that has it.</summary>
    public void SendMessage(string methodName)
    {
        for (int i = 0; i < Components.Count; i++)
        {
            var c = Components[i];
            if (c is not Behaviour b || c.IsDestroyed) continue;
            MessageTable.Find(c.GetType(), methodName)?.Invoke(b);
        }
    }

    // ---- global queries over loaded scenes (active objects only) ----

    /// <summary>An active object of a loaded scene with that name; null when there is none.</summary>
    public static GameObject? Find(string name) => Runtime.FindByName(name);
    /// <summary>An active object of a loaded scene with that tag; null when there is none.</summary>
    public static GameObject? FindWithTag(string tag) => Runtime.FindByTag(tag);

    /// <summary>Every active object of the loaded scenes with that tag, as a new array.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        Runtime.FindAllByTag(tag, list);
        return list.ToArray();
    }

    /// <summary>Every active object with the tag, into a caller's list (no allocation).</summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> results) => Runtime.FindAllByTag(tag, results);

    /// <summary>The first component of type T on an active object of a loaded scene.</summary>
    public static T? FindObjectOfType<T>() where T : class => Runtime.FindComponent<T>();

    /// <summary>
    /// Every component of type T on active objects of the loaded scenes, as a new array (searches every object: not for
    /// per-frame use).
    /// </summary>
    public static T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        Runtime.FindComponents(list);
        return list.ToArray();
    }

    // ---- cloning ----

    /// <summary>
    /// Clones an object and its subtree into the active scene (at the root), with references inside the subtree
    /// remapped to the clone. The clone's creation and activation callbacks run during this call.
    /// </summary>
    public static GameObject Instantiate(GameObject original) => Instantiate(original, null, false);

    /// <summary>
    /// Clones an object and its subtree under parent (at the root of the active scene when null); worldPositionStays
    /// keeps the clone where the original is in the world.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays = false)
    {
        var clone = Cloner.CloneDetached(original);
        Runtime.PlaceClone(clone, parent, worldPositionStays, null, null);
        return clone;
    }

    /// <summary>
    /// Clones an object and its subtree under parent (or at the root) and places it at a world position and rotation.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var clone = Cloner.CloneDetached(original);
        Runtime.PlaceClone(clone, parent, false, position, rotation);
        return clone;
    }

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go) => Runtime.MakePersistent(go.transform.root.gameObject);

    internal void SetSceneRecursive(Scene? scene)
    {
        OwnerScene = scene;
        foreach (var c in transform.Children) c.gameObject.SetSceneRecursive(scene);
    }
}

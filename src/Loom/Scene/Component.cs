namespace Loom;

/// <summary>Something attached to a scene object. Its public fields are its authored data.</summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;

    /// <summary>The object this component is attached to; throws when it is not attached.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform transform => gameObject.transform;
    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>The name of the object it is attached to ("" when detached); setting it renames the object.</summary>
    public override string Name { get => _gameObject?.Name ?? ""; set { if (_gameObject != null) _gameObject.Name = value; } }
    /// <summary>The tag of the object it is attached to.</summary>
    public string tag => gameObject.tag;
    /// <summary>Whether the object it is attached to carries the tag t.</summary>
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>
    /// The first live component of type T on the same object, this one included; null when there is none.
    /// </summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    /// <summary>
    /// The first component of type T on the object or below it, depth first; inactive objects are skipped unless asked
    /// for.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>
    /// The first component of type T on the object or its ancestors, nearest first; null when there is none.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    /// <summary>
    /// Every component of type T on the object and below it, depth first; inactive objects are skipped unless asked
    /// for.
    /// </summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    /// <summary>Every live component of type T on the same object, into results (cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);

    /// <summary>Called by the clone when this component has been copied from <paramref name="original"/>.</summary>
    protected virtual void OnCloned(Component original) { }
    internal void CallCloned(Component original) => OnCloned(original);
}

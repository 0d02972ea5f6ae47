namespace Loom;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    // Sized for a stage's objects at the root (the level, the crowd, effects, sounds), so that a new high in play
    // grows nothing.
    internal readonly List<GameObject> Roots = new(512);

    internal Scene(string name) { this.name = name; }

    /// <summary>The scene's name, as under content/scenes without ".json".</summary>
    public string name { get; }
    /// <summary>How many objects sit at the scene's root.</summary>
    public int rootCount => Roots.Count;

    /// <summary>The objects at the scene's root in order, as a new array.</summary>
    public GameObject[] GetRootGameObjects() => Roots.ToArray();

    internal void AddRoot(GameObject go) { if (!Roots.Contains(go)) Roots.Add(go); }
    internal void RemoveRoot(GameObject go) => Roots.Remove(go);
    internal int RootIndex(GameObject go) => Roots.IndexOf(go);
    internal void MoveRootToEnd(GameObject go) { if (Roots.Remove(go)) Roots.Add(go); }

    /// <summary>The scene's name.</summary>
    public override string ToString() => name;
}

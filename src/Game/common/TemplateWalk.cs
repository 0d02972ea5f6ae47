using Loom;

/// <summary>
/// Walks what a template can bring into play: the object, its children, the templates its components name (thrown
/// bodies, debris, spawned entities) and the effects they raise, each once. The visits are called as they are met.
/// </summary>
public sealed class TemplateWalk
{
    readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);
    readonly Action<GameObject>? _onObject;
    readonly Action<FXSO>? _onEffect;

    public TemplateWalk(Action<GameObject>? onObject, Action<FXSO>? onEffect)
    {
        _onObject = onObject;
        _onEffect = onEffect;
    }

    /// <summary>Visits the object (unless already met) and everything it leads to.</summary>
    public void Object(GameObject go)
    {
        if (go.IsDestroyed || !_seen.Add(go)) return;
        _onObject?.Invoke(go);
        var components = new List<Component>();
        go.GetComponents(components);
        foreach (var c in components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            foreach (var f in TypeRegistry.AuthoredFields(c.GetType()))
            {
                switch (f.GetValue(c))
                {
                    case FXSO fx: Effect(fx); break;
                    case GameObject template: Object(template); break;
                    case IEnumerable<FXSO> effects: foreach (var fx in effects) if (fx != null) Effect(fx); break;
                    case IEnumerable<GameObject> templates: foreach (var t in templates) if (t != null) Object(t); break;
                }
            }
        }
        for (int i = 0; i < go.transform.childCount; i++) Object(go.transform.GetChild(i).gameObject);
    }

    /// <summary>Visits the effect unless already met.</summary>
    public void Effect(FXSO fx)
    {
        if (_seen.Add(fx)) _onEffect?.Invoke(fx);
    }
}

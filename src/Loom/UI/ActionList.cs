using System.Reflection;

namespace Loom;

public enum ActionArgument { None, Object, Int, Float, String, Bool }

/// <summary>One authored call: a method by name on a target object or component, with at most one argument.</summary>
public sealed class ActionEntry
{
    public EngineObject? target;
    public string method = "";
    public ActionArgument argument;
    public EngineObject? objectArgument;
    public int intArgument;
    public float floatArgument;
    public string stringArgument = "";
    public bool boolArgument;

    [Transient] public MethodInfo? Bound;
    [Transient] public object? BoundTarget;
    [Transient] public bool Unbindable;
}

/// <summary>
/// A list of calls bound in authored data (button clicks, timeouts, cues) plus listeners added by code.
/// A call whose target or method is missing is logged once and skipped; the others still run.
/// </summary>
public sealed class ActionList
{
    public List<ActionEntry> calls = new();
    readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void Invoke()
    {
        foreach (var entry in calls) Call(entry);
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]();
    }

    static void Call(ActionEntry e)
    {
        if (e.Unbindable || e.Bound == null && !Bind(e)) return;
        if (e.BoundTarget is EngineObject { IsDestroyed: true }) return;
        object? arg = e.argument switch
        {
            ActionArgument.Object => e.objectArgument.Alive(),
            ActionArgument.Int => e.intArgument,
            ActionArgument.Float => e.floatArgument,
            ActionArgument.String => e.stringArgument,
            ActionArgument.Bool => e.boolArgument,
            _ => null,
        };
        try { e.Bound!.Invoke(e.BoundTarget, e.argument == ActionArgument.None ? null : new[] { arg }); }
        catch (TargetInvocationException ex) { Log.Error($"Action {e.method} failed: {ex.InnerException}"); }
    }

    static bool Bind(ActionEntry e)
    {
        var candidates = e.target switch
        {
            GameObject go => go.AllComponents.Cast<object>().Prepend(go),
            null => Enumerable.Empty<object>(),
            var t => new object[] { t },
        };
        foreach (var c in candidates)
        {
            var m = FindMethod(c.GetType(), e);
            if (m == null) continue;
            e.Bound = m;
            e.BoundTarget = c;
            return true;
        }
        Log.Error($"Action: {(e.target == null ? "no target" : e.target.Name)} has no method {e.method} taking {e.argument}");
        e.Unbindable = true;
        return false;
    }

    static MethodInfo? FindMethod(Type type, ActionEntry e)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != e.method) continue;
            var ps = m.GetParameters();
            if (e.argument == ActionArgument.None ? ps.Length == 0 : ps.Length == 1 && Accepts(ps[0].ParameterType, e)) return m;
        }
        return null;
    }

    static bool Accepts(Type p, ActionEntry e) => e.argument switch
    {
        ActionArgument.Object => !p.IsValueType,
        ActionArgument.Int => p == typeof(int),
        ActionArgument.Float => p == typeof(float),
        ActionArgument.String => p == typeof(string),
        ActionArgument.Bool => p == typeof(bool),
        _ => false,
    };
}

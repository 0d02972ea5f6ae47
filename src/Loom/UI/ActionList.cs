using System.Reflection;

namespace Loom;

/// <summary>Which argument an <see cref="ActionEntry"/> passes to its method.</summary>
public enum ActionArgument
{
    /// <summary>No argument: the method takes no parameters.</summary>
    None,
    /// <summary><see cref="ActionEntry.objectArgument"/>, to a parameter of any reference type.</summary>
    Object,
    /// <summary><see cref="ActionEntry.intArgument"/>, to an int parameter.</summary>
    Int,
    /// <summary><see cref="ActionEntry.floatArgument"/>, to a float parameter.</summary>
    Float,
    /// <summary><see cref="ActionEntry.stringArgument"/>, to a string parameter.</summary>
    String,
    /// <summary><see cref="ActionEntry.boolArgument"/>, to a bool parameter.</summary>
    Bool,
}

/// <summary>One authored call: a method by name on a target object or component, with at most one argument.</summary>
public sealed class ActionEntry
{
    /// <summary>
    /// The object whose method is called; a scene object offers itself and each of its components, the first with a
    /// matching method wins.
    /// </summary>
    public EngineObject? target;
    /// <summary>
    /// The method's name (public or not); it must take no parameter, or exactly one of the <see cref="argument"/> kind.
    /// </summary>
    public string method = "";
    /// <summary>
    /// Which of the argument fields is passed; <see cref="ActionArgument.None"/> calls a method without parameters.
    /// </summary>
    public ActionArgument argument;
    /// <summary>Passed when <see cref="argument"/> is Object (none when it has been destroyed).</summary>
    public EngineObject? objectArgument;
    /// <summary>Passed when <see cref="argument"/> is Int.</summary>
    public int intArgument;
    /// <summary>Passed when <see cref="argument"/> is Float.</summary>
    public float floatArgument;
    /// <summary>Passed when <see cref="argument"/> is String.</summary>
    public string stringArgument = "";
    /// <summary>Passed when <see cref="argument"/> is Bool.</summary>
    public bool boolArgument;

    /// <summary>The method found on the first call, kept for the later ones; never saved.</summary>
    [Transient] public MethodInfo? Bound;
    /// <summary>The object or component <see cref="Bound"/> is called on; never saved.</summary>
    [Transient] public object? BoundTarget;
    /// <summary>Set once binding has failed (logged), so the call is skipped without another message; never saved.</summary>
    [Transient] public bool Unbindable;
}

/// <summary>
/// A list of calls bound in authored data (button clicks, timeouts, cues) plus listeners added by code.
/// A call whose target or method is missing is logged once and skipped; the others still run.
/// </summary>
public sealed class ActionList
{
    /// <summary>The authored calls, run in order before the code listeners.</summary>
    public List<ActionEntry> calls = new();
    readonly List<Action> _listeners = new();

    /// <summary>
    /// Adds a call made by code, run after the authored calls; the same delegate may be added twice and then runs
    /// twice.
    /// </summary>
    public void AddListener(Action listener) => _listeners.Add(listener);
    /// <summary>
    /// Removes one registration of a delegate added by <see cref="AddListener"/>; one not added is ignored.
    /// </summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>
    /// Runs the authored calls, then the code listeners; a call whose target was destroyed is skipped, and one that
    /// throws is logged.
    /// </summary>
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

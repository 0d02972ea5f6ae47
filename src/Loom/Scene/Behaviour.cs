using System.Collections;
using System.Reflection;

namespace Loom;

/// <summary>
/// A component with lifecycle callbacks and routines.
/// Order for one object: <see cref="OnCreate"/> then <see cref="OnActivate"/> in the same call, at the first
/// activation in the hierarchy; <see cref="OnStart"/> later, once, before the first per-frame or per-step call;
/// deactivation runs <see cref="OnDeactivate"/> then stops the object's routines; destruction runs
/// <see cref="OnDeactivate"/> then <see cref="OnDestroyed"/>.
/// </summary>
public abstract partial class Behaviour : Component
{
    bool _enabled = true;
    internal bool Created, Started, ActivationCalled, StartQueued, Registered;
    internal readonly List<Routine> Routines = new();
    internal CallbackMask Callbacks;

    /// <summary>
    /// Whether the behaviour takes part: a disabled one gets no per-frame calls; turning it off or on runs its
    /// deactivation or activation callback when its object is active.
    /// </summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!Created || IsDestroyed) return;
            if (value && gameObject.activeInHierarchy) Runtime.Lifecycle.Activate(this);
            else if (!value && ActivationCalled) Runtime.Lifecycle.Deactivate(this, stopRoutines: false);
        }
    }

    internal void SetEnabledRaw(bool value) => _enabled = value;

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>
    /// Called once, at the first activation of the object in the hierarchy, just before <see cref="OnActivate"/>: set
    /// up what the behaviour owns here.
    /// </summary>
    protected virtual void OnCreate() { }
    /// <summary>Called each time the behaviour becomes enabled on an object active in the hierarchy.</summary>
    protected virtual void OnActivate() { }
    /// <summary>
    /// Called once after the first activation, at the start of the next frame or physics step, before the first
    /// per-frame or per-step call.
    /// </summary>
    protected virtual void OnStart() { }
    /// <summary>Called once a frame, before the routines resume and the animation advances.</summary>
    protected virtual void OnUpdate() { }
    /// <summary>
    /// Called once per physics step (<see cref="Time.fixedDeltaTime"/> long), before the bodies move; a frame may run
    /// none or several steps.
    /// </summary>
    protected virtual void OnFixedUpdate() { }
    /// <summary>
    /// Called once a frame after the animation advanced and before the cameras render (camera followers go here).
    /// </summary>
    protected virtual void OnLateUpdate() { }
    /// <summary>
    /// Called each time the behaviour stops taking part: disabled, its object deactivated, or before destruction.
    /// </summary>
    protected virtual void OnDeactivate() { }
    /// <summary>
    /// Called once when the behaviour or its object is destroyed, after <see cref="OnDeactivate"/>; never for one that
    /// was never created.
    /// </summary>
    protected virtual void OnDestroyed() { }
    /// <summary>Called on active behaviours when the window gains (true) or loses (false) the keyboard focus.</summary>
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    /// <summary>Called on active behaviours when the window is minimised (true) or restored (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }
    /// <summary>
    /// Called on every behaviour, active or not, when the application starts quitting, before the world is cleared.
    /// </summary>
    protected virtual void OnApplicationQuit() { }
    /// <summary>Called on the active behaviours of an object whose interface rectangle changed size.</summary>
    protected virtual void OnRectTransformDimensionsChange() { }

    // The lifecycle calls these; subclasses in any assembly override the protected callbacks.
    internal void CallCreate() => OnCreate();
    internal void CallActivate() { EngineActivate(); OnActivate(); }
    internal void CallStart() => OnStart();
    internal void CallUpdate() => OnUpdate();
    internal void CallFixedUpdate() => OnFixedUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallDeactivate() { try { OnDeactivate(); } finally { EngineDeactivate(); } }
    /// <summary>Engine-side bookkeeping around activation that subclasses' callbacks cannot skip.</summary>
    internal virtual void EngineActivate() { }
    internal virtual void EngineDeactivate() { }
    internal void CallDestroyed() => OnDestroyed();
    internal void CallApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallApplicationQuit() => OnApplicationQuit();
    internal void CallRectTransformDimensionsChange() => OnRectTransformDimensionsChange();

    /// <summary>
    /// Looks up, ahead of use, what the first behaviour of a type costs to register (which per-frame callbacks the
    /// type overrides), so that a type first added in play (a status plugged on) finds it known.
    /// </summary>
    public static void PrepareType(Type type)
    {
        if (typeof(Behaviour).IsAssignableFrom(type)) CallbackTable.For(type);
    }

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    /// <summary>Starts the argument-less iterator method of this behaviour that bears the name; none if there is no such method.</summary>
    public Routine? StartRoutine(string methodName)
    {
        var body = RoutineTable.Create(this, methodName);
        if (body == null) { Log.Error($"{GetType().Name} has no routine {methodName}"); return null; }
        return StartRoutine(body);
    }

    /// <summary>
    /// Stops a routine started on this behaviour, with the routines it is waiting on; null or a finished routine is
    /// ignored.
    /// </summary>
    public void StopRoutine(Routine? routine) { if (routine != null) Runtime.Routines.Stop(routine); }

    /// <summary>Calls an action after a delay in scaled seconds (a routine of this behaviour).</summary>
    public Routine Invoke(Action action, float delay) => StartRoutine(InvokeLater(action, delay));

    /// <summary>Calls an argument-less method by name after a delay in scaled seconds.</summary>
    public Routine? Invoke(string methodName, float delay)
    {
        var method = MessageTable.Find(GetType(), methodName);
        if (method == null) { Log.Warning($"{GetType().Name} has no method {methodName} to invoke"); return null; }
        return StartRoutine(InvokeLater(() => method(this), delay));
    }

    static IEnumerator InvokeLater(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}

[Flags]
internal enum CallbackMask { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4 }

/// <summary>Which per-frame callbacks a behaviour type overrides, found once per type.</summary>
internal static class CallbackTable
{
    static readonly Dictionary<Type, CallbackMask> Cache = new();

    public static CallbackMask For(Type t)
    {
        if (Cache.TryGetValue(t, out var mask)) return mask;
        mask = CallbackMask.None;
        if (Overrides(t, "OnUpdate")) mask |= CallbackMask.Update;
        if (Overrides(t, "OnFixedUpdate")) mask |= CallbackMask.FixedUpdate;
        if (Overrides(t, "OnLateUpdate")) mask |= CallbackMask.LateUpdate;
        Cache[t] = mask;
        return mask;
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>Argument-less iterator methods found by name on a type.</summary>
internal static class RoutineTable
{
    static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();

    public static IEnumerator? Create(Behaviour owner, string name)
    {
        var key = (owner.GetType(), name);
        if (!Cache.TryGetValue(key, out var method))
        {
            for (var t = key.Item1; t != null && method == null; t = t.BaseType)
                method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method != null && !typeof(IEnumerator).IsAssignableFrom(method.ReturnType)) method = null;
            Cache[key] = method;
        }
        return method?.Invoke(owner, null) as IEnumerator;
    }
}

/// <summary>Argument-less methods found by name on a type, bound once into open delegates.</summary>
internal static class MessageTable
{
    static readonly Dictionary<(Type, string), Action<object>?> Cache = new();

    public static Action<object>? Find(Type type, string name)
    {
        if (Cache.TryGetValue((type, name), out var found)) return found;
        MethodInfo? method = null;
        for (var t = type; t != null && method == null; t = t.BaseType)
            method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        Action<object>? call = null;
        if (method != null && method.ReturnType == typeof(void))
            call = (Action<object>)typeof(MessageTable).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(method.DeclaringType!).Invoke(null, new object[] { method })!;
        Cache[(type, name)] = call;
        return call;
    }

    static Action<object> Bind<T>(MethodInfo method) where T : class
    {
        var open = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), method);
        return target => open((T)target);
    }
}

namespace Loom;

/// <summary>Runs creation, activation, start and deactivation callbacks in their order.</summary>
internal sealed class Lifecycle
{
    // Sized for a busy scene up front (a stage's crowd, its effects and interface), so that the lists do not grow in
    // play when the number alive reaches a new high.
    const int Behaviours = 1024;
    readonly List<Behaviour> _pendingStart = new(Behaviours / 4);
    readonly List<Behaviour> _startBuffer = new(Behaviours / 4);
    internal readonly List<Behaviour> Updaters = new(Behaviours);
    internal readonly List<Behaviour> FixedUpdaters = new(Behaviours);
    internal readonly List<Behaviour> LateUpdaters = new(Behaviours);
    readonly Stack<List<GameObject>> _walks = new();
    bool _dirtyLists;

    public void Clear()
    {
        _pendingStart.Clear(); Updaters.Clear(); FixedUpdaters.Clear(); LateUpdaters.Clear();
    }

    /// <summary>Called after an object's active flag, parent or scene changed.</summary>
    public void HierarchyChanged(GameObject go, bool wasActiveInHierarchy)
    {
        bool now = go.activeInHierarchy;
        if (now == wasActiveInHierarchy) return;
        // Callbacks may change other objects' activity meanwhile: each walk has its own list, taken from a few
        // kept for reuse, so that switching an object on or off allocates nothing.
        var objects = _walks.Count > 0 ? _walks.Pop() : new List<GameObject>();
        Gather(go, objects);
        try
        {
            // Pre-order: parents before children. Deactivation: each object's behaviours, then its routines.
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if (o.IsDestroyed) continue;
                if (now) ActivateObject(o);
                else DeactivateObject(o);
            }
        }
        finally
        {
            objects.Clear();
            _walks.Push(objects);
        }
    }

    static void Gather(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.transform.Children)
            if (c.gameObject.activeSelf) Gather(c.gameObject, into);
    }

    public void ActivateObject(GameObject o)
    {
        if (!o.activeInHierarchy) return;
        var comps = o.AllComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            if (!b.Created)
            {
                b.Created = true;
                Register(b);
                Safe(b, static x => x.CallCreate(), "creation");
                if (!o.activeInHierarchy) return; // the creation callback deactivated its own object
            }
            if (b.enabled) Activate(b);
        }
    }

    void DeactivateObject(GameObject o)
    {
        var comps = o.AllComponents;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.ActivationCalled) Deactivate(b, stopRoutines: false);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) Runtime.Routines.StopAll(b);
    }

    public void Activate(Behaviour b)
    {
        if (b.ActivationCalled || b.IsDestroyed) return;
        b.ActivationCalled = true;
        Safe(b, static x => x.CallActivate(), "activation");
        if (!b.Started && !b.StartQueued && b.ActivationCalled)
        {
            b.StartQueued = true;
            _pendingStart.Add(b);
        }
    }

    public void Deactivate(Behaviour b, bool stopRoutines)
    {
        if (!b.ActivationCalled) return;
        b.ActivationCalled = false;
        Safe(b, static x => x.CallDeactivate(), "deactivation");
        if (stopRoutines) Runtime.Routines.StopAll(b);
    }

    public void ComponentAdded(Component c)
    {
        if (c is not Behaviour || c.gameObject.scene == null) return;
        if (c.gameObject.activeInHierarchy) ActivateObjectComponent((Behaviour)c);
    }

    void ActivateObjectComponent(Behaviour b)
    {
        b.Created = true;
        Register(b);
        Safe(b, static x => x.CallCreate(), "creation");
        if (b.enabled && b.gameObject.activeInHierarchy) Activate(b);
    }

    void Register(Behaviour b)
    {
        if (b.Registered) return;
        b.Registered = true;
        b.Callbacks = CallbackTable.For(b.GetType());
        if ((b.Callbacks & CallbackMask.Update) != 0) Updaters.Add(b);
        if ((b.Callbacks & CallbackMask.FixedUpdate) != 0) FixedUpdaters.Add(b);
        if ((b.Callbacks & CallbackMask.LateUpdate) != 0) LateUpdaters.Add(b);
    }

    /// <summary>Takes a behaviour out of the per-frame lists (a parked copy); it is registered again when next created.</summary>
    public void Unregister(Behaviour b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        if ((b.Callbacks & CallbackMask.Update) != 0) Updaters.Remove(b);
        if ((b.Callbacks & CallbackMask.FixedUpdate) != 0) FixedUpdaters.Remove(b);
        if ((b.Callbacks & CallbackMask.LateUpdate) != 0) LateUpdaters.Remove(b);
    }

    /// <summary>Runs the start callback of every behaviour that became active since the last call.</summary>
    public void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBuffer.Clear();
            _startBuffer.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startBuffer)
            {
                b.StartQueued = false;
                if (b.Started || b.IsDestroyed) continue;
                if (!b.isActiveAndEnabled) continue; // it will queue again when activated
                b.Started = true;
                Safe(b, static x => x.CallStart(), "start");
            }
        }
        _startBuffer.Clear();
    }

    /// <summary>Destroys one behaviour: deactivation, routines stopped, destroyed callback.</summary>
    public void DestroyBehaviour(Behaviour b)
    {
        if (b.ActivationCalled) Deactivate(b, stopRoutines: false);
        Runtime.Routines.StopAll(b);
        if (b.Created) Safe(b, static x => x.CallDestroyed(), "destruction");
        if (b.Registered) _dirtyLists = true;
    }

    public void CompactLists()
    {
        if (!_dirtyLists) return;
        CompactListsNow();
    }

    public void CompactListsNow()
    {
        _dirtyLists = false;
        Updaters.RemoveAll(static b => b.IsDestroyed);
        FixedUpdaters.RemoveAll(static b => b.IsDestroyed);
        LateUpdaters.RemoveAll(static b => b.IsDestroyed);
    }

    internal static void Safe(Behaviour b, Action<Behaviour> call, string what)
    {
        try { call(b); }
        catch (Exception e) { FaultLog.Report(b, what + " callback", e); }
        finally { Runtime.changeStamp++; }
    }
}

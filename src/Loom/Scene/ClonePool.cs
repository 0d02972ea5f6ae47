using System.Collections;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Loom;

/// <summary>
/// Copies of templates kept for reuse. <see cref="Take"/> hands out a parked copy reset to its template, or a new
/// clone when none is parked; <see cref="Release"/> gives a copy back: it stays in play until the end of the frame,
/// as a destroyed object would, then goes through the callbacks of a destruction (deactivation, routines stopped,
/// the destroyed callback), leaves its scene and waits, whole but reading as destroyed, to be taken again.
/// A reused copy gets every field back as a new clone would have it: authored fields from the template (references
/// inside the subtree pointing at the copy's own objects), the others as its class's constructor leaves them; then it
/// runs creation, activation and start again. Lists, arrays, sets and dictionaries are emptied and refilled in place,
/// so taking and releasing allocate nothing once the copy exists. Components and children that joined the copy while it
/// was out are destroyed when it is parked; a copy that lost one of its own (or had one moved) is destroyed instead.
/// </summary>
public sealed class ClonePool
{
    sealed class Copy
    {
        public required ClonePool pool;
        public required GameObject template, root;
        /// <summary>The template's objects and components in clone order, and the copy's at the same places.</summary>
        public required EngineObject[] from, to;
        public required Dictionary<EngineObject, EngineObject> map;
        public required HashSet<EngineObject> members;
        public bool released, parked;
    }

    readonly Dictionary<GameObject, Copy> _byRoot = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<GameObject, Stack<Copy>> _parked = new(ReferenceEqualityComparer.Instance);

    static readonly List<Copy> _released = new();
    static HashSet<EngineObject>? _cancelling;
    static readonly Func<EngineObject, bool> OwnedByCancelling = o => _cancelling!.Contains(o);

    /// <summary>
    /// A copy of <paramref name="template"/> placed in the active scene (or under <paramref name="parent"/>) at the
    /// position and rotation: a parked one reset to the template, or a new clone. Its callbacks run as a new clone's do.
    /// </summary>
    public GameObject Take(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (_parked.TryGetValue(template, out var stack) && stack.TryPop(out var copy))
        {
            copy.parked = false;
            Reset(copy);
        }
        else copy = Clone(template);
        Runtime.PlaceClone(copy.root, parent, false, position, rotation);
        return copy.root;
    }

    /// <summary>
    /// Makes copies of the template until <paramref name="count"/> are parked, so that the first takes clone (and
    /// compile) nothing; <paramref name="made"/> sees each new copy's root before it is parked, for what its owner
    /// keeps beside each copy.
    /// </summary>
    public void Prewarm(GameObject template, int count, Action<GameObject>? made = null)
    {
        for (int i = Parked(template); i < count; i++)
        {
            var copy = Clone(template);
            made?.Invoke(copy.root);
            foreach (var o in copy.to) o.IsDestroyed = true;
            Park(copy);
        }
        // The routines that reset the components are compiled now too, not at the first reuse in play.
        if (_parked.TryGetValue(template, out var stack) && stack.TryPeek(out var any))
            foreach (var o in any.from)
                if (o is Component c and not Transform || (o is Transform t && t.GetType() != typeof(Transform))) FieldReset.For(o.GetType());
    }

    /// <summary>How many copies of the template wait to be taken.</summary>
    public int Parked(GameObject template) => _parked.TryGetValue(template, out var stack) ? stack.Count : 0;


    /// <summary>
    /// Gives a copy back: it reads as marked for destruction until the end of the frame and is parked then. False
    /// (and nothing happens) when the object is not a copy this pool handed out; true when it was already given back.
    /// </summary>
    public bool Release(GameObject root)
    {
        if (!_byRoot.TryGetValue(root, out var copy) || root.IsDestroyed) return false;
        if (copy.released || copy.parked) return true;
        copy.released = true;
        root.IsMarkedForDestruction = true;
        _released.Add(copy);
        return true;
    }

    Copy Clone(GameObject template)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = Cloner.CloneDetached(template, map);
        var from = new EngineObject[map.Count];
        var to = new EngineObject[map.Count];
        int i = 0;
        // The map holds the objects in the order they were copied (no entry is ever removed): node, its transform and
        // components, then its children's subtrees.
        foreach (var (f, t) in map) { from[i] = f; to[i] = t; i++; }
        var copy = new Copy
        {
            pool = this, template = template, root = root, from = from, to = to, map = map,
            members = new HashSet<EngineObject>(to, ReferenceEqualityComparer.Instance),
        };
        _byRoot[root] = copy;
        return copy;
    }

    /// <summary>Parks the copies given back during the frame (the frame loop calls this after the destructions).</summary>
    internal static void ParkReleased()
    {
        if (_released.Count == 0) return;
        // What joined a copy while it was out (a component plugged on, an effect parented under it) goes as it would
        // with the copy: destroyed, so that the copy has its template's shape again.
        bool extras = false;
        foreach (var copy in _released)
            if (!copy.root.IsDestroyed) extras |= QueueExtras(copy, copy.root);
        if (extras) Runtime.FlushDestroyed();
        bool destroyed = false;
        for (int i = 0; i < _released.Count; i++)
        {
            var copy = _released[i];
            copy.released = false;
            var root = copy.root;
            if (root.IsDestroyed) { copy.pool._byRoot.Remove(root); continue; }
            root.IsMarkedForDestruction = false;
            if (!SameStructure(copy))
            {
                copy.pool._byRoot.Remove(root);
                Runtime.QueueDestroy(root);
                destroyed = true;
                continue;
            }
            EndLife(copy);
            copy.pool.Park(copy);
        }
        _released.Clear();
        if (destroyed) Runtime.FlushDestroyed();
    }

    static bool QueueExtras(Copy copy, GameObject node)
    {
        bool any = false;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (!copy.members.Contains(comps[i])) { Runtime.QueueDestroy(comps[i]); any = true; }
        var t = node.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!copy.members.Contains(child)) { Runtime.QueueDestroy(child); any = true; }
            else any |= QueueExtras(copy, child);
        }
        return any;
    }

    /// <summary>Forgets the copies given back and not yet parked (the runtime's reset calls this).</summary>
    internal static void ForgetReleased()
    {
        foreach (var copy in _released) copy.released = false;
        _released.Clear();
    }

    void Park(Copy copy)
    {
        copy.parked = true;
        if (!_parked.TryGetValue(copy.template, out var stack)) _parked[copy.template] = stack = new Stack<Copy>();
        stack.Push(copy);
    }

    // What a destruction runs, object by object in clone order (parents before children), without marking anything
    // destroyed; then the copy leaves its parent and its scene, and delayed destructions aimed at it are dropped.
    static void EndLife(Copy copy)
    {
        var lifecycle = Runtime.Lifecycle;
        foreach (var o in copy.to)
        {
            if (o is not Behaviour b) continue;
            if (b.ActivationCalled) lifecycle.Deactivate(b, stopRoutines: false);
            Runtime.Routines.StopAll(b);
            if (b.Created) Lifecycle.Safe(b, static x => x.CallDestroyed(), "destruction");
        }
        var t = copy.root.transform;
        if (t.parent != null) t.SetParentRaw(null);
        Runtime.DetachFromScene(copy.root);
        _cancelling = copy.members;
        Runtime.CancelDelayed(OwnedByCancelling);
        _cancelling = null;
        // While parked the copy reads as destroyed, so whoever still holds it treats it as gone.
        foreach (var o in copy.to)
        {
            if (o is Behaviour b) lifecycle.Unregister(b);
            o.IsDestroyed = true;
        }
    }

    // The copy still has the template's shape: the same components in the same order and the same children.
    static bool SameStructure(Copy copy)
    {
        for (int i = 0; i < copy.from.Length; i++)
        {
            if (copy.from[i] is not GameObject s) continue;
            var d = (GameObject)copy.to[i];
            if (d.IsDestroyed || s.Components.Count != d.Components.Count) return false;
            for (int j = 0; j < s.Components.Count; j++)
            {
                var c = d.Components[j];
                if (c.IsDestroyed || c.IsMarkedForDestruction || !copy.map.TryGetValue(s.Components[j], out var mapped) || !ReferenceEquals(mapped, c)) return false;
            }
            var st = s.transform;
            var dt = d.transform;
            if (st.childCount != dt.childCount) return false;
            for (int k = 0; k < st.childCount; k++)
                if (!copy.map.TryGetValue(st.GetChild(k), out var child) || !ReferenceEquals(child, dt.GetChild(k))) return false;
        }
        return true;
    }

    static void Reset(Copy copy)
    {
        foreach (var o in copy.to) o.IsDestroyed = false;
        for (int i = 0; i < copy.from.Length; i++)
        {
            switch (copy.from[i])
            {
                case GameObject s:
                    {
                        var d = (GameObject)copy.to[i];
                        d.Name = s.Name;
                        d.tag = s.tag;
                        d.layer = s.layer;
                        d.hideInHierarchy = s.hideInHierarchy;
                        d.SetActiveRaw(s.activeSelf);
                        d.IsMarkedForDestruction = false;
                        break;
                    }
                case Transform s:
                    {
                        var d = (Transform)copy.to[i];
                        d.localPosition = s.localPosition;
                        d.localRotation = s.localRotation;
                        d.localScale = s.localScale;
                        if (s.GetType() != typeof(Transform)) FieldReset.For(s.GetType())(s, d, copy.map);
                        break;
                    }
                case Component s:
                    {
                        var d = (Component)copy.to[i];
                        FieldReset.For(s.GetType())(s, d, copy.map);
                        d.IsMarkedForDestruction = false;
                        if (s is Behaviour sb && d is Behaviour db)
                        {
                            db.SetEnabledRaw(sb.enabled);
                            db.Created = db.Started = db.StartQueued = db.ActivationCalled = false;
                        }
                        break;
                    }
            }
        }
        for (int i = 0; i < copy.from.Length; i++)
            if (copy.from[i] is Component s and not Transform) ((Component)copy.to[i]).CallCloned(s);
    }
}

/// <summary>
/// Per component class, one compiled routine that puts a used component's fields back as a new clone of a template
/// component has them. The fields of the engine's base classes (identity, attachment, lifecycle, the transform's place
/// in the hierarchy) are left to the pool.
/// </summary>
internal static class FieldReset
{
    public delegate void Reset(object template, object copy, Dictionary<EngineObject, EngineObject> map);

    static readonly Dictionary<Type, Reset> Cache = new();

    public static Reset For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var reset)) return reset;
            return Cache[type] = Build(type);
        }
    }

    static Reset Build(Type type)
    {
        // A new instance shows what the constructor leaves in the fields that are not authored.
        var pristine = Activator.CreateInstance(type)!;
        var authored = new HashSet<FieldInfo>(TypeRegistry.AuthoredFields(type));
        var template = Expression.Parameter(typeof(object), "template");
        var copy = Expression.Parameter(typeof(object), "copy");
        var map = Expression.Parameter(typeof(Dictionary<EngineObject, EngineObject>), "map");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression> { Expression.Assign(s, Expression.Convert(template, type)), Expression.Assign(d, Expression.Convert(copy, type)) };
        for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Transform) && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var target = Expression.Field(d, f);
                var step = authored.Contains(f) ? FromTemplate(f, Expression.Field(s, f), target, map) : AsConstructed(f, f.GetValue(pristine), target);
                if (step != null) body.Add(step);
            }
        body.Add(Expression.Empty());
        return Expression.Lambda<Reset>(Expression.Block(new[] { s, d }, body), template, copy, map).Compile();
    }

    static bool Plain(Type t) => t.IsValueType || t == typeof(string) || typeof(Delegate).IsAssignableFrom(t);

    static BinaryExpression FromTemplate(FieldInfo f, MemberExpression source, MemberExpression target, ParameterExpression map)
    {
        var ft = f.FieldType;
        if (Plain(ft)) return Expression.Assign(target, source);
        if (typeof(EngineObject).IsAssignableFrom(ft))
            return Expression.Assign(target, Expression.Convert(Expression.Call(Helper(nameof(MapRef)), source, map), ft));
        if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
        {
            var e = ft.GetGenericArguments()[0];
            if (Plain(e) || typeof(EngineObject).IsAssignableFrom(e))
                return Expression.Assign(target, Expression.Call(Helper(nameof(RefillList)).MakeGenericMethod(e), source, target, map));
            // A list of records (a particle system's bursts) stays the copy's own list, refilled with fresh copies of
            // the template's records: copying it afresh made a list every reuse, even an empty one.
            return Expression.Assign(target, Expression.Call(Helper(nameof(RefillRecords)).MakeGenericMethod(e), source, target, map));
        }
        if (ft.IsArray && ft.GetArrayRank() == 1)
        {
            var e = ft.GetElementType()!;
            if (Plain(e) || typeof(EngineObject).IsAssignableFrom(e))
                return Expression.Assign(target, Expression.Call(Helper(nameof(RefillArray)).MakeGenericMethod(e), source, target, map));
        }
        // Records and other containers are copied afresh, as a clone copies them.
        return Expression.Assign(target, Expression.Convert(
            Expression.Call(typeof(Cloner).GetMethod(nameof(Cloner.CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!,
                Expression.Convert(source, typeof(object)), Expression.Constant(ft, typeof(Type)), map), ft));
    }

    // A field the constructor fills: a value or nothing is put back; a buffer or collection it made is emptied in place;
    // anything else it made (a delegate bound to the instance, a helper object) is the instance's own and stays.
    static Expression? AsConstructed(FieldInfo f, object? value, MemberExpression target)
    {
        var ft = f.FieldType;
        var clear = ft.IsValueType ? null : ft.GetMethod("Clear", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (f.IsInitOnly)
        {
            if (value is Array buffer) return RestoredBuffer(buffer, target);
            return clear != null && IsEmpty(value) ? Expression.IfThen(Expression.NotEqual(target, Expression.Constant(null, ft)), Expression.Call(target, clear)) : null;
        }
        if (ft.IsValueType) return Expression.Assign(target, Expression.Constant(value, ft));
        switch (value)
        {
            case null: return Expression.Assign(target, Expression.Constant(null, ft));
            case string: return Expression.Assign(target, Expression.Constant(value, ft));
            case Delegate: return null;
            case Array array:
                return Expression.Assign(target, Expression.Convert(
                    Expression.Call(Helper(nameof(ClearedArray)), target, Expression.Constant(array, typeof(Array))), ft));
        }
        if (clear != null && IsEmpty(value))
            return Expression.IfThen(Expression.NotEqual(target, Expression.Constant(null, ft)), Expression.Call(target, clear));
        return null;
    }

    // A readonly buffer keeps its identity and gets its items back: cleared when the constructor left it empty, the
    // constructor's values copied in when they are plain; one holding objects the constructor made stays as it is.
    static MethodCallExpression? RestoredBuffer(Array constructed, MemberExpression target)
    {
        var asArray = Expression.Convert(target, typeof(Array));
        var e = constructed.GetType().GetElementType()!;
        if (constructed.Rank == 1 && AllDefault(constructed))
            return Expression.Call(Helper(nameof(ClearBuffer)), asArray);
        if (constructed.Rank == 1 && (e.IsPrimitive || e.IsEnum || e == typeof(string)))
            return Expression.Call(Helper(nameof(RestoreBuffer)), asArray, Expression.Constant(constructed, typeof(Array)));
        return null;
    }

    static bool AllDefault(Array array)
    {
        var e = array.GetType().GetElementType()!;
        object? none = e.IsValueType ? Activator.CreateInstance(e) : null;
        foreach (var item in array) if (!Equals(item, none)) return false;
        return true;
    }

    static void ClearBuffer(Array? current)
    {
        if (current != null) Array.Clear(current);
    }

    static void RestoreBuffer(Array? current, Array constructed)
    {
        if (current != null && current.Length == constructed.Length && !ReferenceEquals(current, constructed)) Array.Copy(constructed, current, constructed.Length);
    }

    static bool IsEmpty(object? value) => value is ICollection c ? c.Count == 0 : value is IEnumerable e && !e.GetEnumerator().MoveNext();

    static MethodInfo Helper(string name) => typeof(FieldReset).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!;

    static EngineObject? MapRef(EngineObject? o, Dictionary<EngineObject, EngineObject> map)
        => o != null && map.TryGetValue(o, out var mapped) ? mapped : o;

    static T Item<T>(T item, Dictionary<EngineObject, EngineObject> map)
        => item is EngineObject o && map.TryGetValue(o, out var mapped) ? (T)(object)mapped : item;

    static List<T>? RefillList<T>(List<T>? source, List<T>? current, Dictionary<EngineObject, EngineObject> map)
    {
        if (source == null) return null;
        if (current == null || ReferenceEquals(current, source)) current = new List<T>(source.Count);
        current.Clear();
        for (int i = 0; i < source.Count; i++) current.Add(Item(source[i], map));
        return current;
    }

    static List<T>? RefillRecords<T>(List<T>? source, List<T>? current, Dictionary<EngineObject, EngineObject> map)
    {
        if (source == null) return null;
        if (current == null || ReferenceEquals(current, source)) current = new List<T>(source.Count);
        current.Clear();
        for (int i = 0; i < source.Count; i++) current.Add((T)Cloner.CopyValue(source[i], typeof(T), map)!);
        return current;
    }

    static T[]? RefillArray<T>(T[]? source, T[]? current, Dictionary<EngineObject, EngineObject> map)
    {
        if (source == null) return null;
        if (current == null || current.Length != source.Length || (ReferenceEquals(current, source) && source.Length > 0)) current = new T[source.Length];
        for (int i = 0; i < source.Length; i++) current[i] = Item(source[i], map);
        return current;
    }

    // A buffer keeps its size, cleared; the constructor's own (usually empty) array when there is none of that type.
    static Array ClearedArray(Array? current, Array constructed)
    {
        if (current != null && current.GetType() == constructed.GetType() && !ReferenceEquals(current, constructed)
            && (constructed.Length == 0 || current.Length == constructed.Length))
        {
            Array.Clear(current);
            return current;
        }
        return constructed.Length == 0 ? constructed : (Array)constructed.Clone();
    }
}

using System.Reflection;

/// <summary>
/// Base of all event records. Records raised over and over in play are lent for one raise (see
/// <see cref="EventBus.Lend{T}"/>): a listener reads one during its call and keeps a <see cref="Copy"/>, never the record.
/// </summary>
public abstract class GameEvent
{
    /// <summary>Forgets what the record carried, so that a spare record holds no entity and tells nothing of its last raise.</summary>
    protected internal virtual void Clear() { }

    /// <summary>A copy of the record as it is now, for a listener that keeps what it was told beyond its call.</summary>
    public GameEvent Copy() => (GameEvent)MemberwiseClone();
}

/// <summary>
/// The process-wide typed event bus. Records are delivered synchronously to the listeners of their exact type,
/// in the order the listeners were added; a listener is one target object and method however often it is passed.
/// A raise calls the listeners that existed when it began: adds and removes made by handlers take effect from the
/// next raise. Each type's listeners sit in one array that grows when full; a remove during a raise only marks its
/// entry (the raises under way still call it, later ones skip it) and the marked entries leave once the last raise of
/// that type ends, so listeners that come and go with their objects allocate nothing in steady play, during a raise
/// or not.
/// </summary>
public sealed class EventBus
{
    static EventBus? _instance;
    public static EventBus instance => _instance ??= new EventBus();

    abstract class Listeners { public abstract void Deliver(GameEvent e); }

    const int FirstSize = 128;

    sealed class Listeners<T> : Listeners where T : GameEvent
    {
        Action<T>[] _items = Array.Empty<Action<T>>(); // the first _count entries are live or marked
        // Per entry, 0 or the number of the remove (counted from the last tidy) that marked it during a raise.
        int[] _removedBy = Array.Empty<int>();
        int _count, _raising, _removes;

        int Find(Action<T> listener)
        {
            for (int i = 0; i < _count; i++) if (_removedBy[i] == 0 && _items[i].Equals(listener)) return i;
            return -1;
        }

        /// <summary>Makes the first arrays now, as the first add would.</summary>
        public void Reserve()
        {
            if (_items.Length > 0) return;
            _items = new Action<T>[FirstSize];
            _removedBy = new int[FirstSize];
        }

        public void Add(Action<T> listener)
        {
            if (Find(listener) >= 0) return;
            // A raise in progress reads only the entries it began with: appending past them leaves it alone.
            if (_count == _items.Length)
            {
                // The first arrays hold what a stage's crowd subscribes (every enemy listens to a few kinds), so
                // that the number of listeners reaching a new high in play grows nothing.
                int size = Math.Max(FirstSize, _count * 2);
                Array.Resize(ref _items, size);
                Array.Resize(ref _removedBy, size);
            }
            _items[_count++] = listener;
        }

        public void Remove(Action<T> listener)
        {
            int at = Find(listener);
            if (at < 0) return;
            if (_raising > 0)
            {
                _removedBy[at] = ++_removes;
                return;
            }
            Array.Copy(_items, at + 1, _items, at, _count - at - 1);
            _items[--_count] = null!;
        }

        public override void Deliver(GameEvent e)
        {
            var items = _items;
            var removedBy = _removedBy;
            int count = _count, began = _removes;
            var record = (T)e;
            _raising++;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    // An entry removed before this raise began is skipped; one removed during it is still called.
                    int removed = removedBy[i];
                    if (removed == 0 || removed > began) items[i](record);
                }
            }
            finally
            {
                if (--_raising == 0 && _removes > 0) Tidy();
            }
        }

        /// <summary>Drops the entries marked during the raises just ended, keeping the order of the others.</summary>
        void Tidy()
        {
            int kept = 0;
            for (int i = 0; i < _count; i++)
                if (_removedBy[i] == 0)
                {
                    _removedBy[kept] = 0;
                    _items[kept++] = _items[i];
                }
            for (int i = kept; i < _count; i++)
            {
                _items[i] = null!;
                _removedBy[i] = 0;
            }
            _count = kept;
            _removes = 0;
        }
    }

    readonly Dictionary<Type, Listeners> _byType = new();

    EventBus() { }

    static Listeners<T> Of<T>() where T : GameEvent
    {
        var bus = instance;
        if (bus._byType.TryGetValue(typeof(T), out var found)) return (Listeners<T>)found;
        var made = new Listeners<T>();
        bus._byType[typeof(T)] = made;
        return made;
    }

    public static void AddListener<T>(Action<T> listener) where T : GameEvent => Of<T>().Add(listener);

    public static void RemoveListener<T>(Action<T> listener) where T : GameEvent
    {
        if (instance._byType.TryGetValue(typeof(T), out var found)) ((Listeners<T>)found).Remove(listener);
    }

    // Spare records of one type, per thread (a lent record is never shared between threads).
    static class Spares<T> where T : GameEvent, new()
    {
        [ThreadStatic] static Stack<T>? _free;
        public static T Take() => _free is { Count: > 0 } free ? free.Pop() : new T();
        public static void Give(T record) => (_free ??= new Stack<T>()).Push(record);

        /// <summary>Makes the stack and puts spare records in it until it holds <paramref name="count"/>.</summary>
        public static void Fill(int count)
        {
            var free = _free ??= new Stack<T>(Math.Max(4, count));
            while (free.Count < count) free.Push(new T());
        }
    }

    // Records a raise lends in play can nest (a hit that kills raises a death inside a hit): two of each are ready.
    const int SparesMade = 2;

    // One step per event type of the game: make its listener table and, for a record lent in play, its spares.
    static Action[]? _preparers;

    /// <summary>
    /// Makes, for every event type of the game, its listener table with its first arrays and, on this thread, its
    /// spare records, so that the first raise of each type in play (the first death, the first thrown rock) allocates
    /// nothing. Calling it again tops up what the raises since took; records lent afterwards behave as before.
    /// </summary>
    public static void PrepareAll()
    {
        _preparers ??= MakePreparers();
        foreach (var prepare in _preparers) prepare();
    }

    static Action[] MakePreparers()
    {
        var listeners = typeof(EventBus).GetMethod(nameof(PrepareListeners), BindingFlags.NonPublic | BindingFlags.Static)!;
        var spares = typeof(EventBus).GetMethod(nameof(PrepareSpares), BindingFlags.NonPublic | BindingFlags.Static)!;
        var made = new List<Action>();
        foreach (var type in typeof(GameEvent).Assembly.GetTypes())
        {
            if (!type.IsSubclassOf(typeof(GameEvent)) || type.IsAbstract || type.IsGenericTypeDefinition) continue;
            made.Add(listeners.MakeGenericMethod(type).CreateDelegate<Action>());
            // Only records with a constructor of no arguments are lent.
            if (type.GetConstructor(Type.EmptyTypes) != null) made.Add(spares.MakeGenericMethod(type).CreateDelegate<Action>());
        }
        return made.ToArray();
    }

    static void PrepareListeners<T>() where T : GameEvent => Of<T>().Reserve();

    static void PrepareSpares<T>() where T : GameEvent, new() => Spares<T>.Fill(SparesMade);

    /// <summary>
    /// A cleared record of type T to fill and pass to <see cref="RaiseLent{T}"/>. A listener that raises the same
    /// type again during the raise is lent another record, so the one being delivered is never refilled meanwhile.
    /// </summary>
    public static T Lend<T>() where T : GameEvent, new() => Spares<T>.Take();

    /// <summary>Raises a record taken from <see cref="Lend{T}"/>, then clears it and keeps it for the next lend.</summary>
    public static void RaiseLent<T>(T record) where T : GameEvent, new()
    {
        try { Raise(record); }
        finally
        {
            record.Clear();
            Spares<T>.Give(record);
        }
    }

    /// <summary>Delivers the record to the listeners of its exact run-time type. A listener's error ends the raise.</summary>
    public static void Raise(GameEvent e)
    {
        if (instance._byType.TryGetValue(e.GetType(), out var listeners)) listeners.Deliver(e);
    }
}

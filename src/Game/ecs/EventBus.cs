/// <summary>Base of all event records.</summary>
public abstract class GameEvent { }

/// <summary>
/// The process-wide typed event bus. Records are delivered synchronously to the listeners of their exact type,
/// in the order the listeners were added; a listener is one target object and method however often it is passed.
/// Each type's listeners are held in an array that is replaced on change, so a raise calls the listeners that
/// existed when it began and adds or removes made by handlers take effect from the next raise.
/// </summary>
public sealed class EventBus
{
    static EventBus? _instance;
    public static EventBus instance => _instance ??= new EventBus();

    readonly Dictionary<Type, Action<GameEvent>[]> delegates = new();
    readonly Dictionary<Delegate, Action<GameEvent>> delegateLookup = new();

    EventBus() { }

    public static void AddListener<T>(Action<T> listener) where T : GameEvent
    {
        var bus = instance;
        if (bus.delegateLookup.ContainsKey(listener)) return;
        Action<GameEvent> wrapper = e => listener((T)e);
        bus.delegateLookup[listener] = wrapper;
        bus.delegates[typeof(T)] = bus.delegates.TryGetValue(typeof(T), out var list) ? [.. list, wrapper] : [wrapper];
    }

    public static void RemoveListener<T>(Action<T> listener) where T : GameEvent
    {
        var bus = instance;
        if (!bus.delegateLookup.TryGetValue(listener, out var wrapper)) return;
        if (bus.delegates.TryGetValue(typeof(T), out var list))
        {
            var shortened = Array.FindAll(list, w => w != wrapper);
            if (shortened.Length == 0) bus.delegates.Remove(typeof(T));
            else bus.delegates[typeof(T)] = shortened;
        }
        bus.delegateLookup.Remove(listener);
    }

    /// <summary>Delivers the record to the listeners of its exact run-time type. A listener's error ends the raise.</summary>
    public static void Raise(GameEvent e)
    {
        if (!instance.delegates.TryGetValue(e.GetType(), out var list)) return;
        foreach (var wrapper in list) wrapper(e);
    }
}

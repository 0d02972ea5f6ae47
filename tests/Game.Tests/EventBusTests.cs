public class BusProbe
{
    public readonly List<string> got = new();
    public readonly string name;
    public BusProbe(string name) { this.name = name; }
    public void OnStage(GameEvent_StageStarts e) => got.Add(name);
}

public sealed class EventBusTests : IDisposable
{
    readonly List<Action> _cleanup = new();
    public void Dispose() { foreach (var c in _cleanup) c(); }

    void Add<T>(Action<T> a) where T : GameEvent { EventBus.AddListener(a); _cleanup.Add(() => EventBus.RemoveListener(a)); }

    [Fact]
    public void ListenersAreTargetAndMethodAndDeliveryIsByExactType()
    {
        var a = new BusProbe("a");
        var b = new BusProbe("b");
        Add<GameEvent_StageStarts>(a.OnStage);
        Add<GameEvent_StageStarts>(a.OnStage); // the same listener again
        Add<GameEvent_StageStarts>(b.OnStage);
        int baseCalls = 0;
        Add<GameEvent>(_ => baseCalls++);

        EventBus.Raise(new GameEvent_StageStarts());
        Assert.Equal(new[] { "a", "b" }, a.got.Concat(b.got));
        Assert.Equal(0, baseCalls);

        EventBus.RemoveListener<GameEvent_StageStarts>(a.OnStage);
        EventBus.RemoveListener<GameEvent_StageStarts>(a.OnStage); // never fails
        EventBus.Raise(new GameEvent_StageStarts());
        Assert.Single(a.got);
        Assert.Equal(2, b.got.Count);
        EventBus.RemoveListener<GameEvent_StageStarts>(b.OnStage);
        EventBus.Raise(new GameEvent_StageStarts()); // no listeners left: nothing happens
        Assert.Equal(2, b.got.Count);
    }

    [Fact]
    public void ChangesDuringARaiseTakeEffectFromTheNextRaise()
    {
        var log = new List<string>();
        Action<GameEvent_StageEnds>? late = null;
        Action<GameEvent_StageEnds>? self = null;
        late = _ => log.Add("late");
        self = _ =>
        {
            log.Add("self");
            EventBus.RemoveListener(self!);
            EventBus.AddListener(late);
        };
        Add(self);
        _cleanup.Add(() => EventBus.RemoveListener(late));

        EventBus.Raise(new GameEvent_StageEnds());
        Assert.Equal(new[] { "self" }, log);
        EventBus.Raise(new GameEvent_StageEnds());
        Assert.Equal(new[] { "self", "late" }, log);
    }

    [Fact]
    public void AListenerErrorEndsTheRaiseAndReachesTheRaiser()
    {
        var log = new List<string>();
        Add<GameEvent_BossDefeated>(_ => throw new InvalidOperationException("boom"));
        Add<GameEvent_BossDefeated>(_ => log.Add("second"));
        Assert.Throws<InvalidOperationException>(() => EventBus.Raise(new GameEvent_BossDefeated()));
        Assert.Empty(log);
    }
}

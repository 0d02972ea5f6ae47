/*
 * Pins down the contract of the static EventBus: whom a raise calls, in what order, and what
 * happens when listeners change, throw or raise again during one. The later tests cover lent
 * records, which are taken from spares, filled, delivered and cleared for the next raise.
 * Listeners outlive a test unless removed, so Add registers a removal that Dispose runs
 * afterwards. Two tests also measure the bytes allocated on the current thread and expect none.
 */
using Loom;

/// <summary>
/// Records its name on each delivery, so a test can tell which instance was called and how often.
/// </summary>
public class BusProbe
{
    public readonly List<string> got = new();
    public readonly string name;
    public BusProbe(string name) { this.name = name; }
    public void OnStage(GameEvent_StageStarts e) => got.Add(name);
}

/// <summary>
/// Counts with an int, since growing a list during the measured raises would itself allocate.
/// </summary>
public sealed class CountingProbe
{
    public int calls;
    public void OnStageEnds(GameEvent_StageEnds e) => calls++;
}

public sealed class EventBusTests : IDisposable
{
    readonly List<Action> _cleanup = new();
    public void Dispose() { foreach (var c in _cleanup) c(); }

    /// <summary>
    /// The cleanup lambda holds the very delegate that was added, so the removal matches it. A test
    /// may remove the listener earlier itself, as a second removal does nothing.
    /// </summary>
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
        // Listens for the base type; a raise of the derived GameEvent_StageStarts must not reach
        // it.
        Add<GameEvent>(_ => baseCalls++);

        EventBus.Raise(new GameEvent_StageStarts());
        // The name a appears once although it was added twice: the two delegates have equal target
        // and method, and the bus counts them as one listener.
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
            // Both changes are made while the raise is under way, so late must stay out of this
            // raise and appear in the next.
            EventBus.RemoveListener(self!);
            EventBus.AddListener(late);
        };
        Add(self);
        // Here late is added by self and not through Add, so its removal has to be registered
        // separately.
        _cleanup.Add(() => EventBus.RemoveListener(late));

        EventBus.Raise(new GameEvent_StageEnds());
        Assert.Equal(new[] { "self" }, log);
        EventBus.Raise(new GameEvent_StageEnds());
        Assert.Equal(new[] { "self", "late" }, log);
    }

    // b and c are removed by a during the outer raise and c added again: the outer raise still calls both (it began
    // with them), a raise begun after the removes (nested in it, or the next one) calls only the new c, after a.
    [Fact]
    public void AListenerRemovedDuringARaiseIsCalledOnlyByTheRaisesThatBeganBefore()
    {
        var log = new List<string>();
        Action<GameEvent_StageEnds> b = _ => log.Add("b"), c = _ => log.Add("c");
        bool first = true;
        Action<GameEvent_StageEnds> a = _ =>
        {
            log.Add("a");
            // The nested raise calls a again; without this flag it would remove and raise again
            // without end.
            if (!first) return;
            first = false;
            EventBus.RemoveListener(b);
            EventBus.RemoveListener(c);
            EventBus.AddListener(c);
            EventBus.Raise(new GameEvent_StageEnds());
            log.Add("|");
        };
        Add(a);
        Add(b);
        Add(c);
        EventBus.Raise(new GameEvent_StageEnds());
        // The first a is the outer raise, the a and c before the bar are the nested one, and the b
        // and c after it are the outer raise going on with the listeners it began with.
        Assert.Equal(new[] { "a", "a", "c", "|", "b", "c" }, log);
        log.Clear();
        EventBus.Raise(new GameEvent_StageEnds());
        Assert.Equal(new[] { "a", "c" }, log);
    }

    [Fact]
    public void ListenersRemovedDuringARaiseCostNoAllocation()
    {
        var probes = Enumerable.Range(0, 8).Select(_ => new CountingProbe()).ToArray();
        // Made once up front, because converting a method to a delegate inside Round would
        // allocate and spoil the measurement.
        var listeners = probes.Select(p => (Action<GameEvent_StageEnds>)p.OnStageEnds).ToArray();
        Action<GameEvent_StageEnds> sweep = _ => { foreach (var l in listeners) EventBus.RemoveListener(l); };
        var record = new GameEvent_StageEnds();
        void Round()
        {
            // Added first so that it runs first and removes all eight probes before any of them
            // has been called.
            EventBus.AddListener(sweep);
            foreach (var l in listeners) EventBus.AddListener(l);
            EventBus.Raise(record);
            EventBus.RemoveListener(sweep);
        }
        Round(); // the first round sizes the type's listener array
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.All(probes, p => Assert.Equal(2, p.calls)); // each raise began with them all: removed during it, still called
        // The sweep removed the probes in both rounds, so a further raise leaves each count at 2.
        EventBus.Raise(record);
        Assert.All(probes, p => Assert.Equal(2, p.calls));
    }

    [Fact]
    public void AListenerErrorEndsTheRaiseAndReachesTheRaiser()
    {
        var log = new List<string>();
        // Added first, so it is called first and its error keeps the second listener from being
        // reached.
        Add<GameEvent_BossDefeated>(_ => throw new InvalidOperationException("boom"));
        Add<GameEvent_BossDefeated>(_ => log.Add("second"));
        Assert.Throws<InvalidOperationException>(() => EventBus.Raise(new GameEvent_BossDefeated()));
        Assert.Empty(log);
    }

    [Fact]
    public void ALentRecordIsClearedAfterItsRaiseAndANestedRaiseGetsAnotherOne()
    {
        var a = new GameObject("a").AddComponent<Entity>();
        var b = new GameObject("b").AddComponent<Entity>();
        var seen = new List<GameEvent_TrapWarning>();
        var during = new List<string>();
        // Each call writes its line after any nested raise has returned, so the inner line comes
        // first, and a record refilled by the inner raise would show b in the outer line.
        Add<GameEvent_TrapWarning>(e =>
        {
            seen.Add(e);
            if (e.isOn) GameEvent_TrapWarning.Raise(b, false); // the same type raised from inside its own raise
            during.Add($"{e.entity.Name}:{e.isOn}");
        });

        GameEvent_TrapWarning.Raise(a, true);
        Assert.Equal(new[] { "b:False", "a:True" }, during); // the outer record was not refilled by the nested raise
        Assert.NotSame(seen[0], seen[1]);
        // The list holds the records themselves and not copies, so this sees what is left in them
        // once both raises are over.
        Assert.All(seen, e => { Assert.Null(e.entity); Assert.False(e.isOn); });

        GameEvent_TrapWarning.Raise(b, true);
        Assert.Contains(seen[2], seen.Take(2)); // taken from the spares, not made anew
        // Index 2 is the nested b:False, written first again, so the outer line is at 3.
        Assert.Equal("b:True", during[3]);
    }

    // Prepared before play, the first raise of a type allocates nothing: no listener table, spare stack or record made.
    [Fact]
    public void AfterPrepareAllTheFirstRaiseOfEachLentTypeAllocatesNothing()
    {
        EventBus.PrepareAll();
        var allocated = new List<string>();
        Measure<GameEvent_TriggerTrap>(allocated);
        Measure<GameEvent_RangeAttack>(allocated);
        Measure<GameEvent_RegenerationBegins>(allocated);
        Measure<GameEvent_DashEnds>(allocated);
        Assert.Empty(allocated);

        static void Measure<T>(List<string> allocated) where T : GameEvent, new()
        {
            // Raises a record with no values filled in. The message is built after the second
            // reading, so its own allocation is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            EventBus.RaiseLent(EventBus.Lend<T>());
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) allocated.Add($"{typeof(T).Name}: {bytes} B");
        }
    }

    [Fact]
    public void ARecordLentToAFailingRaiseIsStillTakenBackCleared()
    {
        var a = new GameObject("a").AddComponent<Entity>();
        GameEvent_MeleeAttack? seen = null;
        // Keeps the record before failing, so that it can be inspected once the error has reached
        // the raiser.
        Add<GameEvent_MeleeAttack>(e => { seen = e; throw new InvalidOperationException("boom"); });
        Assert.Throws<InvalidOperationException>(() => GameEvent_MeleeAttack.Raise(a, 3));
        Assert.NotNull(seen);
        Assert.Null(seen.entity);
        Assert.Equal(0, seen.comboCount);
        // Lending again returns the very same object, which shows that the failed raise gave it
        // back.
        Assert.Same(seen, EventBus.Lend<GameEvent_MeleeAttack>());
    }

    // Each raise over a reused record carries its own values, none left from the raise before.
    public static TheoryData<string, Func<Entity, Entity, string>> LentRecords => new()
    {
        { "hit", (x, y) => Twice<GameEvent_EntityIsHit>(() => GameEvent_EntityIsHit.Raise(x, DamageType.Fire), () => GameEvent_EntityIsHit.Raise(y, default), e => $"{e.entity.Name} {e.damageType}") },
        { "dies", (x, y) => Twice<GameEvent_EntityDies>(() => GameEvent_EntityDies.Raise(x, 9f), () => GameEvent_EntityDies.Raise(y, 0f), e => $"{e.entity.Name} {e.lastDamage}") },
        { "dash begins", (x, y) => Twice<GameEvent_DashBegins>(() => GameEvent_DashBegins.Raise(x, true), () => GameEvent_DashBegins.Raise(y, false), e => $"{e.entity.Name} {e.fowards}") },
        { "dash ends", (x, y) => Twice<GameEvent_DashEnds>(() => GameEvent_DashEnds.Raise(x, true, true), () => GameEvent_DashEnds.Raise(y, false, false), e => $"{e.entity.Name} {e.fowards} {e.hit}") },
        { "melee", (x, y) => Twice<GameEvent_MeleeAttack>(() => GameEvent_MeleeAttack.Raise(x, 2), () => GameEvent_MeleeAttack.Raise(y, 0), e => $"{e.entity.Name} {e.comboCount}") },
        { "range", (x, y) => Twice<GameEvent_RangeAttack>(() => GameEvent_RangeAttack.Raise(x), () => GameEvent_RangeAttack.Raise(y), e => e.entity.Name) },
        { "trap", (x, y) => Twice<GameEvent_TriggerTrap>(() => GameEvent_TriggerTrap.Raise(x), () => GameEvent_TriggerTrap.Raise(y), e => e.entity.Name) },
        { "regeneration", (x, y) => Twice<GameEvent_RegenerationBegins>(() => GameEvent_RegenerationBegins.Raise(x), () => GameEvent_RegenerationBegins.Raise(y), e => e.entity.Name)
                                  + Twice<GameEvent_RegenerationEnds>(() => GameEvent_RegenerationEnds.Raise(x), () => GameEvent_RegenerationEnds.Raise(y), e => e.entity.Name) },
    };

    /// <summary>
    /// Runs two raises of one event type and returns what the listener read, parted by a bar and
    /// closed by a semicolon. The semicolon lets results be chained: the regeneration case joins
    /// two types into x|y;x|y;.
    /// </summary>
    static string Twice<T>(Action first, Action second, Func<T, string> read) where T : GameEvent
    {
        var got = new List<string>();
        var seen = new List<T>();
        // The values are turned into text inside the call, because the record is cleared once its
        // raise ends.
        Action<T> listener = e => { seen.Add(e); got.Add(read(e)); };
        EventBus.AddListener(listener);
        try { first(); second(); }
        finally { EventBus.RemoveListener(listener); }
        // Both raises must have used one record, or leftovers from the first could not show in the
        // second.
        Assert.Same(seen[0], seen[1]);
        return string.Join("|", got) + ";";
    }

    [Theory, MemberData(nameof(LentRecords))]
    public void EachRaiseOfAReusedRecordCarriesOnlyItsOwnValues(string kind, Func<Entity, Entity, string> raiseTwice)
    {
        var x = new GameObject("x").AddComponent<Entity>();
        var y = new GameObject("y").AddComponent<Entity>();
        // Where an event carries more than its entity, the second raise passes default, zero or
        // false values, so anything left from the first, such as Fire or 9, would show in the
        // text.
        string expected = kind switch
        {
            "hit" => $"x Fire|y {default(DamageType)};",
            "dies" => "x 9|y 0;",
            "dash begins" => "x True|y False;",
            "dash ends" => "x True True|y False False;",
            "melee" => "x 2|y 0;",
            "regeneration" => "x|y;x|y;",
            _ => "x|y;",
        };
        Assert.Equal(expected, raiseTwice(x, y));
    }
}

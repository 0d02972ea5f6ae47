/*
 * Exercises the entity registry: which components belong to which entity, when an entity
 * registers, and how the systems' lists of suitable entities follow plugging, unplugging and
 * removal. ProbeSystem is the measuring tool, as its required types decide which ids reach it and
 * it records the ids it is told about or executes. An entity from Build waits for its first frame
 * to register, while one from Spawn is usable at once, which is why some tests call Frames(1)
 * first. InstantiateTests applies the same checks to a clone of a JSON template, swapping the
 * static content path and asset cache for its lifetime.
 */
using System.Numerics;
using Loom;

/// <summary>A system that records what it executed and can act on the entity it runs for.</summary>
public class ProbeSystem : ECSSystem
{
    readonly Type[]? _required;
    public readonly List<string> executed = new();
    public readonly List<string> added = new(), removed = new();
    public Action<string>? onExecute;

    /// <summary>
    /// A bare null arrives as a null array, while no arguments give an empty one. The test of
    /// missing requirements depends on passing null.
    /// </summary>
    public ProbeSystem(params Type[]? required) { _required = required; }
    public override Type[]? requiredComponents => _required;
    /// <summary>
    /// The id is recorded before the hook runs, so an entity that removes itself in the hook still
    /// shows as executed.
    /// </summary>
    public override void Execute(string id) { executed.Add(id); onExecute?.Invoke(id); }
    public override void EntityAdded(string id) => added.Add(id);
    public override void EntityRemoved(string id) => removed.Add(id);
}

public class EcsTests : GameFixture
{
    [Fact]
    public void ChildComponentsJoinTheTableAndNestedEntitiesKeepTheirOwn()
    {
        // One tree holds two entities. The root's table takes its own components and those of both
        // plain children; nested starts a second table, which also takes the component below it. A
        // component thus belongs to the nearest Entity at or above it.
        var root = Build("root", Vector3.Zero, typeof(HealthComponent));
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var childCombat = child.AddComponent<CombatComponent>();
        var inactive = new GameObject("inactive child");
        inactive.transform.SetParent(root.transform);
        inactive.SetActive(false);
        inactive.AddComponent<OrientationComponent>();
        var nested = Build("nested", Vector3.Zero, typeof(MovementComponent));
        nested.transform.SetParent(root.transform);
        var below = new GameObject("below nested");
        below.transform.SetParent(nested.transform);
        below.AddComponent<DashSkillComponent>();

        var notes = new List<string>();
        Action<string> note = notes.Add;
        // The event is static, so a handler left behind would go on hearing later tests. The
        // finally block removes it even when an assertion fails.
        EntityManager.OnEntityComponentsUpdated += note;
        try
        {
            Frames(1);
            var e = root.GetComponent<Entity>()!;
            var n = nested.GetComponent<Entity>()!;
            Assert.True(e.initialized);
            // The id is the instance id of the root's GameObject as text, not a counter of its
            // own.
            Assert.Equal(root.InstanceId.ToString(), e.id);
            Assert.NotEqual(e.id, n.id);
            Assert.Same(childCombat, EntityManager.GetEntityComponent<CombatComponent>(e.id));
            Assert.Equal(e.id, childCombat.ownerEntityId);
            Assert.NotNull(EntityManager.GetEntityComponent<OrientationComponent>(e.id)); // inactive children count
            Assert.Null(EntityManager.GetEntityComponent<MovementComponent>(e.id));
            Assert.Null(EntityManager.GetEntityComponent<DashSkillComponent>(e.id));
            Assert.NotNull(EntityManager.GetEntityComponent<DashSkillComponent>(n.id));
            // only the entity root finds the entity
            Assert.Same(e, EntityManager.GetEntity(root));
            Assert.Null(EntityManager.GetEntity(child));

            notes.Clear();
            EntityManager.RemoveEntity(e.id);
            // Removing the parent also removes the entity nested in it, with one notification for
            // each, the parent's first.
            Assert.Equal(new[] { e.id, n.id }, notes);
            Assert.Null(EntityManager.GetEntity(e.id));
            Assert.Null(EntityManager.GetEntity(n.id));
        }
        finally { EntityManager.OnEntityComponentsUpdated -= note; }
    }

    [Fact]
    public void RemovingAParentAlsoForgetsNestedEntitiesUnderInactiveObjects()
    {
        // The system is created before the entities because a new system does not look through
        // those already registered.
        var system = System(new ProbeSystem(typeof(MovementComponent)));
        var root = Build("root", Vector3.Zero);
        var holder = new GameObject("holder");
        holder.transform.SetParent(root.transform);
        var nested = Build("nested", Vector3.Zero, typeof(MovementComponent));
        nested.transform.SetParent(holder.transform);
        Frames(1); // both register on their first frame
        string nestedId = nested.GetComponent<Entity>()!.id;
        Assert.Contains(nestedId, system.suitableEntities);
        // Nested keeps its own active flag but is now inactive through its parent. A removal that
        // searched only active children would miss it and leave its id in the system's list.
        holder.SetActive(false);

        EntityManager.RemoveEntity(root.GetComponent<Entity>()!.id);

        Assert.Null(EntityManager.GetEntity(nestedId));
        Assert.DoesNotContain(nestedId, system.suitableEntities);
    }

    [Fact]
    public void UnknownIdsAreIgnoredByEveryChange()
    {
        var notes = 0;
        Action<string> note = _ => notes++;
        EntityManager.OnEntityComponentsUpdated += note;
        try
        {
            // None of these four calls may throw or raise the event; the count at the end of the
            // test covers them too.
            EntityManager.RemoveEntity("12345");
            Assert.Null(EntityManager.PlugComponent<IsDizzyComponent>("12345"));
            EntityManager.UnplugComponent<IsDizzyComponent>("12345");
            Assert.Null(EntityManager.GetEntityComponent<HealthComponent>("12345"));
            // a nested entity removed in the step it was created, before its first frame registered it
            var shell = Spawn("projectile", Vector3.Zero);
            var inner = Build("inner", Vector3.Zero, typeof(HealthComponent));
            inner.transform.SetParent(shell.transform);
            EntityManager.RemoveEntity(shell.id);
            // The inner entity has not registered yet, so neither the shell's removal nor this
            // call for its own id adds a notification.
            EntityManager.RemoveEntity(inner.GetComponent<Entity>()!.id);
            Assert.Equal(2, notes); // the shell's registration and its removal
        }
        finally { EntityManager.OnEntityComponentsUpdated -= note; }
    }

    [Fact]
    public void KindsGoThroughTheIntermediateClass()
    {
        // The system asks for the intermediate class while the entity carries a subclass of it.
        // Both must lead to the same key in the table, or the entity would never become suitable.
        var system = System(new ProbeSystem(typeof(AnimationLock)));
        var e = Spawn("boy", Vector3.Zero, typeof(BoyAnimationLock));
        Assert.Contains(e.id, system.suitableEntities);
        Assert.IsType<BoyAnimationLock>(EntityManager.GetEntityComponent<AnimationLock>(e.id));
        Assert.Null(EntityManager.GetEntityComponent<BoyAnimationLock>(e.id)); // stored under the kind's name
    }

    [Fact]
    public void SecondComponentOfAKindStopsRegistration()
    {
        // Build leaves the object unregistered, so the test can make the registration call itself.
        // The duplicate sits on a child, which counts because children share the root's table.
        var go = Build("twice", Vector3.Zero, typeof(BoyAnimationLock));
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        child.AddComponent<BoyAnimationLock>();
        // Errors are compared with a starting count, since the log's counter may already be above
        // zero.
        int errors = Log.ErrorCount;
        registry.HandleOnEntityInstanced(go);
        var e = go.GetComponent<Entity>()!;
        Assert.Equal(errors + 1, Log.ErrorCount);
        Assert.Null(EntityManager.GetEntity(go));
        // The refusal is complete: no entry can be looked up and the entity does not pass for
        // initialized.
        Assert.False(e.initialized);

        var ok = Spawn("ok", Vector3.Zero);
        registry.HandleOnEntityInstanced(ok.gameObject);
        // The second attempt logs an error and leaves the first registration in place.
        Assert.Equal(errors + 2, Log.ErrorCount); // a second registration of one id
        Assert.Same(ok, EntityManager.GetEntity(ok.id));
    }

    [Fact]
    public void PlugAndUnplugNotifyOnlyOnChange()
    {
        var system = System(new ProbeSystem(typeof(HealthComponent), typeof(IsDizzyComponent)));
        var e = Spawn("e", Vector3.Zero, typeof(HealthComponent));
        // The entity has only one of the two required components, so it is not suitable yet.
        Assert.Empty(system.suitableEntities);
        var dizzy = EntityManager.PlugComponent<IsDizzyComponent>(e.id);
        Assert.Equal(new[] { e.id }, system.added);
        // Plugging a kind that is already there returns the existing component and does not report
        // the entity as added again.
        Assert.Same(dizzy, EntityManager.PlugComponent<IsDizzyComponent>(e.id));
        Assert.Single(system.added);
        // The entity has no DefenseComponent, so this call must stay silent; the single entry in
        // removed comes from the next one.
        EntityManager.UnplugComponent<DefenseComponent>(e.id);
        EntityManager.UnplugComponent<IsDizzyComponent>(e.id);
        Assert.Equal(new[] { e.id }, system.removed);
        Assert.Null(EntityManager.GetEntityComponent<IsDizzyComponent>(e.id));
    }

    [Fact]
    public void PlugAfterUnplugInTheSameFrameAttachesAFreshComponent()
    {
        var e = Spawn("e", Vector3.Zero);
        // A kind that is destroyed when unplugged (status kinds are kept for their next plug instead).
        var first = EntityManager.PlugComponent<UserInputComponent>(e.id)!;
        EntityManager.UnplugComponent<UserInputComponent>(e.id);
        // The unplugged component still exists until the frame ends. A plug that took whatever it
        // found on the object would hand back the doomed one, and the entity would lose it a
        // moment later.
        var second = EntityManager.PlugComponent<UserInputComponent>(e.id)!;
        Assert.NotSame(first, second);
        Frames(1); // the doomed one goes at the end of the frame, the fresh one stays registered
        // The C# reference in first is still not null after destruction; Alive() is what turns a
        // destroyed object into null.
        Assert.False(first.Alive() != null);
        Assert.Same(second, EntityManager.GetEntityComponent<UserInputComponent>(e.id));
        Assert.NotNull(second.Alive());
    }

    [Fact]
    public void RunSkipsInactiveAndTheEntryThatMovesUpAfterARemoval()
    {
        var system = System(new ProbeSystem(typeof(HealthComponent)));
        var a = Spawn("a", Vector3.Zero, typeof(HealthComponent));
        var b = Spawn("b", Vector3.Zero, typeof(HealthComponent));
        var c = Spawn("c", Vector3.Zero, typeof(HealthComponent));
        var d = Spawn("d", Vector3.Zero, typeof(HealthComponent));
        d.gameObject.SetActive(false);
        // Run walks the list by position. While a is at position 0 it removes itself, the list
        // becomes b, c, d, and the walk goes on at position 1, which is c. So b misses this pass
        // only.
        system.onExecute = id => { if (id == a.id) EntityManager.RemoveEntity(a.id); };

        system.Run();
        Assert.Equal(new[] { a.id, c.id }, system.executed); // b moved into a's place and waits
        Assert.Contains(d.id, system.suitableEntities);     // inactive, kept

        system.executed.Clear();
        d.gameObject.SetActive(true);
        system.Run();
        // Nothing is removed this time, so b gets its turn, and d runs as soon as its object is
        // active again, without being added anew.
        Assert.Equal(new[] { b.id, c.id, d.id }, system.executed);
    }

    [Fact]
    public void EntitiesAppendedDuringRunExecuteInThatPass()
    {
        var system = System(new ProbeSystem(typeof(HealthComponent)));
        var a = Spawn("a", Vector3.Zero, typeof(HealthComponent));
        string? spawned = null;
        // Spawn registers at once, so the list grows while Run is walking it. A loop that fixed
        // its count beforehand would execute only a. The new entity has another id, so the hook
        // does not go on spawning.
        system.onExecute = id => { if (id == a.id) spawned = Spawn("spawned", Vector3.Zero, typeof(HealthComponent)).id; };
        system.Run();
        Assert.Equal(new[] { a.id, spawned }, system.executed);
    }

    [Fact]
    public void NewSystemsDoNotScanAndMissingRequirementsAreLogged()
    {
        var e = Spawn("e", Vector3.Zero, typeof(HealthComponent));
        var late = System(new ProbeSystem(typeof(HealthComponent)));
        // The entity was registered before the system existed, and creating the system does not
        // make it search.
        Assert.Empty(late.suitableEntities);
        // The plugged kind is not one the system requires; the change still makes it check the
        // whole entity.
        EntityManager.PlugComponent<IsDizzyComponent>(e.id); // any change re-evaluates
        Assert.Equal(new[] { e.id }, late.suitableEntities);

        int errors = Log.ErrorCount;
        // Null requirements are reported when an entity is evaluated, not here. The single unplug
        // below therefore logs one error, and the entity is still accepted.
        var open = System(new ProbeSystem(null));
        EntityManager.UnplugComponent<IsDizzyComponent>(e.id);
        Assert.Equal(errors + 1, Log.ErrorCount);
        Assert.Equal(new[] { e.id }, open.suitableEntities);

        late.Stop();
        // The entity no longer meets the requirement, yet the stopped system keeps its id, because
        // its list changes only through notifications.
        EntityManager.UnplugComponent<HealthComponent>(e.id);
        Assert.Equal(new[] { e.id }, late.suitableEntities); // stopped: no more notifications
    }

    [Fact]
    public void SchedulerRunsItsTablesInOrderOnlyWhilePlaying()
    {
        var state = DataAsset.Create<GameStateSO>();
        var go = new GameObject("scheduler");
        // The object stays inactive while the component is added, so gameState is already assigned
        // when the object is activated.
        go.SetActive(false);
        var scheduler = go.AddComponent<SystemScheduler>();
        scheduler.gameState = state;
        go.SetActive(true);
        // The arrays are compared by type name and position, so adding, dropping or reordering a
        // system fails here. That is intended, since the order in the table is the order of
        // execution.
        string[] update = Array.ConvertAll(scheduler.updateSystems, s => s.GetType().Name);
        string[] step = Array.ConvertAll(scheduler.fixedUpdateSystems, s => s.GetType().Name);
        Assert.Equal(new[] { "MovementControlSystem", "SpriteRendererOrientationHelperSystem" }, update);
        Assert.Equal(new[]
        {
            "EntityChaseSystem", "ProtectAreaSystem", "MoleChaserSystem", "FlyingChaserSystem", "DashSkillSystem",
            "BossSystem", "CombatSystem", "MeleeCombatSystem", "ProjectileCombatSystem", "SpawnerCombatSystem",
            "ShootCombatSystem", "DamageOnContactSystem", "AnimationLockSystem", "RaycastControllerSystem",
            "Controller2DSystem", "SpriteBlobShadowSystem", "DizzynessSystem", "HealthSystem", "TimeToLiveSystem",
        }, step);
        Assert.Empty(scheduler.passiveSystems);

        var e = Spawn("stunned", Vector3.Zero, typeof(IsDizzyComponent));
        C<IsDizzyComponent>(e).dizzyCountdown = 0.5f;
        Frames(3);
        Assert.Equal(0.5f, C<IsDizzyComponent>(e).dizzyCountdown); // listed, not run
        // Counting from 0, position 16 is DizzynessSystem. A system inserted before it in the list
        // moves this index.
        Assert.Contains(e.id, scheduler.fixedUpdateSystems[16].suitableEntities);
        // Only the flag changes between the two runs of three frames, so the countdown's move can
        // come from nothing else.
        state.playing = true;
        Frames(3);
        Assert.True(C<IsDizzyComponent>(e).dizzyCountdown < 0.5f);
    }
}

public sealed class InstantiateTests : GameFixture
{
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the real content path
    /// before it is replaced.
    /// </summary>
    readonly string _content = AppPaths.ContentPath;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pelagrim-tpl-" + Guid.NewGuid().ToString("N"));

    public InstantiateTests()
    {
        Directory.CreateDirectory(_dir);
        // The weapon has no Entity of its own, so its CombatComponent belongs to the enemy. The
        // pet has one and is therefore a separate entity inside the same template.
        File.WriteAllText(Path.Combine(_dir, "enemy.json"), """
        {"object": {"name": "enemy", "tag": "Enemy", "components": [
            {"type": "Entity"}, {"type": "HealthComponent", "fields": {"maxHealth": 30}}],
         "children": [
            {"name": "weapon", "components": [{"type": "CombatComponent", "fields": {"attackCooldown": 0.5}}]},
            {"name": "pet", "components": [{"type": "Entity"}, {"type": "MovementComponent"}]}]}}
        """);
        AppPaths.ContentPath = _dir;
        // The cache is emptied after each switch of path, so that an asset loaded from one folder
        // is not served for the other.
        Assets.ClearCache();
    }

    public override void Dispose()
    {
        AppPaths.ContentPath = _content;
        Assets.ClearCache();
        base.Dispose();
        // The folder goes last, once the path no longer points at it and the cache has let go of
        // what was loaded from it.
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void CloneRegistersAtOnceAndItsNestedEntityOnItsFirstFrame()
    {
        var template = Assets.Load<GameObject>("enemy")!;
        // The requirement needs the root's health and the weapon's combat component together, so a
        // match shows that the clone's children were gathered too.
        var system = System(new ProbeSystem(typeof(HealthComponent), typeof(CombatComponent)));
        var e = EntityManager.Instantiate(template, new Vector3(4, 1, 0), Quaternion.Identity, null)!;
        // No frame has run yet: Instantiate itself registers the clone, and callers can use its id
        // at once.
        Assert.Equal(new[] { e.id }, system.suitableEntities);
        Assert.Equal(new Vector3(4, 1, 0), e.transform.position);
        Assert.Equal(30f, C<HealthComponent>(e).maxHealth);
        Assert.Equal(30f, C<HealthComponent>(e).currentHealth); // set from the authored maximum at creation
        Assert.Equal(0.5f, C<CombatComponent>(e).attackCooldown);
        var pet = e.transform.Find("pet")!.gameObject.GetComponent<Entity>()!;
        // Only the clone's root is registered by the call; the nested entity waits for its first
        // frame like one made by Build.
        Assert.False(pet.initialized);
        Frames(1);
        Assert.True(pet.initialized);
        Assert.NotNull(EntityManager.GetEntityComponent<MovementComponent>(pet.id));
        Assert.Null(EntityManager.GetEntityComponent<MovementComponent>(e.id));
    }
}

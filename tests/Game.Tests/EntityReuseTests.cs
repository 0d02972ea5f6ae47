/*
 * Checks the pool behind EntityManager.Instantiate, RemoveEntity, Parked and Prewarm, mostly by
 * comparing text. Dump writes a body's subtree as a string; the main test takes dumps of an
 * ordinary clone and of a reused copy, at the start and after 25 steps, and expects them equal.
 * Steps advances the systems and the runtime together, and a removal needs one step before its
 * copy is parked or destroyed. The status test does the same for single components plugged into
 * and out of an entity, with Fields as the smaller dump.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Loom;

/// <summary>
/// Short-lived bodies (rocks, debris, arrows, bombs) are reused after removal: a reused copy must be, field for field
/// and step for step, what a new clone of its template is.
/// </summary>
public class EntityReuseTests : ContentFixture
{
    /// <summary>
    /// Shared by Steps, which runs them in list order, and Dispose, which stops them; a test may
    /// append its own.
    /// </summary>
    readonly List<ECSSystem> _systems;

    public EntityReuseTests()
    {
        Runtime.ReplaceScenes("T");
        // With this step length 25 steps are 0.5 s of play and 40 steps are 0.8 s.
        Time.fixedDeltaTime = 0.02f;
        new GameObject("registry").AddComponent<EntityManager>();
        // The systems a thrown body meets in play, in the game's order.
        _systems = new List<ECSSystem> { new DamageOnContactSystem(), new RaycastControllerSystem(), new Controller2DSystem(), new TimeToLiveSystem() };
    }

    public override void Dispose()
    {
        // The test framework builds a new instance of this class for each case, so each case stops
        // the systems it created.
        foreach (var s in _systems) s.Stop();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Runs the systems once before each runtime tick, so the reference clone and the reused copy
    /// go through the same order of work.
    /// </summary>
    void Steps(int n)
    {
        for (int i = 0; i < n; i++)
        {
            foreach (var s in _systems) s.Run();
            Runtime.Tick(Time.fixedDeltaTime);
        }
    }

    /// <summary>
    /// Both compared bodies start here, because the dumps hold world positions and a different
    /// start would make them differ.
    /// </summary>
    static readonly Vector3 At = new(0f, 200f, 0f);

    [Theory]
    [InlineData("templates/enemies/projectiles/Rock")]
    [InlineData("templates/enemies/projectiles/RockDebris")]
    [InlineData("templates/enemies/projectiles/Arrow")]
    [InlineData("templates/enemies/projectiles/Bomb")]
    [InlineData("templates/enemies/Brute")]
    [InlineData("templates/enemies/Raider")]
    [InlineData("templates/enemies/Champion")]
    [InlineData("templates/enemies/Goblin")]
    [InlineData("templates/enemies/Archer")]
    [InlineData("templates/enemies/Shaman")]
    [InlineData("templates/enemies/Sentinel")]
    [InlineData("templates/enemies/Watcher")]
    [InlineData("templates/enemies/Mole")]
    [InlineData("templates/enemies/Gloomwing")]
    public void A_reused_body_starts_and_moves_exactly_as_a_new_clone(string path)
    {
        var template = Assets.Load<GameObject>(path)!;

        // The reference: a clone made the ordinary way, recorded as created and after some steps.
        PresentationRand.Seed(5);
        var fresh = GameObject.Instantiate(template, At, Quaternion.Identity);
        // The clone was made without the manager, so it is handed over here; bodies from
        // EntityManager.Instantiate need no such call.
        EntityManager.instance!.HandleOnEntityInstanced(fresh);
        var freshEntity = fresh.GetComponentInChildren<Entity>(true)!; // a flyer's entity is the child of its home
        var freshId = freshEntity.id;
        var expectedAtStart = Dump(freshEntity.gameObject);
        Steps(25);
        var expectedLater = Dump(freshEntity.gameObject);
        EntityManager.RemoveEntity(freshId);
        // Removal completes at the end of a frame, so one step clears the reference body away
        // before the pooled copy is made.
        Steps(1);

        // A pooled copy used hard: launched as a thrower launches, flown, timed, animated, with a routine running,
        // a delayed destruction pending and its layer and name changed; then removed.
        var used = EntityManager.Instantiate(template, new Vector3(300f, 50f, 0f), Quaternion.Identity, null)!;
        var usedRoot = used.gameObject;
        // Each lookup is guarded since the templates differ in the components they carry; a
        // missing one is simply skipped.
        if (EntityManager.GetEntityComponent<DamageOnContactComponent>(used.id) is { } contact)
        {
            // The shift binds tighter than the or, so this adds bit 8 (256) to the mask and keeps
            // the bits already set.
            contact.targetLayer = new LayerMask(contact.targetLayer.value | 1 << 8);
            contact.damage *= 3f;
        }
        if (EntityManager.GetEntityComponent<MovementComponent>(used.id) is { } mc) mc.desiredVelocity = new Vector2(-140f, 90f);
        if (EntityManager.GetEntityComponent<OrientationComponent>(used.id) is { } facing) facing.facingRight = !facing.facingRight;
        if (EntityManager.GetEntityComponent<HealthComponent>(used.id) is { } health) { health.accumulatedDamage = 3f; health.lastDamageDirection = -1f; }
        if (EntityManager.GetEntityComponent<CombatComponent>(used.id) is { } combat) { combat.triggerAttack = true; combat.attackElapsedTime = 0.4f; }
        // This routine never ends by itself, so the removal meets one that is still running.
        used.StartRoutine(Forever());
        var sprite = usedRoot.transform.GetChild(0).gameObject;
        // Due in 30 s, far beyond the 40 steps (0.8 s) before the removal, so it is still pending
        // when the copy is parked.
        EngineObject.Destroy(sprite, 30f);
        Steps(40);
        usedRoot.layer = 0;
        usedRoot.Name = "worn";
        sprite.transform.localPosition = new Vector3(3f, 4f, 0f);
        EntityManager.RemoveEntity(used.id);
        Assert.True(usedRoot.activeSelf && !usedRoot.IsDestroyed, "a removed copy stays whole until the end of the frame");
        Steps(1);
        Assert.Null(used.Alive()); // parked: whoever still holds it sees it gone
        Assert.Null(usedRoot.scene);
        // The reference clone was not made through the pool, so only the worn copy counts here.
        Assert.Equal(1, EntityManager.Parked(template));

        // The same seed as for the reference clone, so that random choices drawn from it come out
        // the same in both runs.
        PresentationRand.Seed(5);
        var reused = EntityManager.Instantiate(template, At, Quaternion.Identity, null)!;
        // Without this check the comparisons below could pass on a brand new clone and prove
        // nothing about reuse.
        Assert.Same(usedRoot, reused.gameObject);
        Assert.Equal(0, EntityManager.Parked(template));
        Assert.Equal(expectedAtStart, Dump(reused.gameObject));
        Steps(25);
        Assert.Equal(expectedLater, Dump(reused.gameObject));
        // 30 / 0.02 gives 1500 steps, which with the steps already run carries the clock past the
        // moment the delayed destruction was due.
        Steps((int)MathF.Ceiling(30f / Time.fixedDeltaTime));
        // A body that ran out of time meanwhile was parked again: take it once more to look at it in play.
        var now = EntityManager.GetEntity(reused.id) ?? EntityManager.Instantiate(template, At, Quaternion.Identity, null)!;
        Assert.Same(usedRoot, now.gameObject);
        Assert.False(sprite.IsDestroyed, "the delayed destruction aimed at the earlier use was dropped");
    }

    [Fact]
    public void What_joined_a_body_goes_with_its_removal_and_a_body_that_lost_a_part_is_not_reused()
    {
        var template = Assets.Load<GameObject>("templates/enemies/projectiles/Rock")!;
        var e = EntityManager.Instantiate(template, At, Quaternion.Identity, null)!;
        var root = e.gameObject;
        // Two kinds of joined part follow: a component plugged through the manager, and a plain
        // child object the manager was not told about.
        var dizzy = EntityManager.PlugComponent<IsDizzyComponent>(e.id)!;
        var spark = new GameObject("spark");
        spark.transform.SetParent(root.transform, false);
        EntityManager.RemoveEntity(e.id);
        Steps(1);
        Assert.True(dizzy.IsDestroyed && spark.IsDestroyed);
        Assert.Equal(1, EntityManager.Parked(template));
        var again = EntityManager.Instantiate(template, At, Quaternion.Identity, null)!;
        Assert.Same(root, again.gameObject);
        Assert.False(root.IsDestroyed);
        Assert.Null(EntityManager.GetEntityComponent<IsDizzyComponent>(again.id));
        // Comparing with the template's child count shows that the spark left the hierarchy and
        // that no child of the body went with it.
        Assert.Equal(template.transform.childCount, root.transform.childCount);

        // Without a component its template has, the body is incomplete, so its removal destroys it
        // and the pool stays empty.
        EngineObject.Destroy(root.GetComponent<OrientationComponent>());
        EntityManager.RemoveEntity(again.id);
        Steps(1);
        Assert.True(root.IsDestroyed);
        Assert.Equal(0, EntityManager.Parked(template));
        var next = EntityManager.Instantiate(template, At, Quaternion.Identity, null)!;
        Assert.NotSame(root, next.gameObject);
        Assert.NotNull(EntityManager.GetEntityComponent<OrientationComponent>(next.id));
    }

    // The public fields a status kind declares, as text, to compare a reused one with a new one.
    static string Fields(ECSComponent c) => string.Join(" ", c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
        .Select(f => $"{f.Name}={Convert.ToString(f.GetValue(c), CultureInfo.InvariantCulture)}"));

    /// <summary>
    /// Pairs each status name with an action that dirties its fields. The invulnerable action does
    /// nothing, so that case rests on the plugging and identity checks.
    /// </summary>
    public static TheoryData<string, Action<ECSComponent>> Statuses => new()
    {
        { "dizzy", c => { var d = (IsDizzyComponent)c; d.dizzyCountdown = 2.5f; d.damageType = DamageType.Electric; } },
        { "invulnerable", _ => { } },
        { "guard", c => ((DefenseComponent)c).hitReduction = 0.8f },
    };

    /// <summary>
    /// Any name but the first two falls to DefenseComponent, which is how guard is served. Unplug
    /// and the probe in the test use the same mapping and must change with it.
    /// </summary>
    static ECSComponent? Plug(string kind, string id) => kind switch
    {
        "dizzy" => EntityManager.PlugComponent<IsDizzyComponent>(id),
        "invulnerable" => EntityManager.PlugComponent<IsInvulnerableToHitsComponent>(id),
        _ => EntityManager.PlugComponent<DefenseComponent>(id),
    };

    static void Unplug(string kind, string id)
    {
        if (kind == "dizzy") EntityManager.UnplugComponent<IsDizzyComponent>(id);
        else if (kind == "invulnerable") EntityManager.UnplugComponent<IsInvulnerableToHitsComponent>(id);
        else EntityManager.UnplugComponent<DefenseComponent>(id);
    }

    [Theory, MemberData(nameof(Statuses))]
    public void A_status_plugged_again_is_the_same_component_as_new_and_an_unplugged_one_is_nowhere(string kind, Action<ECSComponent> use)
    {
        // The probe requires just the status type, so its suitableEntities shows whether a plug or
        // unplug has reached the systems.
        var system = new SystemProbe(kind switch
        {
            "dizzy" => typeof(IsDizzyComponent),
            "invulnerable" => typeof(IsInvulnerableToHitsComponent),
            _ => typeof(DefenseComponent),
        });
        // In the shared list, so that Steps runs it and Dispose stops it.
        _systems.Add(system);
        var template = Assets.Load<GameObject>("templates/enemies/Brute")!;
        var e = EntityManager.Instantiate(template, At, Quaternion.Identity, null)!;
        var first = Plug(kind, e.id)!;
        // Read before the fields are dirtied, since this text is the standard for both later
        // plugs.
        string asNew = Fields(first);
        use(first);
        Unplug(kind, e.id);
        Assert.Null(EntityManager.GetComponent(e.id, first.GetType()));
        Assert.DoesNotContain(e.id, system.suitableEntities);
        Steps(1);
        // The unplugged component outlives the step, which is what lets the next plug return the
        // same object.
        Assert.False(first.IsDestroyed);
        Unplug(kind, e.id); // twice: nothing more happens

        var again = Plug(kind, e.id)!;
        Assert.Same(first, again);
        Assert.Equal(asNew, Fields(again));
        Assert.Same(again, EntityManager.GetComponent(e.id, again.GetType()));
        Assert.Contains(e.id, system.suitableEntities);
        Assert.Same(again, Plug(kind, e.id)); // a plugged one is returned as it is
        use(again);

        // Left unplugged on a copy that goes back to the pool, it goes with the removal like any joined part.
        Unplug(kind, e.id);
        EntityManager.RemoveEntity(e.id);
        Steps(1);
        Assert.True(again.IsDestroyed);
        var reused = EntityManager.Instantiate(template, At, Quaternion.Identity, null)!;
        Assert.Same(e.gameObject, reused.gameObject);
        Assert.Null(EntityManager.GetComponent(reused.id, again.GetType()));
        // The body is the same but its old component was destroyed, so this plug gives another
        // one, which must also have the field values of a new one.
        Assert.Equal(asNew, Fields(Plug(kind, reused.id)!));
    }

    sealed class SystemProbe(Type kind) : ECSSystem
    {
        readonly Type[] _required = { kind };
        public override Type[] requiredComponents => _required;
    }

    [Fact]
    public void Prewarming_a_flyer_parks_copies_of_its_home_only()
    {
        var template = Assets.Load<GameObject>("templates/enemies/Gloomwing")!;
        var body = template.transform.GetChild(0).gameObject;
        Assert.NotNull(body.GetComponent<Entity>());
        EntityManager.Prewarm(template, 3);
        Assert.Equal(3, EntityManager.Parked(template));
        // The body is only ever taken with its home: copies of it alone would never be used.
        Assert.Equal(0, EntityManager.Parked(body));
    }

    static IEnumerator Forever() { while (true) yield return null; }

    // ---- a structural dump of a subtree: every field of every object, references inside the subtree by place ----

    static string Dump(GameObject root)
    {
        // Keyed by reference, so two distinct objects that compare equal still keep separate
        // places.
        var places = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        var nodes = new List<GameObject>();
        // Lists parents before children and names each object by its path: the root's first child
        // is /0, and that child's second component is /0#1.
        void Walk(GameObject go, string place)
        {
            nodes.Add(go);
            places[go] = place;
            for (int i = 0; i < go.GetComponents<Component>().Length; i++) places[go.GetComponents<Component>()[i]] = $"{place}#{i}";
            for (int i = 0; i < go.transform.childCount; i++) Walk(go.transform.GetChild(i).gameObject, $"{place}/{i}");
        }
        // All places must be known before anything is written, since a field may refer to an
        // object further on in the tree.
        Walk(root, "");
        // Two copies have different ids, so Value writes this one as a marker. The root object
        // itself must carry the Entity.
        string id = root.GetComponent<Entity>()!.id;
        var sb = new StringBuilder();
        foreach (var go in nodes)
        {
            string p = places[go];
            sb.AppendLine($"{p} name={go.Name} tag={go.tag} layer={go.layer} active={go.activeSelf} scene={go.scene?.name}");
            foreach (var c in go.GetComponents<Component>())
            {
                sb.AppendLine($"{places[c]} {c.GetType().Name}");
                // A Transform is written as world position, local scale and rotation in place of
                // its fields.
                if (c is Transform t) { sb.AppendLine($"  at {F(t.position)} {F(t.localScale)} {t.rotation}"); continue; }
                // Reflection on a derived type does not return the private fields of its bases, so
                // the loop climbs class by class. It stops before EngineObject, whose own fields
                // are left out.
                for (var type = c.GetType(); type != typeof(EngineObject); type = type.BaseType!)
                    foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (f.Name is "_gameObject" || ProcessWide.Contains(f.Name)) continue;
                        sb.Append($"  {type.Name}.{f.Name} = ");
                        Value(sb, f.GetValue(c), places, id, 0);
                        sb.AppendLine();
                    }
            }
        }
        return sb.ToString();
    }

    // Stamps and places on process-wide counters and lists (when the physics world last rebuilt a shape, the order
    // of entry into a grid cell, the place in the world's list, the mark of the last query): any two clones made at
    // different moments differ in them.
    static readonly HashSet<string> ProcessWide = new() { "SyncedAt", "GridSeq", "ListIndex", "Mark" };

    /// <summary>
    /// The R format keeps full float precision, so even a tiny drift in position shows up as a
    /// difference.
    /// </summary>
    static string F(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:R},{v.Y:R},{v.Z:R})");

    /// <summary>
    /// Writes one value as text, recursing into collections and plain objects. The order of the
    /// cases matters: strings must be caught before the IEnumerable branch, and objects with a
    /// place before the general walk over fields.
    /// </summary>
    static void Value(StringBuilder sb, object? v, Dictionary<object, string> places, string id, int depth)
    {
        switch (v)
        {
            case null: sb.Append("null"); return;
            case string s: sb.Append('"').Append(s == id ? "<own id>" : s).Append('"'); return;
            case float f: sb.Append(f.ToString("R", CultureInfo.InvariantCulture)); return;
            case double d: sb.Append(d.ToString("R", CultureInfo.InvariantCulture)); return;
            case Type t: sb.Append(t.Name); return;
            // Written by method and target, so a listener bound to a copy's own component reads
            // the same in both dumps.
            case Delegate del:
                sb.Append($"{del.Method.Name} on ");
                if (del.Target == null) sb.Append("static");
                else if (places.TryGetValue(del.Target, out var tp)) sb.Append(tp);
                else sb.Append(del.Target.GetType().Name);
                return;
        }
        // A link inside the subtree becomes its place, such as @/0#1, so links match between two
        // copies although the objects differ.
        if (places.TryGetValue(v, out var place)) { sb.Append('@').Append(place); return; }
        var vt = v.GetType();
        if (v is EngineObject eo) { sb.Append($"asset {eo.Name} {vt.Name}"); return; } // outside the subtree: kept as is
        if (vt.IsPrimitive || vt.IsEnum) { sb.Append(Convert.ToString(v, CultureInfo.InvariantCulture)); return; }
        // Bounds the walk through objects that refer to each other in a ring: a nested object
        // reached at depth 7 is written as an ellipsis.
        if (depth > 6) { sb.Append('…'); return; }
        if (v is IEnumerable items)
        {
            sb.Append('[');
            foreach (var item in items) { Value(sb, item, places, id, depth + 1); sb.Append(", "); }
            sb.Append(']');
            return;
        }
        sb.Append(vt.Name).Append('{');
        // Climbs the bases as Dump does, so inherited private fields are covered; a struct ends
        // its climb at ValueType.
        for (var t = vt; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                sb.Append(f.Name).Append('=');
                Value(sb, f.GetValue(v), places, id, depth + 1);
                sb.Append(' ');
            }
        sb.Append('}');
    }
}

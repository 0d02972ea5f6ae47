/*
 * Generates the JSON for enemies, their projectiles, level hazards, animator controllers and
 * effects, and hands it to Content to be written. Build stores the Content in a static field that
 * the file helpers share, then makes the effects first, because projectiles and enemies take
 * template paths from the dictionary they return. Small builders such as State, Combat and Melee
 * return JSON nodes, while Fxso, FxTemplate and Walker write a file and return its path without
 * the extension, which is how one file refers to another. Controllers read hit frames and clip
 * lengths from the sheets, so a changed sheet changes the generated events and display times.
 */
using GenKit;
using static ContentGen.J;

namespace ContentGen;

/// <summary>
/// The enemy templates, their animator controllers and effect definitions. This keeps their many shared parts (the
/// mover set, health and its effects, the clip events at the sheets' hit frames) in step; the hit frames and clip
/// lengths are read from the sprite sheets under content/art.
/// </summary>
internal static class Enemies
{
    /// <summary>
    /// Set by Build before anything else runs. Write and SheetTags both go through it, so a helper
    /// called earlier would fail on null.
    /// </summary>
    private static Content _c = null!;

    /// <summary>
    /// MakeEffects has to come first, as the other two index its result by key. Enemy templates
    /// name projectile templates by literal path, so renaming a projectile means changing the
    /// string in MakeEnemies too.
    /// </summary>
    public static void Build(Content c)
    {
        _c = c;
        var fx = MakeEffects();
        MakeProjectiles(fx);
        MakeEnemies(fx);
    }

    /// <summary>
    /// One layout, two-space indent and ASCII only, for every file made here. The path is relative
    /// to the content folder and needs its .json ending.
    /// </summary>
    private static void Write(string rel, object data) => _c.Write(rel, data, 2, asciiOnly: true);

    /// <summary>
    /// Hit stays an object so that the number keeps the type it had in the sheet when it is written
    /// out again; it is -1 when the tag has no hitFrame. It is used beside Count - 1 as a frame
    /// index within the clip, counted from zero.
    /// </summary>
    private sealed record Tag(int Count, object Hit, double Seconds);

    /// <summary>
    /// Maps the name of each tag in a sheet to its length and hit frame. The sheet is loaded again
    /// on every call. Callers index the result directly, so a tag they need but the sheet lacks
    /// stops the generator with a KeyNotFoundException.
    /// </summary>
    private static Dictionary<string, Tag> SheetTags(string sheet)
    {
        var d = _c.Load(sheet).Obj();
        // The frames may be a list or an object keyed by frame name. In the second form the values
        // are taken in their stored order, which has to be the frame order, because tags refer to
        // frames by position.
        List<object?> frames = d["frames"] as List<object?> ?? d["frames"].Obj().Values.ToList();
        var output = new Dictionary<string, Tag>();
        foreach (var t in d["meta"].Obj()["frameTags"].List())
        {
            var tag = t.Obj();
            int from = Convert.ToInt32(tag["from"]), to = Convert.ToInt32(tag["to"]);
            double ms = 0;
            // Both ends are included: a tag from 3 to 5 covers three frames, and at 100 ms each
            // that adds up to 300 ms, stored below as a Count of 3 and 0.3 seconds.
            for (int i = from; i <= to; i++) ms += Convert.ToDouble(frames[i].Obj()["duration"]);
            // Tags are keyed by name, so if a sheet repeats a name the later tag replaces the
            // earlier one.
            output[(string)tag["name"]!] = new Tag(to - from + 1, tag.TryGetValue("hitFrame", out var hit) ? hit! : -1, ms / 1000.0);
        }
        return output;
    }

    // ------------------------------------------------------------------------------- animator controllers

    private static JObj Cond(string p, string mode = "If", object? threshold = null)
    {
        var c = O(("parameter", p), ("mode", mode));
        // Left out only when null. A threshold of 0 is a boxed number, not null, so the boss's
        // comboCount equals 0 condition still gets its threshold.
        if (threshold != null) c["threshold"] = threshold;
        return c;
    }

    /// <summary>
    /// A call with only conditions binds here, since JObj matches a JObj parameter more closely
    /// than the object exitTime of the other overload. Passing null on explicitly selects that
    /// overload.
    /// </summary>
    private static JObj To(string state, params JObj[] conds) => To(state, null, conds);

    private static JObj To(string state, object? exitTime, params JObj[] conds)
    {
        var t = O(("to", state));
        if (conds.Length > 0) t["conditions"] = L([.. conds]);
        // The flag and the time are written together or not at all, so a transition without an
        // exit time carries neither key.
        if (exitTime != null)
        {
            t["hasExitTime"] = true;
            t["exitTime"] = exitTime;
        }
        return t;
    }

    /// <summary>
    /// Has no conditions, so the transition depends on the exit time alone. It is used on
    /// non-looping states to lead on to the next one.
    /// </summary>
    private static JObj Exit(string state) => To(state, 1);

    /// <summary>
    /// Optional keys appear only when given: a null loop leaves the key out, which differs from
    /// writing false, and an empty event or transition list counts as none.
    /// </summary>
    private static JObj State(string name, string sheet, string tag, bool? loop = null, List<object?>? events = null,
        List<object?>? transitions = null, object? speed = null)
    {
        var s = O(("name", name), ("sheet", sheet), ("tag", tag));
        if (loop != null) s["loop"] = loop.Value;
        if (speed != null) s["speed"] = speed;
        if (events is { Count: > 0 }) s["events"] = events;
        if (transitions is { Count: > 0 }) s["transitions"] = transitions;
        return s;
    }

    private static JObj Ev(object frame, string fn) => O(("frame", frame), ("function", fn));

    /// <summary>
    /// Keeps the kind of number: 5.0 gives 4.0 and 5 gives 4. The cast to object matters, because
    /// without it the conditional would take the common type double and turn whole frame numbers
    /// into doubles.
    /// </summary>
    private static object Minus(object a, int b) => a is double d ? d - b : (object)(Convert.ToInt64(a) - b);

    /// <summary>
    /// Both clips raise DeadFrameReached on their last frame: with a Count of 6 that is frame 5.
    /// The sheet must have both the death_light and death_heavy tags. Neither state has transitions
    /// of its own, so nothing here leads back to a living state by itself.
    /// </summary>
    private static List<object?> Deaths(string sheet, Dictionary<string, Tag> tags) => L(
        State("LightDeath", sheet, "death_light", loop: false, events: L(Ev(tags["death_light"].Count - 1, "DeadFrameReached"))),
        State("HeavyDeath", sheet, "death_heavy", loop: false, events: L(Ev(tags["death_heavy"].Count - 1, "DeadFrameReached"))));

    /// <summary>
    /// Built for the any-state list, so death can interrupt whatever is playing. A controller that
    /// uses it must declare both triggers among its parameters and add the two states from Deaths.
    /// </summary>
    private static List<object?> DeathAny() => L(To("LightDeath", Cond("regularDeath")), To("HeavyDeath", Cond("heavyDeath")));

    /// <summary>
    /// The default is passed as text, such as "true", and its key is left out when there is none.
    /// </summary>
    private static JObj Param(string name, string kind, object? def = null)
    {
        var p = O(("name", name), ("type", kind));
        if (def != null) p["default"] = def;
        return p;
    }

    /// <summary>
    /// Shared by the regular and mole controllers, which are both driven by RegularEnemyAnimation.
    /// The names must match those used in their conditions; idle starts true, in line with their
    /// resting default state.
    /// </summary>
    private static List<object?> RegularParams() => L(Param("idle", "Bool", "true"), Param("run", "Bool"), Param("hit", "Trigger"),
        Param("attack", "Trigger"), Param("regularDeath", "Trigger"), Param("heavyDeath", "Trigger"));

    /// <summary>
    /// Wraps everything in a single layer. The def argument must be the name of one of the given
    /// states; nothing here checks it.
    /// </summary>
    private static JObj Controller(List<object?> parameters, string def, List<object?> states, List<object?> anyState)
        => O(("type", "AnimatorController"), ("parameters", parameters),
            ("layers", L(O(("name", "Base Layer"), ("defaultState", def), ("states", states), ("anyStateTransitions", anyState)))));

    /// <summary>
    /// The self-transition flag lets a new hit enter Hit again while the clip of the previous one
    /// is still playing.
    /// </summary>
    private static JObj HitFromAnywhere() => With(To("Hit", Cond("hit")), ("canTransitionToSelf", true));

    /// <summary>
    /// The common controller: Idle and Run switch on their flags, Attack and Hit run once and
    /// return to Idle. The attack and both death tags are looked up here and must exist; idle, run
    /// and hit are passed on by name without a check.
    /// </summary>
    private static JObj RegularController(string sheet, bool throws = false)
    {
        var tags = SheetTags(sheet);
        var a = tags["attack"];
        // With 8 frames and a hit frame of 5, HitFrameReached lands on 5 and
        // CombatAnimationCompleted on 7, the last frame.
        var attackEvents = L(Ev(a.Hit, "HitFrameReached"), Ev(a.Count - 1, "CombatAnimationCompleted"));
        // The throw comes one frame before the hit, frame 4 when the hit is 5. It is inserted at
        // the front to keep the events in frame order.
        if (throws) attackEvents.Insert(0, Ev(Minus(a.Hit, 1), "Threw"));
        var states = Cat(L(
            State("Idle", sheet, "idle", transitions: L(To("Attack", Cond("attack")), To("Run", Cond("run")))),
            State("Run", sheet, "run", transitions: L(To("Attack", Cond("attack")), To("Idle", Cond("idle")))),
            State("Attack", sheet, "attack", loop: false, events: attackEvents, transitions: L(Exit("Idle"))),
            State("Hit", sheet, "hit", loop: false, transitions: L(Exit("Idle")))), Deaths(sheet, tags));
        return Controller(RegularParams(), "Idle", states, Cat(DeathAny(), L(HitFromAnywhere())));
    }

    /// <summary>
    /// An attack runs through a chain in which each clip leads to the next: Emerge, Strike, Hide,
    /// then Hidden. Surfaced and Burrowed fire on the first frames of Emerge and Hide. Hit leads to
    /// Hide rather than straight to Hidden, so a struck mole goes back down through the same clip
    /// and raises Burrowed again.
    /// </summary>
    private static JObj MoleController(string sheet)
    {
        var tags = SheetTags(sheet);
        var a = tags["attack"];
        var states = Cat(L(
            // hidden in its mound while it stands and while it burrows after its target
            State("Hidden", sheet, "hidden", transitions: L(To("Emerge", Cond("attack")), To("Burrow", Cond("run")))),
            State("Burrow", sheet, "run", transitions: L(To("Emerge", Cond("attack")), To("Hidden", Cond("idle")))),
            State("Emerge", sheet, "emerge", loop: false, events: L(Ev(0, "Surfaced")), transitions: L(Exit("Strike"))),
            State("Strike", sheet, "attack", loop: false,
                events: L(Ev(a.Hit, "HitFrameReached"), Ev(a.Count - 1, "CombatAnimationCompleted")), transitions: L(Exit("Hide"))),
            State("Hide", sheet, "hide", loop: false, events: L(Ev(0, "Burrowed")), transitions: L(Exit("Hidden"))),
            State("Hit", sheet, "hit", loop: false, transitions: L(Exit("Hide")))), Deaths(sheet, tags));
        return Controller(RegularParams(), "Hidden", states, Cat(DeathAny(), L(HitFromAnywhere())));
    }

    /// <summary>
    /// Here the resting state is Fly. The warning parameter is a Bool, so Warning lasts until the
    /// flag is cleared, which the IfNot transition catches, or until an attack starts. Attack can
    /// also be entered directly from Fly without a warning.
    /// </summary>
    private static JObj FlyerController(string sheet)
    {
        var tags = SheetTags(sheet);
        var a = tags["attack"];
        var parameters = L(Param("trigger", "Trigger"), Param("attack", "Trigger"), Param("warning", "Bool"), Param("hit", "Trigger"),
            Param("regularDeath", "Trigger"), Param("heavyDeath", "Trigger"), Param("idle", "Bool"), Param("run", "Bool"));
        var states = Cat(L(
            State("Fly", sheet, "fly", transitions: L(To("Attack", Cond("attack")), To("Warning", Cond("warning")))),
            State("Warning", sheet, "warning", events: L(Ev(0, "Warned")), transitions: L(To("Attack", Cond("attack")), To("Fly", Cond("warning", "IfNot")))),
            State("Attack", sheet, "attack", loop: false,
                events: L(Ev(a.Hit, "HitFrameReached"), Ev(a.Count - 1, "CombatAnimationCompleted")), transitions: L(Exit("Fly"))),
            State("Hit", sheet, "hit", loop: false, transitions: L(Exit("Fly")))), Deaths(sheet, tags));
        return Controller(parameters, "Fly", states, Cat(DeathAny(), L(HitFromAnywhere())));
    }

    /// <summary>
    /// Differs from the regular controller in having five attack states chosen by comboCount and no
    /// Hit state or hit trigger, so blows do not interrupt the boss's clips. The sheet must have
    /// the tags attack0 to attack4.
    /// </summary>
    private static JObj BossController(string sheet)
    {
        var tags = SheetTags(sheet);
        var parameters = L(Param("idle", "Bool", "true"), Param("run", "Bool"), Param("attack", "Trigger"), Param("comboCount", "Int"),
            Param("regularDeath", "Trigger"), Param("heavyDeath", "Trigger"));
        var attacks = L();
        // The five clips match the maxComboCount of 5 that Melee writes. Changing the number of
        // blows means changing this loop, the range in Starts and that value together.
        for (int k = 0; k < 5; k++)
        {
            var a = tags[$"attack{k}"];
            var events = L(Ev(a.Hit, "HitFrameReached"), Ev(a.Count - 1, "CombatAnimationCompleted"));
            if (k == 4) events.Insert(0, Ev(0, "Roared")); // the heaviest blow is announced
            // The quickest blow plays slower, so that it too winds up for a fifth of a second before it lands.
            attacks.Add(State($"Attack{k}", sheet, $"attack{k}", loop: false, events: events, transitions: L(Exit("Idle")),
                speed: k == 0 ? 0.6 : null));
        }
        // Makes one transition per blow, each needing the attack trigger and its own count: with
        // comboCount at 2, only the one to Attack2 matches. It is called once for Idle and once
        // for Run, so the two states get separate node objects.
        List<object?> Starts() => [.. Enumerable.Range(0, 5).Select(k => (object?)To($"Attack{k}", Cond("attack"), Cond("comboCount", "Equals", k)))];
        var states = Cat(L(
            State("Idle", sheet, "idle", transitions: Cat(Starts(), L(To("Run", Cond("run"))))),
            State("Run", sheet, "run", transitions: Cat(Starts(), L(To("Idle", Cond("idle")))))), attacks, Deaths(sheet, tags));
        // Deaths are the only any-state transitions, as there is no Hit state to go to.
        return Controller(parameters, "Idle", states, DeathAny());
    }

    private static List<object?> TrapParams() => L(Param("trigger", "Trigger"), Param("attack", "Trigger"), Param("warning", "Bool"));

    /// <summary>
    /// Built from two existing sheets instead of one of its own: the bomb's clips while it waits
    /// and warns, and the explosion once triggered. Triggered can be entered from any state and has
    /// no way out of its own.
    /// </summary>
    private static JObj MineController()
    {
        const string bomb = "art/enemies/bomb.json";
        var states = L(
            State("Armed", bomb, "fall", speed: 0.5, transitions: L(To("Warning", Cond("warning")))),
            State("Warning", bomb, "warning", transitions: L(To("Armed", Cond("warning", "IfNot")))),
            State("Triggered", "art/effects/explosion.json", "play", loop: false));
        return Controller(TrapParams(), "Armed", states, L(To("Triggered", Cond("trigger"))));
    }

    /// <summary>
    /// Same shape as the mine, but all three clips come from one sheet, which needs the tags idle,
    /// warning and trigger. No clip events are added, because the damage of these hazards comes
    /// from DamageOnContactComponent and not from a hit frame.
    /// </summary>
    private static JObj TrapController(string sheet)
    {
        var states = L(
            State("Idle", sheet, "idle", transitions: L(To("Warning", Cond("warning")))),
            State("Warning", sheet, "warning", transitions: L(To("Idle", Cond("warning", "IfNot")))),
            State("Triggered", sheet, "trigger", loop: false));
        return Controller(TrapParams(), "Idle", states, L(To("Triggered", Cond("trigger"))));
    }

    /// <summary>
    /// A short form for single-clip pictures, with states at the top level and no layers.
    /// MakeProjectiles reaches into that top-level list to add an entry event to the bomb, so
    /// moving it into a layer would break that step. Effects pass false to play once.
    /// </summary>
    private static JObj LoopController(string sheet, string tag, bool loop = true)
        => O(("type", "AnimatorController"), ("parameters", L()), ("states", L(State("Play", sheet, tag, loop: loop))));

    // ------------------------------------------------------------------------------- effects

    private static List<object?> Sfx(string name, int n) => [.. Enumerable.Range(1, n).Select(i => (object?)$"audio/sfx/{name}_{i}")];

    /// <summary>
    /// Numbering starts at 1: a name of mole_hurt with a count of 3 gives audio/voices/mole_hurt_1
    /// to mole_hurt_3. The count is not compared with the sound files, so it has to be kept in step
    /// with them by hand.
    /// </summary>
    private static List<object?> Voice(string name, int n) => [.. Enumerable.Range(1, n).Select(i => (object?)$"audio/voices/{name}_{i}")];

    /// <summary>
    /// Writes one effect definition and returns the reference that combat, health and clip
    /// components store. An empty visuals list makes an effect of sound alone, as for the roar and
    /// the throw. The pool size is lowered to 2 for several of the swings, roars and other
    /// single-source effects.
    /// </summary>
    private static string Fxso(string rel, List<object?> visuals, List<object?> sounds, string mixer = "effects", int pool = 4, double pitch = 0.08)
    {
        Write($"data/fx/enemies/{rel}.json", O(("type", "FXSO"), ("fields", O(
            ("visualFX", visuals), ("poolSize", pool), ("pitchRange", pitch), ("sfxList", sounds),
            ("outputMixer", $"audio/mixer/{mixer}")))));
        // The reference has no .json ending, unlike controller paths, which keep theirs.
        return $"data/fx/enemies/{rel}";
    }

    /// <summary>
    /// Writes a pooled picture: a root with the VisualFX timing and a child that carries the
    /// renderer and animator. Scale goes on the child, so the root stays at its natural size. The
    /// returned path belongs in the visuals list of Fxso.
    /// </summary>
    private static string FxTemplate(string name, string controllerPath, double display, int sorting = 20, object? scale = null)
    {
        var child = O(("name", "Picture"), ("components", L(
            O(("type", "SpriteRenderer"), ("fields", O(("sortingOrder", sorting)))),
            O(("type", "Animator"), ("fields", O(("runtimeAnimatorController", controllerPath)))))));
        if (scale != null) child["scale"] = scale;
        Write($"templates/fx/{name}.json", O(("object", O(("name", name), ("layer", "Effects"), ("components", L(
            O(("type", "VisualFX"), ("fields", O(("fxType", "Animation"), ("displayTime", display)))))), ("children", L(child))))));
        return $"templates/fx/{name}";
    }

    /// <summary>
    /// The keys of the returned dictionary are what later stages ask for, and they can differ from
    /// the template names: Muzzle leads to templates/fx/MuzzleFlash. The muzzle flash plays the hit
    /// spark's controller at half scale for a fixed 0.26 seconds instead of a time read from a
    /// sheet.
    /// </summary>
    private static Dictionary<string, string> MakeEffects()
    {
        Write("anim/fx/explosion.json", LoopController("art/effects/explosion.json", "play", false));
        Write("anim/fx/summon.json", LoopController("art/effects/summon.json", "play", false));
        // Display times are the clip length plus 0.02 seconds, rounded to two places, so the
        // picture is not taken away before its last frame has been shown: a clip of 0.5 seconds is
        // shown for 0.52.
        double t = SheetTags("art/effects/explosion.json")["play"].Seconds;
        var fx = new Dictionary<string, string>
        {
            ["Explosion"] = FxTemplate("Explosion", "anim/fx/explosion.json", PyJson.Round(t + 0.02, 2), sorting: 22),
            ["Summon"] = FxTemplate("Summon", "anim/fx/summon.json", PyJson.Round(SheetTags("art/effects/summon.json")["play"].Seconds + 0.02, 2), sorting: 19),
            ["Muzzle"] = FxTemplate("MuzzleFlash", "anim/fx/hit_spark.json", 0.26, sorting: 21, scale: 0.5),
        };
        Write("anim/fx/fire_hit.json", LoopController("art/effects/fire.json", "hit", false));
        fx["FireHit"] = FxTemplate("FireHit", "anim/fx/fire_hit.json", PyJson.Round(SheetTags("art/effects/fire.json")["hit"].Seconds + 0.02, 2), sorting: 21);
        return fx;
    }

    // ------------------------------------------------------------------------------- templates

    private static List<object?> Mover(List<object?> size, List<object?> offset, object maxX, object? jump = null, double drag = 0.5,
        double gravityScale = 1.0, bool limits = true, int rays = 4)
        => L(
            O(("type", "BoxCollider2D"), ("fields", O(("size", size), ("offset", offset)))),
            O(("type", "RaycastControllerComponent"), ("fields", O(("collisionMask", L("Level")), ("numberOfRays", rays), ("skinWidth", 0.015)))),
            O(("type", "RaycastCollisionInfoComponent"), ("id", "collisions")),
            O(("type", "MovementComponent"), ("id", "movement"), ("fields", O(
                ("maxXVelocity", maxX), ("maxSlopeAngle", 45), ("maxJumpHeight", jump ?? 60.0), ("timeToJumpApex", 0.5),
                ("applyWorldLimits", limits), ("worldWidth", 446), ("drag", drag), ("gravityScale", gravityScale)))));

    /// <summary>
    /// The three effect paths are built from the kind, so a kind must have been passed to
    /// KindEffects, which writes files with these very names. Variants borrow an existing kind:
    /// Raider, Champion and Sentinel use Brute, and Watcher uses Archer.
    /// </summary>
    private static JObj Health(int hp, string kind, bool destroy = true)
        => O(("type", "HealthComponent"), ("id", "health"), ("fields", O(
            ("maxHealth", hp), ("destroyOnDeath", destroy),
            ("fxDeath", $"data/fx/enemies/{kind}Death"),
            ("fxsoBigHit", $"data/fx/enemies/{kind}BigHit"),
            ("fxsoSmallHit", $"data/fx/enemies/{kind}SmallHit"))));

    /// <summary>
    /// The cooldown is an object so that whole and fractional values are written as given, 0 for
    /// the boss and 1.8 for the brute. The id is what the animation components refer to.
    /// </summary>
    private static JObj Combat(int lo, int hi, object cooldown, double first = 0.8)
        => O(("type", "CombatComponent"), ("id", "combat"), ("fields", O(
            ("attackMinDistance", lo), ("attackMaxDistance", hi), ("targetLayer", L("Player")),
            ("attackCooldown", cooldown), ("attackElapsedTime", first))));

    /// <summary>
    /// Both effects are references returned by Fxso, one for a blow that lands and one for a blow
    /// that does not. The vertical offset may be negative: the flyer passes -55, while the walkers
    /// pass 10 to 45.
    /// </summary>
    private static JObj Melee(int damage, int rng, int area, int offsetY, double stun, string hitFx, string missFx, double comboTime = 0.0,
        string damageType = "Physical")
        => O(("type", "MeleeCombatComponent"), ("fields", O(
            ("damage", damage), ("range", rng), ("area", area), ("stunTime", stun), ("attackOffsetX", 0), ("attackOffsetY", offsetY),
            ("timeBetweenHitsForCombo", comboTime), ("countdownAfterLastHit", -1), ("maxComboCount", 5),
            ("damageType", damageType), ("unblockable", false), ("fxso", hitFx), ("emptyHitFX", missFx))));

    /// <summary>
    /// Puts the picture and its animator on a child, with the animation and clip components beside
    /// them. Color and scale are left out when not given. The scale changes the picture alone; the
    /// collider on the parent keeps its own size.
    /// </summary>
    private static JObj SpriteChild(string controllerPath, List<object?> animation, string? color = null, object? scale = null, int order = 8)
    {
        var renderer = O(("sortingOrder", order));
        if (!string.IsNullOrEmpty(color)) renderer["color"] = color;
        var c = O(("name", "Sprite"), ("components", Cat(L(
            O(("type", "SpriteRenderer"), ("id", "renderer"), ("fields", renderer)),
            O(("type", "Animator"), ("id", "animator"), ("fields", O(("runtimeAnimatorController", controllerPath))))), animation)));
        if (scale != null) c["scale"] = scale;
        return c;
    }

    /// <summary>The name shown for an enemy kind (a locale key) and its points.</summary>
    private static JObj Info(string name, int points)
        => O(("type", "EnemyInfoComponent"), ("fields", O(("displayName", name), ("points", points))));

    /// <summary>A small health bar <paramref name="height"/> above the enemy's feet, shown for two seconds after a hit.</summary>
    private static JObj HealthBarChild(int height)
        => O(("name", "HealthBar"), ("position", L(0, height, 0)), ("components", L(
            O(("type", "EnemyHealthBar"), ("fields", O(("health", Ref("health")), ("bar", Ref("healthBarPictures")),
                ("fill", Ref("healthBarFill")), ("showSeconds", 2)))))),
            ("children", L(O(("name", "Pictures"), ("id", "healthBarPictures"), ("components", L()), ("children", L(
                // the bar pictures' pivots are at their left ends: both are moved left by half their width
                O(("name", "Back"), ("position", L(-15, 0, 0)), ("scale", L(0.27, 0.5, 1)), ("components", L(O(("type", "SpriteRenderer"), ("fields", O(
                    ("sprite", "art/ui/bar.json#back"), ("sortingOrder", 30))))))),
                O(("name", "Fill"), ("id", "healthBarFill"), ("position", L(-13, 0, 0)), ("scale", L(0.26, 0.6, 1)), ("components", L(O(("type", "SpriteRenderer"), ("fields", O(
                    ("sprite", "art/ui/bar_fill.json#low"), ("sortingOrder", 31)))))))))))));

    /// <summary>
    /// Sorting order 5 lies below the orders given to the bodies, from 7 for hazards to 12 for
    /// projectiles, so the shadow is drawn beneath them.
    /// </summary>
    private static JObj ShadowChild(bool large = false, double alpha = 0.8)
        => O(("name", "Shadow"), ("components", L(
            O(("type", "SpriteRenderer"), ("fields", O(("sprite", $"art/effects/{(large ? "shadow_large" : "shadow")}.json"),
                ("sortingOrder", 5), ("color", L(1, 1, 1, alpha))))),
            O(("type", "SpriteBlobShadowComponent"), ("fields", O(("fixedShadowHeight", -35)))))));

    /// <summary>
    /// The three references resolve to ids set by Mover, Health and Combat, so this fits only a
    /// template that contains all three. The flyer has no Mover and therefore builds its own
    /// version without the movement field.
    /// </summary>
    private static List<object?> RegularAnimation()
        => L(O(("type", "RegularEnemyAnimation"), ("fields", O(("movement", Ref("movement")), ("health", Ref("health")), ("combat", Ref("combat"))))));

    /// <summary>
    /// Assembles a ground enemy from the shared parts and writes it. The name serves as the file
    /// name, the object name and the display name key, while kind picks the hurt and death effects.
    /// The weapon is any combat component: melee, thrown, shot or summoned.
    /// </summary>
    private static string Walker(string name, string kind, string controllerPath, int hp, int maxX, (int Lo, int Hi) band, object cooldown,
        JObj behaviour, JObj weapon, (int W, int H)? size = null, string? color = null, object? scale = null, bool largeShadow = false,
        List<object?>? extra = null, bool destroy = true, List<object?>? animation = null, List<object?>? clipFx = null, int points = 100,
        bool healthBar = true)
    {
        var (w, h) = size ?? (24, 50);
        // The collider is raised by half its height so that its lower edge sits at the object's
        // origin, the feet: a height of 50 gives an offset of 25, and the mole's 22 gives 11.
        var comps = Cat(L(O(("type", "Entity"))), Mover(L(w, h), L(0, h / 2.0), maxX), L(
            O(("type", "OrientationComponent"), ("fields", O(("facingRight", false)))),
            Combat(band.Lo, band.Hi, cooldown),
            behaviour,
            weapon,
            Health(hp, kind, destroy),
            O(("type", "SpriteRendererOrientationHelperComponent"), ("fields", O(("originalSpriteFacesRight", false)))),
            Info(name, points)), extra ?? []);
        // A null or empty animation list falls back to RegularAnimation. Clip effects are added
        // after it on the same child as the Animator.
        var children = L(SpriteChild(controllerPath, Cat(animation is { Count: > 0 } ? animation : RegularAnimation(), clipFx ?? []), color, scale),
            ShadowChild(largeShadow));
        // The bar sits 14 units above the collider's top: 64 for the default height of 50, 74 for
        // the champion's 60.
        if (healthBar) children.Add(HealthBarChild(h + 14));
        var obj = O(("name", name), ("layer", "Enemy"), ("components", comps), ("children", children));
        Write($"templates/enemies/{name}.json", O(("object", obj)));
        return $"templates/enemies/{name}";
    }

    /// <summary>
    /// Returns the whole template without writing it, so that callers can still adjust single
    /// fields before calling Write.
    /// </summary>
    private static JObj ProjectileBody((int W, int H) size, int jump, double gravityScale, JObj? contact, JObj life, string spriteController,
        bool? spriteFaceRight = null, List<object?>? extra = null, List<object?>? children = null, string name = "", List<object?>? clipFx = null)
    {
        // Callers patch these components by position, so the order matters: 0 is Entity, 1 the
        // collider, 2 and 3 the raycast pair, 4 the movement and 5 the orientation. Optional
        // components are added after them and leave these positions unchanged.
        var comps = Cat(L(O(("type", "Entity"))), Mover(L(size.W, size.H), L(0, 0), 0, jump: jump, drag: 1.0, gravityScale: gravityScale,
            limits: false, rays: 2), L(O(("type", "OrientationComponent"), ("fields", O(("facingRight", false))))));
        // With no contact data the component is left out altogether, which is how the rock's
        // debris does no damage.
        if (contact is { Count: > 0 }) comps.Add(O(("type", "DamageOnContactComponent"), ("fields", contact)));
        comps.AddRange(extra ?? []);
        comps.Add(O(("type", "TimeToLiveComponent"), ("fields", life)));
        // Null means that the picture gets no orientation helper at all, which is not the same as
        // false. The arrow passes false, because its picture faces left.
        if (spriteFaceRight != null)
            comps.Add(O(("type", "SpriteRendererOrientationHelperComponent"), ("fields", O(("originalSpriteFacesRight", spriteFaceRight.Value)))));
        // The sprite must stay the first child, since the debris is scaled through index 0.
        var kids = Cat(L(SpriteChild(spriteController, clipFx ?? [], order: 12)), children ?? []);
        return O(("object", O(("name", name), ("layer", "EnemyWeapon"), ("components", comps), ("children", kids))));
    }

    private static void MakeProjectiles(Dictionary<string, string> fx)
    {
        Write("anim/enemies/rock.json", LoopController("art/enemies/rock.json", "fly"));
        Write("anim/enemies/arrow.json", LoopController("art/enemies/arrow.json", "fly"));
        var bombAnim = LoopController("art/enemies/bomb.json", "fall");
        // The fall clip loops, so an event on one of its frames would come round with every pass;
        // onEnter belongs to entering the state. The bomb's sprite carries the EnemyClipEffects
        // with the falling sound.
        bombAnim["states"].List()[0].Obj()["onEnter"] = "Fell";
        Write("anim/enemies/bomb.json", bombAnim);
        string fall = Fxso("BombFall", L(), Sfx("bomb_fall", 2), pool: 2);

        string impact = Fxso("RockImpact", L("templates/fx/HitSpark"), Sfx("rock_impact", 3));
        string crumble = Fxso("RockBreak", L("templates/fx/Dust"), Sfx("projectile_break", 3));
        string arrowHit = Fxso("ArrowHit", L("templates/fx/HitSpark"), Sfx("arrow_hit", 3));
        string blast = Fxso("BombBlast", L(fx["Explosion"]), Sfx("explosion", 3), pool: 4);

        var chips = O(("name", "Chips"), ("components", L(O(("type", "ParticleSystem"), ("fields", O(
            ("looping", true), ("duration", 1), ("playOnAwake", true), ("startLifetime", L(0.25, 0.45)), ("startSpeed", L(25, 60)),
            ("startSize", L(1.5, 3)), ("gravityModifier", 10), ("rateOverTime", 30), ("shape", "Circle"), ("radius", 3),
            ("simulationSpace", "World"), ("sizeOverLifetime", L(1, 0.3)), ("sprite", "art/effects/mote.json"), ("maxParticles", 24),
            ("startColor", "#8A6A4AFF"), ("sortingOrder", 11)))))));
        // The pieces a rock leaves behind: no contact data, a life of 0.9 seconds and a trail of
        // chips. This is the one body that asks for its children's particles to be stopped with
        // it.
        var debris = ProjectileBody((6, 6), 40, 1.0, null, O(("ttl", 0.9), ("stopChildrenParticles", true)), "anim/enemies/rock.json",
            children: L(chips), name: "RockDebris");
        // Child 0 is the sprite, so the rock's picture is reused at 0.6 of its size while the
        // chips keep theirs.
        debris["object"].Obj()["children"].List()[0].Obj()["scale"] = 0.6;
        // Component 4 is the movement, whose drag ProjectileBody sets to 1.0; the debris uses 0.6
        // instead.
        debris["object"].Obj()["components"].List()[4].Obj()["fields"].Obj()["drag"] = 0.6;
        Write("templates/enemies/projectiles/RockDebris.json", debris);

        // The debris is spawned by path when the rock is destroyed, so that path must match the
        // file written just above.
        var rock = ProjectileBody((10, 10), 40, 1.0, O(
                ("damage", 5), ("contactRadius", 7), ("targetLayer", L("Level")), ("stunTime", 0), ("damageType", "Physical"),
                ("destroyOnContact", true), ("oneShotDamage", false), ("moveToTarget", false), ("fXSO", impact)),
            O(("ttl", 4), ("stopChildrenParticles", false)), "anim/enemies/rock.json",
            extra: L(O(("type", "SpawnOnDestructionComponent"), ("fields", O(
                ("templateToSpawn", "templates/enemies/projectiles/RockDebris"), ("breakFXSO", crumble))))), name: "Rock");
        Write("templates/enemies/projectiles/Rock.json", rock);

        // Gravity scale 0 keeps the arrow from falling. The jump height of 0 is kept as well: it
        // is not null, so Mover does not fall back to its 60. With nothing to pull it down, the
        // time to live bounds a shot that meets no one.
        var arrow = ProjectileBody((16, 4), 0, 0.0, O(
                ("damage", 5), ("contactRadius", 6), ("targetLayer", L("Player")), ("stunTime", 0), ("damageType", "Physical"),
                ("destroyOnContact", true), ("oneShotDamage", false), ("moveToTarget", false), ("fXSO", arrowHit)),
            O(("ttl", 2.5), ("stopChildrenParticles", false)), "anim/enemies/arrow.json", spriteFaceRight: false, name: "Arrow");
        Write("templates/enemies/projectiles/Arrow.json", arrow);

        // Targets both the player and the level, so that it goes off on the ground as well as on a
        // hero. The blast picture comes from the Explosion template made earlier.
        var bomb = ProjectileBody((14, 16), 15, 1.0, O(
                ("damage", 8), ("contactRadius", 12), ("targetLayer", L("Player", "Level")), ("stunTime", 0.3), ("damageType", "Physical"),
                ("destroyOnContact", true), ("oneShotDamage", false), ("moveToTarget", false), ("fXSO", blast)),
            O(("ttl", 5), ("stopChildrenParticles", false)), "anim/enemies/bomb.json", children: L(ShadowChild(alpha: 0.6)), name: "Bomb",
            clipFx: L(O(("type", "EnemyClipEffects"), ("fields", O(("fallFX", fall))))));
        // Component 1 is the collider, centred by ProjectileBody; this raises it by 10.
        bomb["object"].Obj()["components"].List()[1].Obj()["fields"].Obj()["offset"] = L(0, 10);
        Write("templates/enemies/projectiles/Bomb.json", bomb);
    }

    /// <summary>
    /// Writes the three effects that Health expects for a kind. The returned references are dropped
    /// because Health builds the same paths from the kind. The voice prefix needs three hurt sounds
    /// and two death sounds; small hits share one guard sound and use no voice.
    /// </summary>
    private static void KindEffects(string kind, string voiceName)
    {
        Fxso($"{kind}BigHit", L("templates/fx/HitHeavy"), Voice($"{voiceName}_hurt", 3), mixer: "voices");
        Fxso($"{kind}SmallHit", L("templates/fx/HitSpark"), Sfx("guard_block", 3));
        Fxso($"{kind}Death", L("templates/fx/DeathPoof"), Voice($"{voiceName}_death", 2), mixer: "voices");
    }

    /// <summary>
    /// Each key is a field of EnemyClipEffects and each value a reference from Fxso. The fields
    /// belong with clip events of the enemy's controller, such as Threw for the goblin and Surfaced
    /// and Burrowed for the mole.
    /// </summary>
    private static List<object?> ClipFx(params (string Key, object? Value)[] fields)
        => L(O(("type", "EnemyClipEffects"), ("fields", O(fields))));

    /// <summary>
    /// Controllers and effects come first, since the templates below refer to them by path or by
    /// the references held in these locals.
    /// </summary>
    private static void MakeEnemies(Dictionary<string, string> fx)
    {
        // Six sheets share one controller layout. The goblin alone gets the Threw event, in
        // keeping with its projectile weapon and throw effect.
        foreach (var sheet in new[] { "brute", "raider", "champion", "archer", "goblin", "shaman" })
            Write($"anim/enemies/{sheet}.json", RegularController($"art/enemies/{sheet}.json", throws: sheet == "goblin"));
        Write("anim/enemies/mole.json", MoleController("art/enemies/mole.json"));
        Write("anim/enemies/gloomwing.json", FlyerController("art/enemies/gloomwing.json"));
        Write("anim/enemies/gudro.json", BossController("art/enemies/gudro.json"));
        Write("anim/enemies/mine.json", MineController());

        // A new kind needs an entry here as well as in its Walker call; without it the paths in
        // Health would point to files that this run does not write.
        foreach (var (kind, v) in new[] { ("Brute", "brute"), ("Goblin", "goblin"), ("Archer", "archer"), ("Shaman", "shaman"), ("Mole", "mole"),
                     ("Gloomwing", "gloomwing"), ("Gudro", "gudro") })
            KindEffects(kind, v);

        // The heavy blows land on the heroes: their flash is drawn behind the hero it hits, never over him.
        string clubHit = Fxso("ClubHit", L("templates/fx/HitHeavyBehind"), Sfx("hit_heavy", 3));
        string clubMiss = Fxso("ClubSwing", L("templates/fx/Whiff"), Sfx("swing_heavy", 3), pool: 2);
        string bladeHit = Fxso("BladeSlash", L("templates/fx/HitSpark"), Sfx("hit_slash", 4));
        string bladeMiss = Fxso("BladeSwing", L("templates/fx/Whiff"), Sfx("swing", 4), pool: 2);
        string clawHit = Fxso("ClawHit", L("templates/fx/HitSpark"), Sfx("hit_kick", 3));
        string wingHit = Fxso("WingHit", L("templates/fx/HitSpark"), Sfx("hit_punch", 4));
        string wingMiss = Fxso("WingSwoop", L(), Sfx("wing_flap", 3), pool: 2);
        string axeHit = Fxso("AxeHit", L("templates/fx/HitHeavyBehind"), Sfx("hit_heavy", 3));
        string axeMiss = Fxso("AxeSwing", L("templates/fx/Whiff"), Sfx("swing_heavy", 3), pool: 2);
        string bow = Fxso("ArrowShoot", L(fx["Muzzle"]), Sfx("arrow_shoot", 3));
        string summon = Fxso("Summon", L(fx["Summon"]), Sfx("spawn", 3));
        // The reference is dropped here, and the powder mine further down spells out the same
        // path, so the two names must be changed together.
        Fxso("MineBlast", L(fx["Explosion"]), Sfx("explosion", 3), pool: 2);
        string surface = Fxso("MoleSurface", L("templates/fx/Dust"), Sfx("mole_surface", 2), pool: 2);
        string burrow = Fxso("MoleBurrow", L(), Sfx("mole_dig", 3), pool: 2);
        string warn = Fxso("FlyerWarning", L(), Sfx("trap_warning", 2), pool: 2);
        string throwFx = Fxso("Throw", L(), Sfx("throw", 3), pool: 2);
        string roar = Fxso("BossRoar", L(), Sfx("boss_roar", 3), mixer: "voices", pool: 2);

        // One node is shared by the six walkers that chase. That works because each template is
        // built and written without changing it; a field set on it for one enemy would show up in
        // the templates written after.
        var chaser = O(("type", "EntityChaserComponent"));
        const string brute = "anim/enemies/brute.json";
        // The plainest melee enemy, useful as a base for comparison: 26 health, an attack band of
        // 20 to 38 and a cooldown of 1.8, with the default collider of 24 by 50.
        Walker("Brute", "Brute", brute, 26, 60, (20, 38), 1.8, chaser,
            Melee(6, 18, 14, 25, 0.2, clubHit, clubMiss), points: 200);
        Walker("Raider", "Brute", "anim/enemies/raider.json", 18, 95, (18, 34), 1.0, chaser,
            Melee(4, 16, 12, 25, 0.0, bladeHit, bladeMiss), scale: 0.9, points: 150);
        // Scale affects the sprite child alone, so the larger collider of 30 by 60 is given
        // separately to go with the 1.2 picture; change both together.
        Walker("Champion", "Brute", "anim/enemies/champion.json", 50, 45, (22, 44), 2.6, chaser,
            Melee(10, 22, 16, 30, 0.3, clubHit, clubMiss), size: (30, 60), scale: 1.2, largeShadow: true,
            extra: L(O(("type", "IsInvulnerableToDizzynessComponent"))), points: 500);
        // The rock template takes the weapon's place, so there is no melee component. The distance
        // band of 70 to 140 starts well beyond the melee enemies' bands.
        Walker("Goblin", "Goblin", "anim/enemies/goblin.json", 20, 55, (70, 140), 2.8, chaser,
            O(("type", "ProjectileCombatComponent"), ("fields", O(
                ("projectileTemplate", "templates/enemies/projectiles/Rock"), ("launchHeight", 30), ("damageType", "Physical")))),
            size: (22, 44), clipFx: ClipFx(("throwFX", throwFx)), points: 150);
        Walker("Archer", "Archer", "anim/enemies/archer.json", 20, 50, (60, 130), 3.0, chaser,
            O(("type", "ShootCombatComponent"), ("fields", O(
                ("bulletTemplate", "templates/enemies/projectiles/Arrow"), ("bulletSpeed", 240), ("spawnOffsetX", 20),
                ("spawnOffsetY", 30), ("fxso", bow)))), points: 200);
        Walker("Shaman", "Shaman", "anim/enemies/shaman.json", 24, 45, (60, 170), 4.5, chaser,
            O(("type", "SpawnerCombatComponent"), ("fields", O(
                ("entityToSpawnTemplate", "templates/enemies/projectiles/Bomb"), ("launchHeight", 160), ("fxso", summon),
                ("damageType", "Physical")))), points: 300);
        // A tinted brute that reuses its controller and effects but guards an area, moving within
        // a range of 60, instead of chasing.
        Walker("Sentinel", "Brute", brute, 40, 60, (20, 40), 1.6,
            O(("type", "AreaProtectorComponent"), ("fields", O(("canMove", true), ("movementRange", 60)))),
            Melee(6, 18, 16, 25, 0.3, clubHit, clubMiss), color: "#B4D29AFF", points: 250);
        // A tinted archer that cannot move, so its attack band runs from 0 to 400 to cover what it
        // cannot walk up to. The long cooldown of 5.5 spaces out its shots.
        Walker("Watcher", "Archer", "anim/enemies/archer.json", 20, 50, (0, 400), 5.5,
            O(("type", "AreaProtectorComponent"), ("fields", O(("canMove", false), ("movementRange", 0)))),
            O(("type", "ShootCombatComponent"), ("fields", O(
                ("bulletTemplate", "templates/enemies/projectiles/Arrow"), ("bulletSpeed", 200), ("spawnOffsetX", 20),
                ("spawnOffsetY", 30), ("fxso", bow)))), color: "#C8A8FFFF", points: 250);
        // The chase distances 8 and 26 repeat the attack band, so the chaser and the combat
        // component agree on when the target is in reach; change them as a pair.
        Walker("Mole", "Mole", "anim/enemies/mole.json", 20, 70, (8, 26), 1.5,
            O(("type", "MoleChaserComponent"), ("fields", O(("minChaseDistance", 8), ("maxChaseDistance", 26), ("invulnerable", false)))),
            Melee(5, 14, 12, 10, 0.2, clawHit, bladeMiss), size: (30, 22),
            clipFx: ClipFx(("surfaceFX", surface), ("burrowFX", burrow)), points: 200);
        // The boss uses BossAnimation in place of the regular one, because its controller has
        // comboCount and no hit trigger. It is not destroyed on death, has no small health bar,
        // and its cooldown is a plain 0.
        Walker("Gudro", "Gudro", "anim/enemies/gudro.json", 210, 45, (24, 60), 0, O(("type", "BossComponent")),
            Melee(4, 34, 22, 45, 0.25, axeHit, axeMiss), size: (48, 100), largeShadow: true, destroy: false,
            extra: L(O(("type", "IsInvulnerableToDizzynessComponent"))),
            animation: L(O(("type", "BossAnimation"), ("fields", O(("movement", Ref("movement")), ("health", Ref("health")), ("combat", Ref("combat")))))),
            clipFx: ClipFx(("roarFX", roar)), points: 5000, healthBar: false);

        // The flyer hangs under its home object; it flies back there for every cooldown.
        var body = O(("name", "Body"), ("layer", "Enemy"), ("components", L(
            O(("type", "Entity"), ("id", "entity")),
            O(("type", "BoxCollider2D"), ("fields", O(("size", L(30, 24)), ("offset", L(0, 0))))),
            O(("type", "FlyingChaserComponent"), ("fields", O(
                ("minChaseDistance", 0), ("maxChaseDistance", 0), ("flyingHeight", 75), ("flySpeed", 2), ("attackDistance", 24),
                ("attackTimeout", 0.8)))),
            Combat(0, 24, 2.5, first: 1.0),
            Melee(6, 2, 20, -55, 0.0, wingHit, wingMiss),
            Health(14, "Gloomwing"),
            Info("Gloomwing", 150))), ("children", L(
            SpriteChild("anim/enemies/gloomwing.json", L(
                O(("type", "TriggerableAnimations"), ("fields", O(("entity", Ref("entity")), ("combat", Ref("combat"))))),
                O(("type", "RegularEnemyAnimation"), ("fields", O(("health", Ref("health")), ("combat", Ref("combat"))))),
                O(("type", "EnemyClipEffects"), ("fields", O(("warningFX", warn))))), order: 9),
            ShadowChild(alpha: 0.5),
            HealthBarChild(22))));
        // The root has a name and one child and no components of its own; entity, combat and
        // health sit on the body, which moves apart from it. Walker is not used, since it would
        // add the ground movement parts that a flyer goes without.
        Write("templates/enemies/Gloomwing.json", O(("object", O(("name", "Gloomwing"), ("children", L(body))))));

        // One-shot contact hazards placed in levels.
        void Trap(string name, string controllerPath, int damage, int radius, double stun, string damageType, string fxPath)
            => Write($"templates/enemies/{name}.json", O(("object", O(("name", name), ("components", L(
                O(("type", "Entity"), ("id", "entity")),
                O(("type", "DamageOnContactComponent"), ("fields", O(
                    ("damage", damage), ("contactRadius", radius), ("targetLayer", L("Player")), ("stunTime", stun), ("damageType", damageType),
                    ("destroyOnContact", false), ("oneShotDamage", true), ("moveToTarget", false), ("fXSO", fxPath)))),
                O(("type", "CombatComponent"), ("id", "combat"), ("fields", O(("targetLayer", L("Player")), ("attackElapsedTime", -1)))))),
                ("children", L(SpriteChild(controllerPath, L(
                    O(("type", "TriggerableAnimations"), ("fields", O(("entity", Ref("entity")), ("combat", Ref("combat")))))), order: 7)))))));

        // These two have sheets of their own and share one controller layout; the mine's
        // controller is made separately above, because it borrows clips from other sheets.
        Write("anim/enemies/spike_trap.json", TrapController("art/enemies/spike_trap.json"));
        Write("anim/enemies/fire_vent.json", TrapController("art/enemies/fire_vent.json"));
        string spikes = Fxso("SpikeStab", L("templates/fx/HitSpark"), Sfx("hit_slash", 4), pool: 2);
        // Fire hits raise no hit effect of the health system: the vent brings its own.
        string flames = Fxso("FireBurst", L(fx["FireHit"]), Sfx("hit_fire", 3), pool: 2);
        // The numbers are damage, contact radius and stun time. Trap sets one-shot damage without
        // destruction on contact, so the object is still there for the Triggered clip to play.
        Trap("PowderMine", "anim/enemies/mine.json", 12, 14, 0.6, "Physical", "data/fx/enemies/MineBlast");
        Trap("SpikeTrap", "anim/enemies/spike_trap.json", 10, 16, 0.4, "Physical", spikes);
        // Stun is 0 and the damage type is Fire, so the burn does not hold the hero in place as
        // the mine's 0.6 and the spikes' 0.4 seconds do.
        Trap("FireVent", "anim/enemies/fire_vent.json", 8, 14, 0.0, "Fire", flames);
    }
}

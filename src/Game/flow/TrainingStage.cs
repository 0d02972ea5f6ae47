using System.Collections;
using System.Numerics;
using Loom;

/// <summary>
/// A training ground for both heroes: both are in play, the stage start makes them transform, the
/// camera frames them, and a training dummy stands on every spawn point of the level, put back a while after it
/// has been knocked down and removed. No clock runs and nobody loses: a hero who falls stands up again a few
/// seconds later at full health, transforming anew. Escape leads back to the main menu.
/// </summary>
public class TrainingStage : Behaviour
{
    public const string SceneName = "Training";
    public const string MenuScene = "MainMenu";

    /// <summary>Where Escape leads in the main menu: its view and the control selected there.</summary>
    public string menuView = "Main", menuEntry = "Training";
    public GameStateSO? gameState;
    public Entity?[] players = Array.Empty<Entity?>();
    public CameraTargetGroup? cameraTargetGroup;
    /// <summary>Radius kept in view around each player.</summary>
    public float playerRadius = 30f;
    /// <summary>The level; its child "SpawnPoints" holds the dummies' places.</summary>
    public Transform? level;
    public GameObject? dummyTemplate;
    public float respawnDelay = 3f;
    /// <summary>Seconds the players' input stays blocked while they transform.</summary>
    public float transformTime = 1.2f;
    public FXSO? stageBeginsFX;
    /// <summary>Seconds a fallen hero lies before standing up again.</summary>
    public float reviveDelay = 4f;

    [Transient] public Entity?[] dummies = Array.Empty<Entity?>();
    [Transient] public bool started;
    /// <summary>Set once Escape has asked for the main menu (the fade-out runs; further presses do nothing).</summary>
    [Transient] public bool leaving;
    readonly List<Transform> _spots = new();
    float[] _downTime = Array.Empty<float>();
    readonly Action<GameEvent_EntityDies> _onDies;

    public TrainingStage() { _onDies = OnEntityDies; }

    protected override void OnActivate() => EventBus.AddListener(_onDies);
    protected override void OnDeactivate() => EventBus.RemoveListener(_onDies);

    protected override void OnStart()
    {
        if (gameState == null) Log.Error($"TrainingStage on {Name}: no game state set; the systems will not run");
        else
        {
            gameState.numberOfPlayers = players.Length;
            gameState.killedPlayers = 0;
            gameState.playing = true;
        }
        FrameThePlayers();
        var roots = new List<GameObject?> { level?.gameObject, dummyTemplate, gameObject };
        foreach (var p in players) roots.Add(p?.gameObject);
        PlayPrewarm.Scene(roots);
        // Training begins at once: what it draws later (blows' effects, texts) goes up over its first frames.
        StartRoutine(new StageUploads().Spread());
        FindSpots();
        dummies = new Entity?[_spots.Count];
        _downTime = new float[_spots.Count];
        for (int i = 0; i < _spots.Count; i++) Spawn(i);
        StartRoutine(BeginStage());
    }

    protected override void OnDestroyed()
    {
        if (gameState != null) gameState.playing = false;
    }

    void FrameThePlayers()
    {
        if (cameraTargetGroup == null) return;
        var targets = new List<CameraTarget>();
        foreach (var p in players)
            if (p != null) targets.Add(new CameraTarget(p.transform, 1f, playerRadius));
        cameraTargetGroup.targets = targets.ToArray();
    }

    void FindSpots()
    {
        _spots.Clear();
        var parent = level?.Find("SpawnPoints");
        if (parent == null) { Log.Warning($"TrainingStage on {Name}: the level has no \"SpawnPoints\"; no dummies"); return; }
        for (int i = 0; i < parent.childCount; i++) _spots.Add(parent.GetChild(i));
    }

    void Spawn(int i)
    {
        if (dummyTemplate == null) return;
        dummies[i] = EntityManager.Instantiate(dummyTemplate, _spots[i].position, Quaternion.Identity, null);
        _downTime[i] = 0f;
    }

    IEnumerator BeginStage()
    {
        // One frame, so that every placed entity has registered and every animation listens.
        yield return null;
        SetInputBlocked(true);
        started = true;
        EventBus.Raise(new GameEvent_StageStarts());
        // The sting and its banner at the middle of the view.
        if (Camera.main is { } view) stageBeginsFX.RaiseFX(new Vector3(view.transform.position.X, view.transform.position.Y, 0f));
        yield return new WaitForSeconds(transformTime);
        if (!leaving) SetInputBlocked(false);
    }

    void SetInputBlocked(bool blocked)
    {
        foreach (var p in players)
            if (p != null && EntityManager.GetEntityComponent<UserInputComponent>(p.id) is { } input) input.inputIsBlocked = blocked;
    }

    void OnEntityDies(GameEvent_EntityDies e)
    {
        for (int i = 0; i < players.Length; i++)
            if (players[i] is { } p && e.entity != null && p.id.Length > 0 && p.id == e.entity.id) StartRoutine(Revive(p, i));
    }

    IEnumerator Revive(Entity player, int index)
    {
        yield return new WaitForSeconds(reviveDelay);
        if (player.Alive() == null || player.id.Length == 0) yield break;
        var health = EntityManager.GetEntityComponent<HealthComponent>(player.id);
        if (health == null || !health.isDead) yield break;
        health.currentHealth = health.maxHealth;
        health.accumulatedDamage = 0f;
        health.deathFrameReached = false;
        health.stillCountdown = health.stillTimeToRegenerate;
        // Death took the stored input away; a new one serves the same player and its input objects.
        var input = EntityManager.PlugComponent<UserInputComponent>(player.id);
        if (input != null)
        {
            input.SetPlayerIndex(index);
            input.gameState = gameState;
            foreach (var relay in player.GetComponentsInChildren<PlayerInputRelay>(true)) relay.target = input;
            foreach (var animation in player.GetComponentsInChildren<PlayerAnimation>(true)) animation.input = input;
            foreach (var boyLock in player.GetComponentsInChildren<BoyAnimationLock>(true)) boyLock.uic = input;
        }
        foreach (var animation in player.GetComponentsInChildren<PlayerAnimation>(true))
        {
            if (animation.animator == null) continue;
            animation.animator.Rebind();
            animation.animator.SetTrigger("transform");
        }
        if (input == null) yield break;
        input.inputIsBlocked = true;
        yield return new WaitForSeconds(transformTime);
        if (input.Alive() != null && !leaving) input.inputIsBlocked = false;
    }

    /// <summary>Stops the players and fades back to the main menu.</summary>
    public void ReturnToMenu()
    {
        if (leaving) return;
        leaving = true;
        SetInputBlocked(true);
        MainMenu.viewAfterReload = menuView;
        MainMenu.selectAfterReload = menuEntry;
        SceneLoader.instance.Load(MenuScene);
    }

    protected override void OnUpdate()
    {
        if (!leaving && Input.GetKeyDown(KeyCode.Escape)) ReturnToMenu();
        // A removed dummy is parked for reuse and may come back as another spot's dummy: every spot lets go of a gone
        // dummy before any spot takes one, so a copy taken again never counts as the old spot's dummy standing.
        for (int i = 0; i < dummies.Length; i++)
            if (dummies[i] != null && dummies[i].Alive() == null) dummies[i] = null;
        for (int i = 0; i < dummies.Length; i++)
        {
            if (dummies[i] != null) continue;
            _downTime[i] += Time.deltaTime;
            if (_downTime[i] >= respawnDelay) Spawn(i);
        }
    }
}

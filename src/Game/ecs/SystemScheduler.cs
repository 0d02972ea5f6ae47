using Loom;

/// <summary>
/// Creates every gameplay system in its fixed order when the scene starts and runs them, once per frame and
/// once per physics step, while the game state says a stage is being played.
/// </summary>
public class SystemScheduler : Behaviour
{
    public GameStateSO? gameState;

    public ECSSystem[] updateSystems { get; private set; } = Array.Empty<ECSSystem>();
    public ECSSystem[] fixedUpdateSystems { get; private set; } = Array.Empty<ECSSystem>();
    public ECSSystem[] passiveSystems { get; private set; } = Array.Empty<ECSSystem>();

    // Construction order is notification order: the per-frame systems first, then the per-step ones.
    protected override void OnCreate()
    {
        updateSystems = new ECSSystem[]
        {
            new MovementControlSystem(),
            new SpriteRendererOrientationHelperSystem(),
        };
        fixedUpdateSystems = new ECSSystem[]
        {
            new EntityChaseSystem(),
            new ProtectAreaSystem(),
            new MoleChaserSystem(),
            new FlyingChaserSystem(),
            new DashSkillSystem(),
            new BossSystem(),
            new CombatSystem(),
            new MeleeCombatSystem(),
            new ProjectileCombatSystem(),
            new SpawnerCombatSystem(),
            new ShootCombatSystem(),
            new DamageOnContactSystem(),
            new AnimationLockSystem(),
            new RaycastControllerSystem(),
            new Controller2DSystem(),
            new SpriteBlobShadowSystem(),
            new DizzynessSystem(),
            new HealthSystem(),
            new TimeToLiveSystem(),
        };
        passiveSystems = Array.Empty<ECSSystem>();
    }

    protected override void OnStart()
    {
        if (gameState == null) Log.Error($"SystemScheduler on {Name}: no game state set; no system will run");
    }

    protected override void OnUpdate() => RunAll(updateSystems);
    protected override void OnFixedUpdate() => RunAll(fixedUpdateSystems);

    void RunAll(ECSSystem[] systems)
    {
        if (gameState == null || !gameState.playing) return;
        foreach (var s in systems) s.Run();
    }

    protected override void OnDestroyed()
    {
        foreach (var s in updateSystems) s.Stop();
        foreach (var s in fixedUpdateSystems) s.Stop();
    }
}

using Loom;

/// <summary>
/// The partner's hero after the partner has left network play: it leaves each stage as a dead player does, by
/// taking unblockable damage greater than its health as soon as it is on the stage.
/// </summary>
public static class NetPartner
{
    static int s_left = -1;
    static StageManager? s_manager;

    /// <summary>The player (0 or 1) whose partner has gone; −1 for none.</summary>
    public static int leftPlayer => s_left;

    public static void Leave(int player) => s_left = player;

    public static void Reset()
    {
        s_left = -1;
        s_manager = null;
    }

    /// <summary>Called before each tick: the hero of the player who left, if alive, receives its last blow.</summary>
    public static void KeepGone()
    {
        if (s_left < 0) return;
        if (s_manager.Alive() == null) s_manager = GameObject.FindObjectOfType<StageManager>();
        var manager = s_manager;
        if (manager == null || manager.gameState is not { playing: true } || s_left >= manager.players.Length) return;
        var hero = manager.players[s_left].Alive();
        if (hero == null || !hero.gameObject.activeInHierarchy) return;
        var health = EntityManager.GetEntityComponent<HealthComponent>(hero.gameObject);
        if (health == null || health.isDead || health.accumulatedDamage > health.currentHealth) return;
        health.unblockableDamage = true;
        health.accumulatedDamage = health.currentHealth + 1f;
    }
}

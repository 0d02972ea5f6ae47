using Loom;

/// <summary>One difficulty level: the factors by which enemies' damage, health and numbers per wave are scaled.</summary>
public class DifficultyLevel
{
    public string name = "";
    public float enemyDamage = 1f;
    public float enemyHealth = 1f;
    public float enemiesPerWave = 1f;
}

/// <summary>
/// The difficulty levels as design data. The stage flow scales every enemy it creates by the current level's
/// factors; "Normal" is meant to keep the authored values (factors of 1).
/// </summary>
public class DifficultySO : DataAsset
{
    public const string ContentPath = "data/Difficulty";
    public const string DefaultLevel = "Normal";

    public DifficultyLevel[] levels = Array.Empty<DifficultyLevel>();

    static readonly DifficultyLevel Authored = new() { name = DefaultLevel };

    /// <summary>The names of the levels in their authored order (the order the settings offer them).</summary>
    public IEnumerable<string> names => levels.Where(l => l != null).Select(l => l.name);

    /// <summary>The level named <paramref name="name"/>; the authored values (all factors 1) when there is none.</summary>
    public DifficultyLevel Find(string name)
    {
        foreach (var l in levels)
            if (l != null && l.name == name) return l;
        return Authored;
    }

    protected override void OnLoaded()
    {
        if (Name.Length == 0) return;
        foreach (var l in levels)
        {
            if (l == null) continue;
            if (l.enemyDamage < 0f || l.enemyHealth <= 0f || l.enemiesPerWave < 0f)
                Log.Error($"DifficultySO {Name}: level \"{l.name}\" has a factor below 0 (or an enemy health of 0)");
        }
        if (!levels.Any(l => l?.name == DefaultLevel)) Log.Error($"DifficultySO {Name}: there is no level \"{DefaultLevel}\"");
    }

    /// <summary>The loaded asset; none (after a log line) when it is missing.</summary>
    public static DifficultySO? Load()
    {
        var asset = Assets.Load<DifficultySO>(ContentPath);
        if (asset == null) Log.Error($"{ContentPath}: the difficulty levels are missing; enemies keep their authored values");
        return asset;
    }

    /// <summary>Scales an enemy just created: its health, the damage of its blows, shots and body contact.</summary>
    public static void ApplyToEnemy(string id, DifficultyLevel level)
    {
        if (EntityManager.GetEntityComponent<HealthComponent>(id) is { } health)
        {
            health.maxHealth *= level.enemyHealth;
            health.currentHealth = health.maxHealth;
        }
        if (EntityManager.GetEntityComponent<CombatComponent>(id) is { } combat) combat.damageFactor = level.enemyDamage;
        if (EntityManager.GetEntityComponent<DamageOnContactComponent>(id) is { } contact) contact.damage *= level.enemyDamage;
    }

    /// <summary>The number of enemies of a wave on a level: at least one when the authored wave has any.</summary>
    public static int WaveSize(int authored, DifficultyLevel level)
        => authored <= 0 ? 0 : Math.Max(1, (int)MathF.Round(authored * level.enemiesPerWave, MidpointRounding.AwayFromZero));
}

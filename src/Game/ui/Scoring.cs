using System.Globalization;
using Loom;

/// <summary>What the interface shows of an enemy kind: its name (bars of the boss) and the points it is worth.</summary>
public class EnemyInfoComponent : ECSComponent
{
    /// <summary>A text key of the locales (the boss's name over its bar).</summary>
    public string displayName = "";
    /// <summary>Points for defeating one.</summary>
    public int points;
}

/// <summary>The score rules as design data: the combo counter and its bonus.</summary>
public class ScoreSO : DataAsset
{
    public const string ContentPath = "data/Score";

    /// <summary>A run of hits shows its counter, and earns its bonus when it ends, from this many hits on.</summary>
    public int comboMinimum = 3;
    /// <summary>The bonus of a combo that ends: its hits × this.</summary>
    public int comboBonusPerHit = 10;

    protected override void OnLoaded()
    {
        if (Name.Length == 0) return;
        if (comboMinimum < 1) Log.Error($"ScoreSO {Name}: comboMinimum is {comboMinimum}; a combo needs at least one hit");
        if (comboBonusPerHit < 0) Log.Error($"ScoreSO {Name}: comboBonusPerHit is below 0");
    }
}

/// <summary>
/// The score of a stage: points for each enemy defeated, a bonus for each combo when it ends, and the best score of
/// each stage in the stored preferences. Counters are per player; the texts shown are cached and rebuilt only when a
/// value changes, so nothing here allocates from frame to frame.
/// </summary>
public sealed class ScoreKeeper
{
    public const int Players = 2;
    readonly ScoreSO? _rules;
    readonly int[] _combo = new int[Players];

    /// <summary>Points earned in this stage.</summary>
    public int stageScore { get; private set; }
    /// <summary>The game's score (the stages before included), kept in the shared game state when there is one.</summary>
    public int total { get; private set; }

    public ScoreKeeper(ScoreSO? rules, int startTotal = 0)
    {
        _rules = rules;
        total = startTotal;
    }

    int minimum => Math.Max(1, _rules?.comboMinimum ?? 3);
    int perHit => _rules?.comboBonusPerHit ?? 10;

    public void Add(int points)
    {
        if (points <= 0) return;
        stageScore += points;
        total += points;
    }

    /// <summary>An enemy was defeated: adds its points (0 without an <see cref="EnemyInfoComponent"/>).</summary>
    public int Defeated(EnemyInfoComponent? info)
    {
        int points = info?.points ?? 0;
        Add(points);
        return points;
    }

    /// <summary>The hits of <paramref name="player"/>'s current combo.</summary>
    public int Combo(int player) => player is >= 0 and < Players ? _combo[player] : 0;

    /// <summary>Whether a combo of this many hits shows its counter.</summary>
    public bool Shows(int hits) => hits >= minimum;

    /// <summary>
    /// Follows a player's count of consecutive hits. When a run of at least the minimum ends (the count falls back),
    /// its bonus is added and returned; 0 otherwise.
    /// </summary>
    public int SetCombo(int player, int hits)
    {
        if (player is < 0 or >= Players) return 0;
        int before = _combo[player];
        _combo[player] = Math.Max(0, hits);
        if (hits >= before || before < minimum) return 0;
        int bonus = before * perHit;
        Add(bonus);
        return bonus;
    }

    public static string BestKey(int stage) => "bestScore" + stage.ToString(CultureInfo.InvariantCulture);

    /// <summary>The best score stored for a stage; 0 when none.</summary>
    public static int Best(int stage) => Math.Max(0, Prefs.GetInt(BestKey(stage), 0));

    /// <summary>Stores <paramref name="score"/> as the stage's best when it beats the stored one; true when it did.</summary>
    public static bool StoreBest(int stage, int score)
    {
        if (stage < 0 || score <= Best(stage)) return false;
        Prefs.SetInt(BestKey(stage), score);
        return true;
    }
}

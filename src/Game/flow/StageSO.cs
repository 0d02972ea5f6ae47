using Loom;

/// <summary>The design data of one stage: its level, its enemies and how often each kind comes, its title.</summary>
public class StageSO : DataAsset
{
    /// <summary>The level, with a child "SpawnPoints" whose children are the enemy spawn points.</summary>
    public GameObject? stageTemplate;
    public GameObject[] enemiesTemplate = Array.Empty<GameObject>();
    /// <summary>One weight per entry of enemiesTemplate (roulette-wheel choice).</summary>
    public float[] enemiesWeight = Array.Empty<float>();
    /// <summary>An enemy placed once at stage start at the spot tagged "SingleEnemyLocation" (the boss).</summary>
    public GameObject? singleEnemyTemplate;
    public Sprite? stageTitle;
    public AudioClip? stageMusic;

    protected override void OnLoaded()
    {
        if (Name.Length == 0) return; // a run-time record, not authored content
        for (int i = 0; i < enemiesTemplate.Length; i++)
            if (enemiesTemplate[i] == null) Log.Error($"StageSO {Name}: enemiesTemplate[{i}] is missing");
        if (enemiesWeight.Length != enemiesTemplate.Length)
            Log.Error($"StageSO {Name}: {enemiesTemplate.Length} enemy templates but {enemiesWeight.Length} weights; " +
                      "each template needs one weight");
    }
}

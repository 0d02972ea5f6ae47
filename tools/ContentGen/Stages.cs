using static ContentGen.J;

namespace ContentGen;

/// <summary>
/// The stage data (content/data/stages/*.json): level, enemy kinds and weights, single enemy, title, music. The mixes
/// grow harder from stage to stage. A kind whose template is not in content/ is left out (and named), since one
/// missing template would void the whole list when the stage data loads.
/// </summary>
internal static class Stages
{
    private const string C = "templates/enemies/";
    private const string Footman = "templates/stage/Footman";

    private static readonly (string File, string Level, int Index, (string Template, int Weight)[] Mix, string? Single, string Music)[] All =
    [
        // Some of the first stage's enemies hold the posts and fight only who comes to them; most are weak footmen that
        // come at the players, and the odd rock thrower reaches a player who fights well, so that each difficulty
        // level's numbers and blows are felt there too.
        ("Stage0", "Stage0", 0, [(Footman, 4), (C + "Sentinel", 2), (C + "Goblin", 1)], null, "music_stage_0"),
        ("Stage1", "Stage1", 1, [(Footman, 4), (C + "Brute", 3), (C + "Raider", 1), (C + "Goblin", 2), (C + "Mole", 1),
            (C + "Sentinel", 1)], null, "music_stage_1"),
        // Watchers pile up at their hidden posts and shoot all stage long: one in 23 here, or two players (who meet more
        // enemies) fared worse on stage 2 than on stages 3 and 4.
        ("Stage2", "Stage2", 2, [(C + "Brute", 6), (C + "Raider", 4), (C + "Goblin", 4), (C + "Archer", 4), (C + "Gloomwing", 2),
            (C + "Sentinel", 2), (C + "Watcher", 1)], null, "music_stage_2"),
        // Champions are the deadliest kind: one in 27 here, fewer than on stage 4, so that stage 3 stays the easier one.
        ("Stage3", "Stage3", 3, [(C + "Brute", 4), (C + "Raider", 6), (C + "Archer", 2), (C + "Goblin", 2), (C + "Mole", 4),
            (C + "Gloomwing", 4), (C + "Shaman", 2), (C + "Watcher", 2), (C + "Champion", 1)], null, "music_stage_3"),
        ("Stage4", "Stage4", 4, [(C + "Brute", 4), (C + "Raider", 4), (C + "Goblin", 2), (C + "Archer", 3), (C + "Gloomwing", 4),
            (C + "Shaman", 2), (C + "Mole", 2), (C + "Sentinel", 2), (C + "Watcher", 1), (C + "Champion", 1)], null, "music_stage_4"),
        // The boss's footmen keep coming while he fights: more of them against two players.
        ("FinalFight", "FinalFight", 5, [(Footman, 1)], C + "Gudro", "music_boss"),
    ];

    public static void Build(Content c)
    {
        foreach (var (file, level, index, mix, single, music) in All)
        {
            bool Exists(string template) => c.Exists(template + ".json");
            var kept = mix.Where(m => Exists(m.Template)).ToList();
            var missing = mix.Where(m => !Exists(m.Template)).Select(m => m.Template).ToList();
            var fields = O(
                ("stageTemplate", "templates/levels/" + level),
                ("enemiesTemplate", kept.Select(m => (object?)m.Template).ToList()),
                ("enemiesWeight", kept.Select(m => (object?)(double)m.Weight).ToList()),
                ("stageTitle", $"art/ui/stage_titles.json#stage_{index}"),
                ("stageMusic", "audio/music/" + music));
            if (single != null)
            {
                if (Exists(single)) fields["singleEnemyTemplate"] = single;
                else missing.Add(single);
            }
            if (missing.Count > 0) Console.Error.WriteLine($"ContentGen: {file} leaves out the kinds with no template: " + string.Join(", ", missing));
            c.Write("data/stages/" + file + ".json", O(("type", "StageSO"), ("fields", fields)), 2, asciiOnly: true);
        }
    }
}

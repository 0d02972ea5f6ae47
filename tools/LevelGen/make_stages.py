#!/usr/bin/env python3
"""Writes the stage data (content/data/stages/*.json): level, enemy kinds and weights, single enemy, title, music.

The mixes grow harder from stage to stage. A kind whose template is not in content/ yet is left out (and named),
since one missing template would void the whole list when the stage data loads. Run from the repository root:
    python3 tools/LevelGen/make_stages.py
"""
import json
import os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")
C = "templates/enemies/"
FOOTMAN = "templates/stage/Footman"

# (file, level, index, [(template, weight)], single enemy, music)
STAGES = [
    ("Stage0", "Stage0", 0, [(FOOTMAN, 8), (C + "Brute", 1), (C + "Goblin", 1)], None, "music_stage_0"),
    ("Stage1", "Stage1", 1, [(FOOTMAN, 4), (C + "Brute", 3), (C + "Raider", 1), (C + "Goblin", 2), (C + "Mole", 1),
                             (C + "Sentinel", 1)], None, "music_stage_1"),
    ("Stage2", "Stage2", 2, [(C + "Brute", 3), (C + "Raider", 2), (C + "Goblin", 2), (C + "Archer", 2), (C + "Gloomwing", 1),
                             (C + "Sentinel", 1), (C + "Watcher", 1)], None, "music_stage_2"),
    ("Stage3", "Stage3", 3, [(C + "Brute", 2), (C + "Raider", 2), (C + "Archer", 2), (C + "Mole", 2), (C + "Gloomwing", 2),
                             (C + "Shaman", 1), (C + "Watcher", 1), (C + "Champion", 1)], None, "music_stage_3"),
    ("Stage4", "Stage4", 4, [(C + "Brute", 2), (C + "Raider", 2), (C + "Goblin", 1), (C + "Archer", 2), (C + "Gloomwing", 2),
                             (C + "Shaman", 2), (C + "Mole", 1), (C + "Sentinel", 1), (C + "Watcher", 1), (C + "Champion", 2)],
     None, "music_stage_4"),
    ("FinalFight", "FinalFight", 5, [], C + "Gudro", "music_boss"),
]


def exists(template):
    return os.path.exists(os.path.join(ROOT, "content", template + ".json"))


def main():
    for file, level, index, mix, single, music in STAGES:
        kept = [(t, w) for t, w in mix if exists(t)]
        missing = [t for t, _ in mix if not exists(t)]
        fields = {
            "stageTemplate": "templates/levels/" + level,
            "enemiesTemplate": [t for t, _ in kept],
            "enemiesWeight": [float(w) for _, w in kept],
            "stageTitle": f"art/ui/stage_titles.json#stage_{index}",
            "stageMusic": "audio/music/" + music,
        }
        if single:
            if exists(single):
                fields["singleEnemyTemplate"] = single
            else:
                missing.append(single)
        with open(os.path.join(ROOT, "content", "data", "stages", file + ".json"), "w") as f:
            json.dump({"type": "StageSO", "fields": fields}, f, indent=2)
            f.write("\n")
        print(file, "kinds:", len(kept), ("missing: " + ", ".join(missing)) if missing else "")


if __name__ == "__main__":
    main()

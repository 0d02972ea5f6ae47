/*
 * Builds the table that pairs each clip name with a variation count, a level and a render function
 * taking an Fx and returning samples. Building it only stores those functions as delegates, so no
 * sound is synthesized until one is called. Character voices are expanded from CharacterVoices.All
 * into a hurt and a death entry each, so a character added there gains both without an edit here.
 * Attack and laugh entries are written out singly and carry their own levels instead of c.Level.
 * The jingle lambdas ignore the Fx they receive, so its random variation can't reach them, which
 * fits their count of 1.
 */
namespace SoundGen;

static partial class Sfx
{
    /// <summary>
    /// Short forms of the kind, passed as the fifth positional argument in the voice and jingle
    /// rows. The other rows leave it out and take the default of Effect's parameter, which is why
    /// Ogg has to be given by name there. Being constants, they are fixed at compile time and don't
    /// depend on the order in which static fields are initialized.
    /// </summary>
    const ClipKind V = ClipKind.Voice, J = ClipKind.Jingle;

    /// <summary>Every effect, voice and jingle, with its number of variations and its level (baked into the file).</summary>
    public static IReadOnlyList<Effect> All { get; } =
    [
        // Blows that land
        new("hit_punch", 4, 0.9, Punch),
        new("hit_kick", 3, 0.9, Kick),
        new("hit_slash", 4, 0.85, Slash),
        new("hit_heavy", 3, 1.0, Heavy),
        new("hit_fire", 3, 0.85, FireBurst, Ogg: true),
        // Moves
        new("swing", 4, 0.6, Swing),
        new("swing_heavy", 3, 0.7, SwingHeavy),
        new("dash", 3, 0.6, Dash),
        new("guard_block", 3, 0.85, Block),
        new("jump", 3, 0.5, Jump),
        new("land", 3, 0.55, Land),
        new("transform", 2, 0.85, Transform, Ogg: true),
        new("dizzy", 2, 0.55, Dizzy, Ogg: true),
        new("regenerate", 3, 0.6, Regenerate, Ogg: true),
        // Enemies' weapons and tricks
        new("arrow_shoot", 3, 0.65, ArrowShoot),
        new("arrow_hit", 3, 0.7, ArrowHit),
        new("throw", 3, 0.55, Throw),
        new("rock_impact", 3, 0.75, RockImpact),
        new("projectile_break", 3, 0.65, ProjectileBreak),
        new("spawn", 3, 0.6, Spawn, Ogg: true),
        new("bomb_fall", 2, 0.55, BombFall, Ogg: true),
        new("explosion", 3, 1.0, Explosion, Ogg: true),
        new("trap_warning", 2, 0.55, TrapWarning),
        new("mole_dig", 3, 0.55, MoleDig),
        new("mole_surface", 2, 0.6, MoleSurface),
        new("wing_flap", 3, 0.45, WingFlap),
        new("boss_roar", 3, 1.0, BossRoar, Ogg: true),
        new("stage_begins", 3, 0.9, StageBegins, Ogg: true),
        // Interface
        new("ui_move", 1, 0.45, Highlight),
        new("ui_select", 1, 0.6, Select),
        new("popup_open", 1, 0.55, PopupOpen),
        new("popup_close", 1, 0.55, PopupClose),
        new("pause", 1, 0.6, Pause, Ogg: true),
        new("unpause", 1, 0.6, Unpause, Ogg: true),
        new("countdown_tick", 3, 0.6, Tick),
        // Voices: the two heroes and every kind of enemy
        .. CharacterVoices.All.SelectMany(c => new Effect[]
        {
            new($"{c.Name}_hurt", 3, c.Level, x => CharacterVoices.Hurt(c, x), V),
            new($"{c.Name}_death", 2, c.Level, x => CharacterVoices.Death(c, x), V, Ogg: true),
        }),
        new("orbeck_attack", 3, 0.6, x => CharacterVoices.Attack(CharacterVoices.Orbeck, x), V),
        new("telmor_attack", 3, 0.6, x => CharacterVoices.Attack(CharacterVoices.Telmor, x), V),
        new("gudro_laugh", 1, 0.9, CharacterVoices.Laugh, V, Ogg: true),
        // Jingles
        new("jingle_stage_clear", 1, 0.85, _ => Jingle(Jingles.StageClear()), J, Ogg: true),
        new("jingle_game_over", 1, 0.85, _ => Jingle(Jingles.GameOver()), J, Ogg: true),
        new("jingle_continue", 1, 0.8, _ => Jingle(Jingles.Continue()), J, Ogg: true),
        new("jingle_boss_defeated", 1, 0.85, _ => Jingle(Jingles.BossDefeated()), J, Ogg: true),
        new("jingle_map_step", 1, 0.7, _ => Jingle(Jingles.MapStep()), J, Ogg: true),
    ];
}

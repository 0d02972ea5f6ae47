using Loom;

/// <summary>
/// Sounds and effects an enemy's clips raise at marked frames, where the enemy is: a mole surfacing and burrowing,
/// a flyer's warning cry, a thrower's throw, the boss's roar before its heaviest blow, a bomb starting to fall.
/// Lives on the sprite object next to the animator; a cue that is not set raises nothing.
/// </summary>
public class EnemyClipEffects : Behaviour
{
    public FXSO? surfaceFX;
    public FXSO? burrowFX;
    public FXSO? warningFX;
    public FXSO? throwFX;
    public FXSO? roarFX;
    public FXSO? fallFX;

    public void Surfaced() => surfaceFX.RaiseFX(transform.position);
    public void Burrowed() => burrowFX.RaiseFX(transform.position);
    public void Warned() => warningFX.RaiseFX(transform.position);
    public void Threw() => throwFX.RaiseFX(transform.position);
    public void Roared() => roarFX.RaiseFX(transform.position);
    public void Fell() => fallFX.RaiseFX(transform.position);
}

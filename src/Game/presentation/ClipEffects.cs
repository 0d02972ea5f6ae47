using Loom;

/// <summary>
/// Effects that a character's clips raise at marked frames, at the character's feet: dust where it lands and the
/// whoosh of a swing. Lives on the sprite object next to the animator.
/// </summary>
public class ClipEffects : Behaviour
{
    public FXSO? landFX;
    public FXSO? swingFX;

    public void Landed() => landFX.RaiseFX(transform.position);
    public void Swung() => swingFX.RaiseFX(transform.position);
}

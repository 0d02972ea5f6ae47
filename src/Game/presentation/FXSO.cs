using System.Numerics;
using Loom;

/// <summary>
/// An effect definition raised at a place (visual effects and a sound). This is the interface gameplay raises
/// effects through; the pooled visuals and the sound player plug in by overriding the raise.
/// </summary>
public class FXSO : DataAsset
{
    /// <summary>Raises the effect with a scale per axis ((−1, 1, 1) mirrors it); returns what was created.</summary>
    public virtual int Raise(Vector3 position, Quaternion rotation, Vector3 scale, GameObject? parent) => 0;

    public int Raise(Vector3 position, Quaternion rotation, GameObject? parent, float scale)
        => Raise(position, rotation, new Vector3(scale), parent);
}

using System.Numerics;
using Loom;

/// <summary>Raising optional effects: an effect that is not set raises nothing.</summary>
public static class FXExtensions
{
    public static void RaiseFX(this FXSO? fx, Vector3 position)
    {
        if (fx != null) fx.Raise(position, Quaternion.Identity, Vector3.One, null);
    }

    public static void RaiseFX(this FXSO? fx, Vector3 position, Vector3 scale)
    {
        if (fx != null) fx.Raise(position, Quaternion.Identity, scale, null);
    }
}

using Loom;

/// <summary>
/// The camera shake source. Gameplay calls <see cref="Shake"/>; the camera rig's impulse source plugs in by
/// overriding <see cref="GenerateImpulse"/>. Without a source in the scene a shake does nothing.
/// </summary>
public class CameraImpulse : Behaviour
{
    public static CameraImpulse? source;

    protected override void OnCreate() => source = this;

    /// <summary>Shakes the camera, unless the player turned screen shake off.</summary>
    public static void Shake(float amplitude, float frequency)
    {
        if (GameOptions.screenShake) source.Alive()?.GenerateImpulse(amplitude, frequency);
    }

    /// <summary>Sets the gains of the impulse source on this object and fires one impulse.</summary>
    protected virtual void GenerateImpulse(float amplitude, float frequency)
    {
        if (GetComponent<ImpulseSource>() is not { } impulse) return;
        impulse.amplitudeGain = amplitude;
        impulse.frequencyGain = frequency;
        impulse.GenerateImpulse();
    }
}

using System.Globalization;
using System.Numerics;
using Loom;

namespace Vistrel;

/// <summary>Which way the views of the panel fan out, relative to how the screen is held.</summary>
public enum ParallaxOrientation { Portrait = 0, Landscape = 1, InvPortrait = 2, InvLandscape = 3 }

/// <summary>Rendering options of a display state. Compared by value: equal options rebuild nothing.</summary>
public sealed record TavirStateDecorators
{
    public static readonly TavirStateDecorators Default = new();

    /// <summary>Show the raw view tiles instead of the interlaced image.</summary>
    public bool ShowTiles { get; init; }
    public bool ShowCalibration { get; init; }
    /// <summary>Let the parallax direction follow the screen, with the fade-out/fade-in animation.</summary>
    public bool ParallaxAutoRotation { get; init; }
    /// <summary>Swaps the derived orientation against the screen's; flipped by the rotation animation.</summary>
    public bool ShouldParallaxBePortrait { get; init; }
    public bool AlphaBlending { get; init; }
    /// <summary>Per-view offsets for the shader; nothing fills it.</summary>
    public float[] DeltaXArray { get; init; } = Array.Empty<float>();
    public bool ViewPeelEnabled { get; init; }
    /// <summary>The view-peel offset (x, y).</summary>
    public Vector2 AdaptFOV { get; init; }

    /// <summary>Landscape unless the auto rotation says the views run along the screen's height.</summary>
    public ParallaxOrientation ParallaxOrientation
    {
        get
        {
            if (!ParallaxAutoRotation) return ParallaxOrientation.Landscape;
            bool screenLandscape = Screen.width >= Screen.height;
            return screenLandscape != ShouldParallaxBePortrait ? ParallaxOrientation.Landscape : ParallaxOrientation.Portrait;
        }
    }

    /// <summary>Member by member; the offsets by their contents, so an equal copy of the array rebuilds nothing.</summary>
    public bool Equals(TavirStateDecorators? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        return ShowTiles == other.ShowTiles && ShowCalibration == other.ShowCalibration
            && ParallaxAutoRotation == other.ParallaxAutoRotation && ShouldParallaxBePortrait == other.ShouldParallaxBePortrait
            && AlphaBlending == other.AlphaBlending && ViewPeelEnabled == other.ViewPeelEnabled && AdaptFOV == other.AdaptFOV
            && (DeltaXArray ?? Array.Empty<float>()).AsSpan().SequenceEqual(other.DeltaXArray ?? Array.Empty<float>());
    }

    public override int GetHashCode()
    {
        var hash = new HashCode();
        hash.Add(ShowTiles); hash.Add(ShowCalibration); hash.Add(ParallaxAutoRotation); hash.Add(ShouldParallaxBePortrait);
        hash.Add(AlphaBlending); hash.Add(ViewPeelEnabled); hash.Add(AdaptFOV);
        foreach (float d in DeltaXArray ?? Array.Empty<float>()) hash.Add(d);
        return hash.ToHashCode();
    }

    public static bool IsInv(ParallaxOrientation o) => o is ParallaxOrientation.InvPortrait or ParallaxOrientation.InvLandscape;
    public static bool IsLandscape(ParallaxOrientation o) => o is ParallaxOrientation.Landscape or ParallaxOrientation.InvLandscape;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[TavirStateDecorators: ShowTiles={0}, ShowCalibration={1},ParallaxAutoRotation={2}, ShouldParallaxBePortrait={3}, ParallaxOrientation={4}, AdaptFOV={5}, AlphaBlending={6}]",
        ShowTiles, ShowCalibration, ParallaxAutoRotation, ShouldParallaxBePortrait, ParallaxOrientation, AdaptFOV, AlphaBlending);
}

/// <summary>
/// The display controller's persistent settings. Normally made by the controller on first use; a scene may author
/// one to start in another state or with other options.
/// </summary>
public sealed class TavirSettings : Behaviour
{
    public const string ObjectName = "Vistrel.TavirSettings";

    [Authored] internal string _profileStubName = "GRATING_4X4";
    [Authored] internal TavirStateDecorators _decorators = TavirStateDecorators.Default;
    [Authored] internal string _tavirStateId = "HPO";
    [Authored] internal string _desiredTavirStateId = "HPO";
    [Authored] internal int _antiAliasing = 1;
    [Authored] internal bool _SwitchModeOnSceneChange = true;

    public string ProfileStubName => _profileStubName;
    public TavirStateDecorators Decorators => _decorators;
    public string TavirStateId => _tavirStateId;
    public string DesiredTavirStateId => _desiredTavirStateId;
    public int AntiAliasing => _antiAliasing;
    public bool SwitchModeOnSceneChange => _SwitchModeOnSceneChange;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[TavirSettings: AntiAliasing={0}, ProfileStubName={1}, TavirStateId={2}, Decorators={3}]",
        _antiAliasing, _profileStubName, _tavirStateId, _decorators);
}

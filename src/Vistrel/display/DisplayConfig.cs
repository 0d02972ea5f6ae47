using System.Globalization;

namespace Vistrel;

/// <summary>
/// The description of one lightfield panel: resolutions, view counts, optics and sharpening coefficients, and the
/// orientation-dependent "User" copies derived from them. Every device back-end makes its own record.
/// </summary>
public sealed class DisplayConfig
{
    public const string DefaultRenderMode = "HPO";

    XyPair<int> _panelResolution = new(0, 0);
    XyPair<int> _viewResolution = new(0, 0);
    bool _userOrientationIsLandscape;

    public DisplayConfig()
    {
        ResolutionScale = 1f;
        PanelResolution = new XyPair<int>(0, 0);
        ViewResolution = new XyPair<int>(0, 0);
    }

    public float ResolutionScale { get; set; }

    /// <summary>
    /// The most memory the view render textures may take: each view has a colour and a depth texture of the view
    /// resolution (8 bytes a pixel). Each value of a file may be in range while their product asks for gigabytes.
    /// </summary>
    public const long MaxViewTextureBytes = 512L << 20;

    /// <summary>What the views' render textures of this record take, for its own and its "User" copies, whichever is more.</summary>
    public long ViewTextureBytes => Math.Max(Bytes(NumViews, ViewResolution), Bytes(UserNumViews, UserViewResolution));

    static long Bytes(XyPair<int> views, XyPair<int> resolution)
        => Math.Max(0L, views.x) * Math.Max(0L, views.y) * Math.Max(0L, resolution.x) * Math.Max(0L, resolution.y) * 8L;

    /// <summary>The values that size the render targets, to put back when a file asks for too much.</summary>
    internal readonly record struct SizeState(float scale, XyPair<int> panel, XyPair<int> view, XyPair<int> views,
        XyPair<int> userPanel, XyPair<int> userView, XyPair<int> userViews);

    internal SizeState CaptureSize() => new(ResolutionScale, Copy(_panelResolution), Copy(_viewResolution), Copy(NumViews),
        Copy(UserPanelResolution), Copy(UserViewResolution), Copy(UserNumViews));

    internal void RestoreSize(SizeState s)
    {
        ResolutionScale = s.scale;
        _panelResolution = s.panel;
        _viewResolution = s.view;
        NumViews = s.views;
        UserPanelResolution = s.userPanel;
        UserViewResolution = s.userView;
        UserNumViews = s.userViews;
    }

    static XyPair<int> Copy(XyPair<int> p) => new(p.x, p.y);

    /// <summary>Scaled by <see cref="ResolutionScale"/> on assignment; the given pair is rewritten and stored.</summary>
    public XyPair<int> PanelResolution
    {
        get => _panelResolution;
        set => _panelResolution = Scale(value);
    }

    /// <summary>Scaled like <see cref="PanelResolution"/>.</summary>
    public XyPair<int> ViewResolution
    {
        get => _viewResolution;
        set => _viewResolution = Scale(value);
    }

    /// <summary>Storing the flag derives the "User" copies for that orientation.</summary>
    public bool UserOrientationIsLandscape
    {
        get => _userOrientationIsLandscape;
        set => ApplyOrientation(value);
    }

    public float[] InterlacingMatrix { get; set; } = new float[2];
    public float[] InterlacingVector { get; set; } = new float[2];
    public float Gamma { get; set; } = 2.2f;
    public bool Slant { get; set; }
    public float Beta { get; set; } = 1.4f;
    public bool isSquare { get; set; } = true;
    public bool isSlanted { get; set; }
    public XyPair<float> DotPitchInMm { get; set; } = new(0f, 0f);
    public XyPair<int> NumViews { get; set; } = new(0, 0);
    public XyPair<float> AlignmentOffset { get; set; } = new(0f, 0f);
    public XyPair<List<float>>? ActCoefficients { get; set; } = new(new List<float>(), new List<float>());
    public float SystemDisparityPercent { get; set; }
    public float SystemDisparityPixels { get; set; }
    public XyPair<int> DisplaySizeInMm { get; set; } = new(0, 0);
    public List<string> RenderModes { get; set; } = new() { "HPO", "2D" };

    public XyPair<float> UserDotPitchInMM { get; set; } = new(0f, 0f);
    public XyPair<int> UserPanelResolution { get; set; } = new(0, 0);
    public XyPair<int> UserNumViews { get; set; } = new(0, 0);
    public XyPair<float> UserAlignmentOffset { get; set; } = new(0f, 0f);
    public XyPair<List<float>> UserActCoefficients { get; set; } = new(new List<float>(), new List<float>());
    public XyPair<int> UserViewResolution { get; set; } = new(0, 0);
    public XyPair<int> UserDisplaySizeInMm { get; set; } = new(0, 0);
    public float UserAspectRatio { get; set; }

    /// <summary>Replaces the x list of <see cref="ActCoefficients"/> with the given values.</summary>
    public float[] ActCoefficientsX
    {
        set
        {
            ActCoefficients ??= new XyPair<List<float>>(new List<float>(), new List<float>());
            ActCoefficients.x = new List<float>(value);
        }
    }

    /// <summary>Replaces the y list of <see cref="ActCoefficients"/> with the given values.</summary>
    public float[] ActCoefficientsY
    {
        set
        {
            ActCoefficients ??= new XyPair<List<float>>(new List<float>(), new List<float>());
            ActCoefficients.y = new List<float>(value);
        }
    }

    XyPair<int> Scale(XyPair<int> pair)
    {
        ArgumentNullException.ThrowIfNull(pair);
        pair.x = (int)(pair.x * ResolutionScale);
        pair.y = (int)(pair.y * ResolutionScale);
        return pair;
    }

    void ApplyOrientation(bool landscape)
    {
        _userOrientationIsLandscape = landscape;
        UserActCoefficients = new XyPair<List<float>>(new List<float>(), new List<float>());
        bool nativeLandscape = PanelResolution.x > PanelResolution.y;
        if (landscape == nativeLandscape)
        {
            UserDotPitchInMM = new XyPair<float>(DotPitchInMm.x, DotPitchInMm.y);
            UserPanelResolution = new XyPair<int>(PanelResolution.x, PanelResolution.y);
            UserNumViews = new XyPair<int>(NumViews.x, NumViews.y);
            UserAlignmentOffset = new XyPair<float>(AlignmentOffset.x, AlignmentOffset.y);
            // Only the first two coefficients per axis are used; a panel may report fewer.
            if (ActCoefficients != null)
            {
                CopyFirstTwo(ActCoefficients.x, UserActCoefficients.x);
                CopyFirstTwo(ActCoefficients.y, UserActCoefficients.y);
            }
            UserViewResolution = new XyPair<int>(ViewResolution.x, ViewResolution.y);
            UserDisplaySizeInMm = new XyPair<int>(DisplaySizeInMm.x, DisplaySizeInMm.y);
        }
        else
        {
            UserPanelResolution = new XyPair<int>(PanelResolution.y, PanelResolution.x);
            UserViewResolution = new XyPair<int>(ViewResolution.y, ViewResolution.x);
            UserNumViews = new XyPair<int>(NumViews.y, NumViews.x);
        }
        // A record without a resolution (a back-end that could not ask its panel) has no aspect ratio; 0 rather
        // than NaN or infinity keeps the views it sizes finite.
        UserAspectRatio = UserPanelResolution.y == 0 ? 0f : UserPanelResolution.x / (float)UserPanelResolution.y;
    }

    static void CopyFirstTwo(List<float>? from, List<float> to)
    {
        if (from == null) return;
        for (int i = 0; i < from.Count && i < 2; i++) to.Add(from[i]);
    }

    // ---- Setting a property by name -------------------------------------------------------------------------

    enum Kind { FloatArray, IntPair, FloatPair, Bool, Float, Unsupported }

    /// <summary>A property that can be named in a by-name set; undeclared ones have no permission and no setter.</summary>
    sealed class Settable
    {
        public readonly Kind Kind;
        public readonly Type Type;
        public readonly DisplayConfigModifyPermission? Permission;
        public readonly Action<DisplayConfig, Array>? Assign;
        public readonly bool MustBePositive;
        /// <summary>The largest value accepted (for sizes: before scaling); infinity when unbounded.</summary>
        public readonly float Max;

        Settable(Kind kind, Type type, DisplayConfigModifyPermission? permission, Action<DisplayConfig, Array>? assign,
            bool mustBePositive, float max)
        {
            Kind = kind;
            Type = type;
            Permission = permission;
            Assign = assign;
            MustBePositive = mustBePositive;
            Max = max;
        }

        public static Settable Declared(Kind kind, Type type, DisplayConfigModifyPermission permission,
            Action<DisplayConfig, Array>? assign, bool mustBePositive = false, float max = float.PositiveInfinity) =>
            new(kind, type, permission, assign, mustBePositive, max);

        public static Settable Undeclared(Kind kind, Type type) => new(kind, type, null, null, false, float.PositiveInfinity);
    }

    /// <summary>Bounds on values that size render targets: a file asking for more would have the renderer allocate
    /// textures no device can hold.</summary>
    public const float MaxResolutionScale = 8f;
    public const int MaxResolution = 16384;
    public const int MaxViews = 256;

    static readonly DisplayConfigModifyPermission Both = new(
        DisplayConfigModifyPermission.Level.DeviceSimulation, DisplayConfigModifyPermission.Level.DeveloperTuned);
    static readonly DisplayConfigModifyPermission SimulationOnly = new(DisplayConfigModifyPermission.Level.DeviceSimulation);

    static float F(Array a, int i) => ((float[])a)[i];
    static int I(Array a, int i) => ((int[])a)[i];
    static bool B(Array a, int i) => ((bool[])a)[i];

    static readonly Dictionary<string, Settable> Properties = new(StringComparer.Ordinal)
    {
        ["ResolutionScale"] = Settable.Declared(Kind.Float, typeof(float), Both, (c, a) => c.ResolutionScale = F(a, 0), mustBePositive: true, max: MaxResolutionScale),
        ["PanelResolution"] = Settable.Declared(Kind.IntPair, typeof(XyPair<int>), Both, (c, a) => c.PanelResolution = new XyPair<int>(I(a, 0), I(a, 1)), mustBePositive: true, max: MaxResolution),
        ["ViewResolution"] = Settable.Declared(Kind.IntPair, typeof(XyPair<int>), Both, (c, a) => c.ViewResolution = new XyPair<int>(I(a, 0), I(a, 1)), mustBePositive: true, max: MaxResolution),
        ["UserOrientationIsLandscape"] = Settable.Undeclared(Kind.Bool, typeof(bool)),
        ["InterlacingMatrix"] = Settable.Declared(Kind.FloatArray, typeof(float[]), SimulationOnly, (c, a) => c.InterlacingMatrix = (float[])a.Clone()),
        ["InterlacingVector"] = Settable.Declared(Kind.FloatArray, typeof(float[]), SimulationOnly, (c, a) => c.InterlacingVector = (float[])a.Clone()),
        ["Gamma"] = Settable.Declared(Kind.Float, typeof(float), Both, (c, a) => c.Gamma = F(a, 0)),
        ["Slant"] = Settable.Declared(Kind.Bool, typeof(bool), Both, (c, a) => c.Slant = B(a, 0)),
        ["Beta"] = Settable.Declared(Kind.Float, typeof(float), Both, (c, a) => c.Beta = F(a, 0)),
        ["isSquare"] = Settable.Declared(Kind.Bool, typeof(bool), Both, (c, a) => c.isSquare = B(a, 0)),
        ["isSlanted"] = Settable.Declared(Kind.Bool, typeof(bool), Both, (c, a) => c.isSlanted = B(a, 0)),
        ["DotPitchInMm"] = Settable.Declared(Kind.FloatPair, typeof(XyPair<float>), SimulationOnly, (c, a) => c.DotPitchInMm = new XyPair<float>(F(a, 0), F(a, 1))),
        ["NumViews"] = Settable.Declared(Kind.IntPair, typeof(XyPair<int>), Both, (c, a) => c.NumViews = new XyPair<int>(I(a, 0), I(a, 1)), mustBePositive: true, max: MaxViews),
        ["AlignmentOffset"] = Settable.Declared(Kind.FloatPair, typeof(XyPair<float>), Both, (c, a) => c.AlignmentOffset = new XyPair<float>(F(a, 0), F(a, 1))),
        // Declared, but a flat value array cannot describe a pair of lists: files set it one axis at a time.
        ["ActCoefficients"] = Settable.Declared(Kind.Unsupported, typeof(XyPair<List<float>>), Both, null),
        ["ActCoefficientsX"] = Settable.Declared(Kind.FloatArray, typeof(float[]), Both, (c, a) => c.ActCoefficientsX = (float[])a),
        ["ActCoefficientsY"] = Settable.Declared(Kind.FloatArray, typeof(float[]), Both, (c, a) => c.ActCoefficientsY = (float[])a),
        ["SystemDisparityPercent"] = Settable.Declared(Kind.Float, typeof(float), Both, (c, a) => c.SystemDisparityPercent = F(a, 0)),
        ["SystemDisparityPixels"] = Settable.Declared(Kind.Float, typeof(float), Both, (c, a) => c.SystemDisparityPixels = F(a, 0)),
        ["DisplaySizeInMm"] = Settable.Declared(Kind.IntPair, typeof(XyPair<int>), SimulationOnly, (c, a) => c.DisplaySizeInMm = new XyPair<int>(I(a, 0), I(a, 1))),
        ["RenderModes"] = Settable.Undeclared(Kind.Unsupported, typeof(List<string>)),
        ["UserDotPitchInMM"] = Settable.Undeclared(Kind.FloatPair, typeof(XyPair<float>)),
        ["UserPanelResolution"] = Settable.Undeclared(Kind.IntPair, typeof(XyPair<int>)),
        ["UserNumViews"] = Settable.Undeclared(Kind.IntPair, typeof(XyPair<int>)),
        ["UserAlignmentOffset"] = Settable.Undeclared(Kind.FloatPair, typeof(XyPair<float>)),
        ["UserActCoefficients"] = Settable.Undeclared(Kind.Unsupported, typeof(XyPair<List<float>>)),
        ["UserViewResolution"] = Settable.Undeclared(Kind.IntPair, typeof(XyPair<int>)),
        ["UserDisplaySizeInMm"] = Settable.Undeclared(Kind.IntPair, typeof(XyPair<int>)),
        ["UserAspectRatio"] = Settable.Undeclared(Kind.Float, typeof(float)),
    };

    /// <summary>The permission declared for a property, or null when it has none or does not exist.</summary>
    public static DisplayConfigModifyPermission? GetModifyPermission(string propertyName) =>
        Properties.TryGetValue(propertyName, out var p) ? p.Permission : null;

    /// <summary>
    /// Sets one declared property by name from an array of values (float[], int[], bool[]). Refusals are logged
    /// and leave the record unchanged. The access level is not compared with the declared levels.
    /// </summary>
    public void SetPropertyByReflection(string propertyName, Array? data, DisplayConfigModifyPermission.Level accessLevel)
    {
        _ = accessLevel;
        if (propertyName == null || !Properties.TryGetValue(propertyName, out var p))
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "No property {0} on DisplayConfig", propertyName);
            return;
        }
        if (p.Permission == null)
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "Property {0} has no DisplayConfigModifyPermission", propertyName);
            return;
        }
        if (p.Assign == null)
        {
            LogUtil.Log(LogUtil.LogLevel.Warning, "No definition for how to assign property {0} with type {1}", propertyName, p.Type.Name);
            return;
        }
        string? refusal = Check(p, data);
        if (refusal != null)
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "Property {0} refused: {1}", propertyName, refusal);
            return;
        }
        p.Assign(this, data!);
    }

    static string? Check(Settable p, Array? data)
    {
        if (data == null) return "no values were given";
        Type wanted = p.Kind switch
        {
            Kind.IntPair => typeof(int),
            Kind.Bool => typeof(bool),
            _ => typeof(float),
        };
        Type given = data.GetType().GetElementType() ?? typeof(object);
        if (given != wanted) return "it takes " + wanted.Name + " values, not " + given.Name + " values";
        int needed = p.Kind switch { Kind.IntPair or Kind.FloatPair => 2, Kind.FloatArray => 0, _ => 1 };
        if (data.Length < needed) return "it needs " + needed + " values but was given " + data.Length;
        if (data is float[] floats)
        {
            foreach (float f in floats)
                if (!float.IsFinite(f)) return "the values must be finite numbers";
            if (p.MustBePositive && floats[0] <= 0f) return "the value must be positive";
        }
        if (p.MustBePositive && data is int[] ints && (ints[0] <= 0 || ints[1] <= 0))
            return "both values must be positive";
        if (data is float[] one && p.Kind == Kind.Float && one[0] > p.Max)
            return "the value must be at most " + p.Max.ToString(CultureInfo.InvariantCulture);
        if (data is int[] two && p.Kind == Kind.IntPair && (two[0] > p.Max || two[1] > p.Max))
            return "both values must be at most " + p.Max.ToString(CultureInfo.InvariantCulture);
        return null;
    }
}

namespace Vistrel;

/// <summary>Builds display states for the panel record it holds. The set of known state ids only grows.</summary>
public sealed class TavirStateFactory
{
    static readonly HashSet<string> _availableStateIds = new(StringComparer.Ordinal);

    DisplayConfig? _displayConfig;
    SquareTavirStateBuilder? _builder3D;
    TwoDimTavirStateBuilder? _builder2D;

    public DisplayConfig? DisplayConfig => _displayConfig;

    /// <summary>Every state id any held record has offered.</summary>
    public static IReadOnlyCollection<string> AvailableStateIds => _availableStateIds;

    public void SetDisplayConfig(DisplayConfig config)
    {
        if (ReferenceEquals(config, _displayConfig)) return;
        LogUtil.Log(LogUtil.LogLevel.Debug, "SetProfile");
        _displayConfig = config;
        if (config.RenderModes != null)
            foreach (string mode in config.RenderModes)
                if (!string.IsNullOrEmpty(mode)) _availableStateIds.Add(mode);
        _builder2D = new TwoDimTavirStateBuilder(config);
        _builder3D = new SquareTavirStateBuilder(config);
    }

    /// <summary>The id when some record offered it, else the default render mode ("HPO").</summary>
    public string ValidateState(string? id) =>
        id != null && _availableStateIds.Contains(id) ? id : DisplayConfig.DefaultRenderMode;

    /// <summary>A new state for the id (validated first). Without a record the built-in profile stands in.</summary>
    public ITavirState GetState(string? id)
    {
        LogUtil.Log(LogUtil.LogLevel.Debug, "GetState( {0})", id);
        if (_builder3D == null || _builder2D == null) SetDisplayConfig(AbstractTavirDevice.BuiltInFourViewProfile());
        string valid = ValidateState(id);
        switch (valid.ToLowerInvariant())
        {
            case "basic": return _builder3D!.MakeBasic();
            case "hpo": return _builder3D!.MakeHPO();
            case "2d": return _builder2D!.MakeBasic();
            case "tvo": return _builder3D!.MakeTVO();
            default:
                LogUtil.Log(LogUtil.LogLevel.Warning, "Uknown state in builder : " + valid);
                return _builder3D!.MakeBasic();
        }
    }
}

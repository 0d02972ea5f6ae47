namespace Vistrel;

/// <summary>Builds display-state templates for one panel record.</summary>
public abstract class AbstractTavirStateBuilder
{
    public static class BacklightModeConstants
    {
        public const int _3D = 3;
        public const int _2D = 4;
    }

    protected readonly DisplayConfig _displayConfig;

    protected AbstractTavirStateBuilder(DisplayConfig config) { _displayConfig = config; }

    public DisplayConfig DisplayConfig => _displayConfig;

    protected abstract AbstractTavirStateTemplate CreateTavirState();

    /// <summary>Every view of the panel's grid.</summary>
    public virtual ITavirState MakeBasic() => Make(_displayConfig.UserNumViews.x, _displayConfig.UserNumViews.y);

    /// <summary>Horizontal parallax only: one row of the panel's views.</summary>
    public virtual ITavirState MakeHPO() => Make(_displayConfig.UserNumViews.x, 1);

    /// <summary>Two views side by side.</summary>
    public virtual ITavirState MakeTVO() => Make(2, 1);

    protected ITavirState Make(int wide, int high)
    {
        var state = CreateTavirState();
        state.SetViewCount(Math.Max(1, wide), Math.Max(1, high));
        return state;
    }
}

/// <summary>The multi-view ("3D") layouts.</summary>
public sealed class SquareTavirStateBuilder : AbstractTavirStateBuilder
{
    public SquareTavirStateBuilder(DisplayConfig config) : base(config) { }

    protected override AbstractTavirStateTemplate CreateTavirState() =>
        new SquareTavirStateTemplate(_displayConfig, BacklightModeConstants._3D);
}

/// <summary>The flat layout: one view over the whole panel.</summary>
public sealed class TwoDimTavirStateBuilder : AbstractTavirStateBuilder
{
    public TwoDimTavirStateBuilder(DisplayConfig config) : base(config) { }

    protected override AbstractTavirStateTemplate CreateTavirState()
    {
        var state = new TwoDimTavirStateTemplate(_displayConfig, BacklightModeConstants._2D);
        state.SetShaderName(TwoDimTavirStateTemplate.OpaqueShaderName, TwoDimTavirStateTemplate.TransparentShaderName);
        return state;
    }

    public override ITavirState MakeBasic() => Make(1, 1);
}

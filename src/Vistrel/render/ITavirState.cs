namespace Vistrel;

/// <summary>A display state: how many views the rig renders, where they sit, and how they become the panel image.</summary>
public interface ITavirState
{
    void GetFrameBufferSize(out int width, out int height);
    void GetTileSize(out int width, out int height);
    void DrawImage(TavirCamera camera, TavirStateDecorators decorators);
    void UpdateState(TavirStateDecorators decorators, ITavirDevice? device);
    void UpdateViews(TavirCamera camera);
    void Release();
    /// <summary>3 = 3D, 4 = 2D.</summary>
    int GetBacklightMode();
    int GetViewsCount();
    string GetViewBinPattern();
}

using Loom;

/// <summary>
/// The controller cases again on a grid of cells of 2 units, about the size of these 1 × 2 characters: the walker
/// spans several cells and changes them every few steps, where on the default grid the whole scene shares a few.
/// </summary>
public sealed class Controller2DFineGridTests : Controller2DTests
{
    readonly float _defaultCell = Physics2D.cellSize;

    public Controller2DFineGridTests() { Physics2D.cellSize = 2f; }

    public override void Dispose()
    {
        base.Dispose();
        Physics2D.cellSize = _defaultCell;
    }
}

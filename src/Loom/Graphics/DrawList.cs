using System.Numerics;

namespace Loom;

/// <summary>
/// One textured quad for a camera: a rectangle of <see cref="size"/> in the local XY plane of <see cref="world"/>,
/// placed so that <see cref="pivot"/> (0..1 from its bottom-left) sits at the local origin.
/// </summary>
public struct QuadDraw
{
    /// <summary>None draws the white texture (a flat colour).</summary>
    public Texture? texture;
    /// <summary>Texture pixels, origin top-left; an empty rect means the whole texture.</summary>
    public Rect source;
    /// <summary>Local to world, as <see cref="Transform.localToWorldMatrix"/> gives it.</summary>
    public Matrix4x4 world;
    /// <summary>Size in local units.</summary>
    public Vector2 size;
    /// <summary>The point of the rectangle, 0 … 1 from its bottom-left, placed at the local origin.</summary>
    public Vector2 pivot;
    /// <summary>Tint; alpha fades.</summary>
    public Color color;
    /// <summary>
    /// Mirrors the texture across the quad horizontally (<see cref="flipX"/>) or vertically (<see cref="flipY"/>); the
    /// placement stays.
    /// </summary>
    public bool flipX, flipY;
    /// <summary>Rank of the sorting layer (<see cref="Layers.SortingLayerRank"/>); higher draws later.</summary>
    public int sortingLayer;
    /// <summary>Order within the sorting layer; higher draws later (on top).</summary>
    public int sortingOrder;
    /// <summary>Distance in front of the camera; the list fills it in from the quad's origin.</summary>
    public float depth;
    /// <summary>None draws with the default sprite shader.</summary>
    public Material? material;
    /// <summary>Per-renderer values over the material's (none: the material's own).</summary>
    public MaterialPropertyBlock? propertyBlock;
}

/// <summary>A run of text in world space, drawn in the local XY plane of <see cref="world"/>.</summary>
public struct TextDraw
{
    /// <summary>The string drawn; an empty one is not added to the list.</summary>
    public string text;
    /// <summary>None picks the default font of the current locale.</summary>
    public Font? font;
    /// <summary>Line height in local units.</summary>
    public float size;
    /// <summary>Local to world, as <see cref="Transform.localToWorldMatrix"/> gives it; the anchor sits at its origin.</summary>
    public Matrix4x4 world;
    /// <summary>Which point of the text's block sits at the local origin.</summary>
    public TextAnchor anchor;
    /// <summary>Tint of the glyphs; alpha fades.</summary>
    public Color color;
    /// <summary>Rank of the sorting layer (<see cref="Layers.SortingLayerRank"/>); higher draws later.</summary>
    public int sortingLayer;
    /// <summary>Order within the sorting layer; higher draws later (on top).</summary>
    public int sortingOrder;
    /// <summary>Distance in front of the camera; the list fills it in from the text's origin.</summary>
    public float depth;
}

/// <summary>What renderers add to while a camera collects its frame.</summary>
public interface IDrawList
{
    /// <summary>The camera that is collecting.</summary>
    Camera camera { get; }
    /// <summary>Adds a quad to the camera's frame; the list copies it and fills in its depth.</summary>
    void AddQuad(in QuadDraw quad);
    /// <summary>Adds a text to the camera's frame; the list copies it and fills in its depth.</summary>
    void AddText(in TextDraw text);
}

/// <summary>
/// The draw list of one camera's frame. Items are kept in arrays that grow and are reused, so collecting a frame
/// allocates nothing once the arrays are large enough. <see cref="Sort"/> orders them by sorting layer, order,
/// then depth (farther first), then submission order.
/// </summary>
public sealed class DrawList : IDrawList
{
    /// <summary>One item of the frame in draw order: which quad or text it is and the keys it sorts by.</summary>
    public struct Entry
    {
        /// <summary>Whether the item is a text (<see cref="TextItem"/>) rather than a quad (<see cref="Quad"/>).</summary>
        public bool isText;
        /// <summary>The item's index among the quads or among the texts.</summary>
        public int index;
        /// <summary>
        /// The sort keys: sorting layer rank, order in the layer, and the submission number that keeps ties in
        /// submission order.
        /// </summary>
        public int sortingLayer, sortingOrder, sequence;
        /// <summary>Distance in front of the camera; farther items draw first among equal layers and orders.</summary>
        public float depth;
    }

    QuadDraw[] _quads = new QuadDraw[256];
    TextDraw[] _texts = new TextDraw[16];
    Entry[] _items = new Entry[256];
    int _quadCount, _textCount, _count;
    Matrix4x4 _view;
    Camera? _camera;

    /// <inheritdoc/>
    public Camera camera => _camera ?? throw new InvalidOperationException("the draw list is not collecting for a camera");
    /// <summary>Items collected this frame.</summary>
    public int Count => _count;
    /// <summary>
    /// The item at position <paramref name="i"/> in draw order (after <see cref="Sort"/>; before it, in submission
    /// order).
    /// </summary>
    public Entry this[int i] => _items[i];
    /// <summary>The quad an <see cref="Entry"/> of quads points at by <see cref="Entry.index"/>.</summary>
    public ref readonly QuadDraw Quad(int index) => ref _quads[index];
    /// <summary>The text an <see cref="Entry"/> of texts points at by <see cref="Entry.index"/>.</summary>
    public ref readonly TextDraw TextItem(int index) => ref _texts[index];

    /// <summary>Empties the list and starts collecting for a camera (the view matrix gives each item's depth).</summary>
    public void Begin(Camera camera)
    {
        _camera = camera;
        _view = camera.worldToCameraMatrix;
        _quadCount = _textCount = _count = 0;
    }

    /// <summary>Starts collecting for an explicit view matrix (tests, tools).</summary>
    public void Begin(Matrix4x4 view)
    {
        _camera = null;
        _view = view;
        _quadCount = _textCount = _count = 0;
    }

    float DepthOf(in Matrix4x4 world)
    {
        var origin = new Vector3(world.M41, world.M42, world.M43);
        return -Projection.TransformPoint(_view, origin).Z;
    }

    /// <inheritdoc/>
    public void AddQuad(in QuadDraw quad)
    {
        if (_quadCount == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
        ref var q = ref _quads[_quadCount];
        q = quad;
        q.depth = DepthOf(quad.world);
        AddItem(false, _quadCount++, q.sortingLayer, q.sortingOrder, q.depth);
    }

    /// <inheritdoc/>
    public void AddText(in TextDraw text)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        if (_textCount == _texts.Length) Array.Resize(ref _texts, _texts.Length * 2);
        ref var t = ref _texts[_textCount];
        t = text;
        t.depth = DepthOf(text.world);
        AddItem(true, _textCount++, t.sortingLayer, t.sortingOrder, t.depth);
    }

    void AddItem(bool isText, int index, int layer, int order, float depth)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = new Entry { isText = isText, index = index, sortingLayer = layer, sortingOrder = order, depth = depth, sequence = _count };
        _count++;
    }

    // Span sorting with one cached comparison allocates nothing (Array.Sort with an IComparer makes a delegate per call).
    /// <summary>
    /// Puts the items in draw order: by sorting layer, order, depth (farther first), then submission; allocates
    /// nothing.
    /// </summary>
    public void Sort() => _items.AsSpan(0, _count).Sort(Order);

    static readonly Comparison<Entry> Order = Compare;

    static int Compare(Entry a, Entry b)
    {
        if (a.sortingLayer != b.sortingLayer) return a.sortingLayer < b.sortingLayer ? -1 : 1;
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder < b.sortingOrder ? -1 : 1;
        if (a.depth != b.depth) return a.depth > b.depth ? -1 : 1;
        return a.sequence.CompareTo(b.sequence);
    }
}

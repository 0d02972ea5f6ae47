using System.Numerics;

namespace Loom;

/// <summary>
/// 2D collision queries over the enabled colliders of active objects: ray casts (first hit), circle sweeps (all hits),
/// circle, box and point overlaps, filtered by layer masks of the colliders' objects; and trigger enter/exit reports,
/// worked out once per physics step. There are no bodies: objects are moved by code and their colliders follow at once.
/// Colliders are kept in a uniform grid, so a query looks only at the cells it crosses. Queries that fill a caller's
/// array or list allocate nothing.
/// </summary>
public static class Physics2D
{
    static Physics2D()
    {
        Runtime.AfterReset += ResetWorld;
        GameObject.LayerSet += LayerChanged;
    }

    /// <summary>Whether queries report trigger colliders (trigger reports do not depend on it).</summary>
    public static bool queriesHitTriggers = true;

    /// <summary>
    /// Side of a grid cell in world units. The default suits a world of one unit per art pixel (characters some 50
    /// units tall, levels about a thousand wide): a character covers two or three cells a side, a level some thirty
    /// columns. Cells much smaller than the shapes make every collider span hundreds of them; much larger ones put a
    /// whole crowd into each cell.
    /// </summary>
    public static float cellSize
    {
        get => _cellSize;
        set
        {
            if (!(value > 0f) || value == _cellSize) return;
            _cellSize = value;
            RebuildGrid();
        }
    }

    /// <summary>The mask of every layer.</summary>
    public const int AllLayers = ~0;

    const int MaxCellsPerCollider = 1024;
    const int MaxCellsPerQuery = 4096;
    const float CellPad = 1e-4f;

    static float _cellSize = 32f;
    static readonly List<Collider2D> _all = new();
    static readonly List<Collider2D> _large = new();
    // Sized for the cells a stage's level and crowd touch (about 240 on the longest), so that reaching a new part
    // of the level does not grow the table in play.
    static readonly Dictionary<long, GridCell> _cells = new(1024);
    static readonly List<Collider2D> _merged = new();
    static long _gridSeq;
    static readonly List<Collider2D> _candidates = new();
    static readonly List<RaycastHit2D> _hits = new(64);
    static readonly List<Collider2D> _found = new();
    static readonly List<Collider2D> _fresh = new();
    static readonly WorldShape _probe = new();
    static long _syncedCounter = -1;
    static int _syncedFrame = -1;
    static float _syncedFixedTime = -1f;
    static int _mark;
    static Vector2 _worldMin, _worldMax;
    static bool _hasWorld;

    /// <summary>The colliders the queries can see (the 3D casts look at them too).</summary>
    internal static List<Collider2D> AllColliders => _all;

    /// <summary>Number of colliders the queries can see.</summary>
    public static int colliderCount => _all.Count;

    /// <summary>Colliders added since the last full sync, looked at again by every query until the next one.</summary>
    internal static int FreshCount => _fresh.Count;

    // ---- ray casts ----

    /// <summary>
    /// The nearest collider on <paramref name="mask"/> along a ray within <paramref name="distance"/> (unlimited by
    /// default). A ray starting inside a collider hits it at distance 0. No hit converts to false.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int mask = AllLayers)
    {
        RaycastHit2D best = default;
        if (!Direction(ref direction) || float.IsNaN(distance)) return best;
        if (distance < 0f) distance = 0f;
        Sync();
        int mark = ++_mark;
        float bestT = distance;
        for (int i = 0; i < _large.Count; i++) TestRay(_large[i], origin, direction, distance, mask, mark, ref bestT, ref best);
        if (!_hasWorld) return best;
        var pad = new Vector2(CellPad);
        if (!ClipRay(origin, direction, _worldMin - pad, _worldMax + pad, out float t0, out float t1)) return best;
        t1 = MathF.Min(t1, distance);
        if (t0 > t1) return best;

        var p = origin + direction * t0;
        float cs = _cellSize;
        int cx = Cell(p.X), cy = Cell(p.Y);
        int stepX = direction.X > 0f ? 1 : direction.X < 0f ? -1 : 0;
        int stepY = direction.Y > 0f ? 1 : direction.Y < 0f ? -1 : 0;
        float tMaxX = stepX > 0 ? ((cx + 1) * cs - origin.X) / direction.X : stepX < 0 ? (cx * cs - origin.X) / direction.X : float.PositiveInfinity;
        float tMaxY = stepY > 0 ? ((cy + 1) * cs - origin.Y) / direction.Y : stepY < 0 ? (cy * cs - origin.Y) / direction.Y : float.PositiveInfinity;
        float tDeltaX = stepX != 0 ? cs / MathF.Abs(direction.X) : float.PositiveInfinity;
        float tDeltaY = stepY != 0 ? cs / MathF.Abs(direction.Y) : float.PositiveInfinity;
        for (int guard = 0; guard < 1_000_000; guard++)
        {
            if (_cells.TryGetValue(Key(cx, cy), out var cell) && cell.Wanted(mask, _merged) is { } list)
                for (int i = 0; i < list.Count; i++) TestRay(list[i], origin, direction, distance, mask, mark, ref bestT, ref best);
            float tExit = MathF.Min(tMaxX, tMaxY);
            if (best.collider != null && bestT <= tExit) break;
            if (tExit > t1) break;
            if (tMaxX < tMaxY) { cx += stepX; tMaxX += tDeltaX; }
            else { cy += stepY; tMaxY += tDeltaY; }
        }
        return best;
    }

    static void TestRay(Collider2D c, Vector2 o, Vector2 d, float maxDistance, int mask, int mark, ref float bestT, ref RaycastHit2D best)
    {
        if (c.Mark == mark) return;
        c.Mark = mark;
        if (!Accepts(c, mask)) return;
        if (!c.Shape.Raycast(o, d, bestT, out float t, out var n)) return;
        if (best.collider != null && t >= bestT) return;
        bestT = t;
        best.collider = c;
        best.distance = t;
        best.point = o + d * t;
        best.centroid = best.point;
        best.normal = n;
        best.fraction = float.IsPositiveInfinity(maxDistance) ? 0f : maxDistance > 0f ? t / maxDistance : 0f;
    }

    // ---- circle sweeps ----

    /// <summary>Every collider a circle touches when swept along a direction, nearest first (allocates the array).</summary>
    public static RaycastHit2D[] CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int mask = AllLayers)
    {
        CircleCastCore(origin, radius, direction, distance, mask);
        return _hits.ToArray();
    }

    /// <summary>As <see cref="CircleCastAll(Vector2,float,Vector2,float,int)"/>, into a caller's list (cleared first).</summary>
    public static int CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance, int mask, List<RaycastHit2D> results)
    {
        results.Clear();
        CircleCastCore(origin, radius, direction, distance, mask);
        for (int i = 0; i < _hits.Count; i++) results.Add(_hits[i]);
        return results.Count;
    }

    /// <summary>As <see cref="CircleCastAll(Vector2,float,Vector2,float,int)"/>, the nearest hits that fit into a caller's array; returns their count.</summary>
    public static int CircleCastNonAlloc(Vector2 origin, float radius, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int mask = AllLayers)
    {
        CircleCastCore(origin, radius, direction, distance, mask);
        int n = Math.Min(results.Length, _hits.Count);
        for (int i = 0; i < n; i++) results[i] = _hits[i];
        return n;
    }

    /// <summary>The nearest collider a swept circle touches.</summary>
    public static RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int mask = AllLayers)
    {
        CircleCastCore(origin, radius, direction, distance, mask);
        return _hits.Count > 0 ? _hits[0] : default;
    }

    static void CircleCastCore(Vector2 origin, float radius, Vector2 direction, float distance, int mask)
    {
        _hits.Clear();
        if (!Direction(ref direction) || float.IsNaN(distance) || float.IsNaN(radius)) return;
        if (distance < 0f) distance = 0f;
        radius = MathF.Abs(radius);
        Sync();
        float reach = distance;
        if (float.IsPositiveInfinity(reach))
            reach = _hasWorld ? Vector2.Distance(_worldMin, _worldMax) + Vector2.Distance(origin, (_worldMin + _worldMax) * 0.5f) + radius : 0f;
        var end = origin + direction * reach;
        var r = new Vector2(radius);
        Gather(Vector2.Min(origin, end) - r, Vector2.Max(origin, end) + r, mask);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!Accepts(c, mask)) continue;
            if (!c.Shape.CircleCast(origin, radius, direction, reach, out float t, out var point, out var normal)) continue;
            var hit = new RaycastHit2D
            {
                collider = c, distance = t, point = point, normal = normal, centroid = origin + direction * t,
                fraction = float.IsPositiveInfinity(distance) ? 0f : distance > 0f ? t / distance : 0f,
            };
            InsertByDistance(hit);
        }
    }

    static void InsertByDistance(RaycastHit2D hit)
    {
        _hits.Add(hit);
        int j = _hits.Count - 1;
        while (j > 0 && (_hits[j - 1].distance > hit.distance
               || (_hits[j - 1].distance == hit.distance && _hits[j - 1].collider!.InstanceId > hit.collider!.InstanceId)))
        {
            _hits[j] = _hits[j - 1];
            j--;
        }
        _hits[j] = hit;
    }

    // ---- overlaps ----

    /// <summary>Every collider touching a circle, in creation order (allocates the array).</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int mask = AllLayers)
    {
        OverlapCircleCore(point, radius, mask);
        return _found.ToArray();
    }

    /// <summary>As <see cref="OverlapCircleAll(Vector2,float,int)"/>, into a caller's list (cleared first).</summary>
    public static int OverlapCircleAll(Vector2 point, float radius, int mask, List<Collider2D> results)
    {
        OverlapCircleCore(point, radius, mask);
        CopyFound(results);
        return results.Count;
    }

    /// <summary>As <see cref="OverlapCircleAll(Vector2,float,int)"/>, into a caller's array; returns the count stored.</summary>
    public static int OverlapCircleNonAlloc(Vector2 point, float radius, Collider2D[] results, int mask = AllLayers)
    {
        OverlapCircleCore(point, radius, mask);
        return CopyFound(results);
    }

    /// <summary>The first collider (in creation order) touching a circle.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int mask = AllLayers)
    {
        OverlapCircleCore(point, radius, mask);
        return _found.Count > 0 ? _found[0] : null;
    }

    static void OverlapCircleCore(Vector2 point, float radius, int mask)
    {
        radius = MathF.Abs(radius);
        _probe.SetCircle(point, radius);
        OverlapShapeCore(mask);
    }

    /// <summary>The first collider touching a box of <paramref name="size"/> centred on a point and turned by <paramref name="angle"/> degrees.</summary>
    public static Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle = 0f, int mask = AllLayers)
    {
        OverlapBoxCore(point, size, angle, mask);
        return _found.Count > 0 ? _found[0] : null;
    }

    /// <summary>Every collider touching a turned box, into a caller's list (cleared first).</summary>
    public static int OverlapBoxAll(Vector2 point, Vector2 size, float angle, int mask, List<Collider2D> results)
    {
        OverlapBoxCore(point, size, angle, mask);
        CopyFound(results);
        return results.Count;
    }

    static void OverlapBoxCore(Vector2 point, Vector2 size, float angle, int mask)
    {
        var h = Vector2.Abs(size) * 0.5f;
        float rad = angle * MathUtil.Deg2Rad;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        _probe.BeginPoints(ShapeKind.Polygon, 4);
        _probe.points[0] = point + Turn(-h.X, -h.Y, cos, sin);
        _probe.points[1] = point + Turn(h.X, -h.Y, cos, sin);
        _probe.points[2] = point + Turn(h.X, h.Y, cos, sin);
        _probe.points[3] = point + Turn(-h.X, h.Y, cos, sin);
        _probe.EndPoints();
        OverlapShapeCore(mask);
    }

    static Vector2 Turn(float x, float y, float cos, float sin) => new(x * cos - y * sin, x * sin + y * cos);

    /// <summary>The first collider (in creation order) containing a point.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int mask = AllLayers)
    {
        OverlapPointCore(point, mask);
        return _found.Count > 0 ? _found[0] : null;
    }

    /// <summary>Every collider containing a point, into a caller's list (cleared first).</summary>
    public static int OverlapPointAll(Vector2 point, int mask, List<Collider2D> results)
    {
        OverlapPointCore(point, mask);
        CopyFound(results);
        return results.Count;
    }

    static void OverlapPointCore(Vector2 point, int mask)
    {
        _found.Clear();
        Sync();
        Gather(point, point, mask);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (Accepts(c, mask) && c.Shape.ContainsPoint(point)) AddFound(c);
        }
    }

    static void OverlapShapeCore(int mask)
    {
        _found.Clear();
        Sync();
        Gather(_probe.min, _probe.max, mask);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (Accepts(c, mask) && c.Shape.Overlaps(_probe)) AddFound(c);
        }
    }

    static void AddFound(Collider2D c)
    {
        _found.Add(c);
        int j = _found.Count - 1;
        while (j > 0 && _found[j - 1].InstanceId > c.InstanceId) { _found[j] = _found[j - 1]; j--; }
        _found[j] = c;
    }

    static void CopyFound(List<Collider2D> results)
    {
        results.Clear();
        for (int i = 0; i < _found.Count; i++) results.Add(_found[i]);
    }

    static int CopyFound(Collider2D[] results)
    {
        int n = Math.Min(results.Length, _found.Count);
        for (int i = 0; i < n; i++) results[i] = _found[i];
        return n;
    }

    // ---- shared ----

    static bool Accepts(Collider2D c, int mask)
        => (mask & (1 << (c.gameObject.layer & 31))) != 0 && (queriesHitTriggers || !c.isTrigger);

    static bool Direction(ref Vector2 d)
    {
        float len = d.Length();
        if (!(len > 1e-12f) || float.IsInfinity(len)) return false;
        d /= len;
        return true;
    }

    /// <summary>
    /// The colliders of every cell a box touches (and the oversized ones), each once, into _candidates. Cells skip
    /// the colliders of layers outside <paramref name="mask"/> without looking at them; others may still be among
    /// the candidates, so callers filter them as before.
    /// </summary>
    static void Gather(Vector2 min, Vector2 max, int mask)
    {
        _candidates.Clear();
        int mark = ++_mark;
        for (int i = 0; i < _large.Count; i++) { _large[i].Mark = mark; _candidates.Add(_large[i]); }
        if (!_hasWorld) return;
        min = Vector2.Max(min, _worldMin - new Vector2(CellPad));
        max = Vector2.Min(max, _worldMax + new Vector2(CellPad));
        if (min.X > max.X || min.Y > max.Y) return;
        int x0 = Cell(min.X), y0 = Cell(min.Y), x1 = Cell(max.X), y1 = Cell(max.Y);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerQuery)
        {
            for (int i = 0; i < _all.Count; i++)
                if (_all[i].Mark != mark) { _all[i].Mark = mark; _candidates.Add(_all[i]); }
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
            {
                if (!_cells.TryGetValue(Key(x, y), out var cell) || cell.Wanted(mask, _merged) is not { } list) continue;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.Mark == mark) continue;
                    c.Mark = mark;
                    _candidates.Add(c);
                }
            }
    }

    static int Cell(float v) => (int)MathF.Floor(v / _cellSize);
    static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    /// <summary>The part [t0, t1] of a ray inside a box; false when it misses.</summary>
    static bool ClipRay(Vector2 o, Vector2 d, Vector2 min, Vector2 max, out float t0, out float t1)
    {
        t0 = 0f; t1 = float.PositiveInfinity;
        if (!Slab(o.X, d.X, min.X, max.X, ref t0, ref t1)) return false;
        return Slab(o.Y, d.Y, min.Y, max.Y, ref t0, ref t1);
    }

    static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (d == 0f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    // ---- registry and grid ----

    internal static void Register(Collider2D c)
    {
        if (c.InWorld) return;
        c.InWorld = true;
        c.ListIndex = _all.Count;
        _all.Add(c);
        c.SyncedAt = -1;
        c.Refresh();
        _fresh.Add(c);
        if (_all.Count == 1) { InstallHook(); Transform.TrackChanges = true; }
    }

    internal static void Unregister(Collider2D c)
    {
        if (!c.InWorld) return;
        c.InWorld = false;
        RemoveFromGrid(c);
        int last = _all.Count - 1;
        var moved = _all[last];
        _all[c.ListIndex] = moved;
        moved.ListIndex = c.ListIndex;
        _all.RemoveAt(last);
        c.ListIndex = -1;
        if (_all.Count == 0)
        {
            _hasWorld = false;
            Transform.TrackChanges = false;
            foreach (var t in Transform.Changed) t.InChangedList = false;
            Transform.Changed.Clear();
            _fresh.Clear();
            ForgetSync();
            // With contacts left, the next pass still reports their ends, then lets the hook go.
            if (!_inTriggerPass && _contacts.Count == 0) DropHook();
        }
    }

    /// <summary>The next query syncs every collider, whatever the clock says.</summary>
    static void ForgetSync()
    {
        _syncedCounter = -1;
        _syncedFrame = -1;
        _syncedFixedTime = -1f;
    }

    /// <summary>
    /// Called by <see cref="Runtime.Reset"/> once the world is gone: the clock starts again from zero, so a frame
    /// number or step time kept from before could match the new world's and stop the first query from syncing
    /// every collider (those added since would be rebuilt at every query). The frame loop's hooks are gone too,
    /// and with them every contact still open.
    /// </summary>
    internal static void ResetWorld()
    {
        ForgetSync();
        _fresh.Clear();
        _contacts.Clear();
        _previous.Clear();
        _events.Clear();
        _inTriggerPass = false;
        _hookInstalled = false;
        if (_all.Count > 0) InstallHook();
    }

    /// <summary>Called when a registered collider rebuilt its shape outside a sync.</summary>
    internal static void Rebuilt(Collider2D c) { if (c.InWorld) Regrid(c); }

    /// <summary>Brings every collider up to date with its transform and fields now.</summary>
    public static void SyncTransforms()
    {
        for (int i = 0; i < _all.Count; i++) _all[i].Refresh();
        _fresh.Clear();
        foreach (var t in Transform.Changed) t.InChangedList = false;
        Transform.Changed.Clear();
        _syncedCounter = Transform.ChangeCounter;
        _syncedFrame = Time.frameCount;
        _syncedFixedTime = Time.fixedTime;
    }

    /// <summary>
    /// Before every query: colliders under transforms that changed are rebuilt; those added in this frame or step are
    /// looked at again (their fields are usually set right after adding them); once per frame or step, all of them.
    /// </summary>
    static void Sync()
    {
        if (Time.frameCount != _syncedFrame || Time.fixedTime != _syncedFixedTime)
        {
            SyncTransforms();
            return;
        }
        if (Transform.ChangeCounter != _syncedCounter) SyncChanged();
        for (int i = 0; i < _fresh.Count; i++) if (_fresh[i].InWorld) _fresh[i].Refresh();
    }

    static void SyncChanged()
    {
        var changed = Transform.Changed;
        for (int i = 0; i < changed.Count; i++)
        {
            var t = changed[i];
            t.InChangedList = false;
            if (!t.IsDestroyed) RefreshSubtree(t);
        }
        changed.Clear();
        _syncedCounter = Transform.ChangeCounter;
    }

    static void RefreshSubtree(Transform t)
    {
        var comps = t.gameObject.AllComponents;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D { InWorld: true } c) c.Refresh();
        for (int i = 0; i < t.childCount; i++) RefreshSubtree(t.GetChild(i));
    }

    static void Regrid(Collider2D c)
    {
        var s = c.Shape;
        if (!float.IsFinite(s.min.X) || !float.IsFinite(s.min.Y) || !float.IsFinite(s.max.X) || !float.IsFinite(s.max.Y))
        {
            RemoveFromGrid(c);
            return;
        }
        int x0 = Cell(s.min.X - CellPad), y0 = Cell(s.min.Y - CellPad), x1 = Cell(s.max.X + CellPad), y1 = Cell(s.max.Y + CellPad);
        bool large = (long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerCollider;
        // Rays and query boxes are clipped to the world box, so it grows at every rebuild, also when the collider
        // stays in its cells: a shape moving inside a large cell can leave the box without changing cells.
        if (!_hasWorld) { _worldMin = s.min; _worldMax = s.max; _hasWorld = true; }
        else { _worldMin = Vector2.Min(_worldMin, s.min); _worldMax = Vector2.Max(_worldMax, s.max); }
        if (c.InGrid && !large && !c.Large && x0 == c.CellMinX && y0 == c.CellMinY && x1 == c.CellMaxX && y1 == c.CellMaxY)
        {
            MoveLayer(c);
            return;
        }
        RemoveFromGrid(c);
        c.InGrid = true;
        if (large) { c.Large = true; _large.Add(c); return; }
        c.CellMinX = x0; c.CellMinY = y0; c.CellMaxX = x1; c.CellMaxY = y1;
        c.GridSeq = ++_gridSeq;
        c.GridLayer = c.gameObject.layer & 31;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
            {
                long key = Key(x, y);
                if (!_cells.TryGetValue(key, out var cell)) _cells[key] = cell = new GridCell();
                cell.Add(c);
            }
    }

    /// <summary>The most cells <see cref="PrewarmGrid"/> makes: a world larger than that keeps making its cells as
    /// bodies reach them.</summary>
    const int MaxPrewarmedCells = 4096;

    /// <summary>Colliders a prewarmed cell's lists hold before they grow: a crowd around the players.</summary>
    const int PrewarmedRoom = 16;

    /// <summary>
    /// Makes the grid cells over the box of the colliders in the world now (a stage's level) and one cell around it,
    /// each with the lists of the layers in <paramref name="layerMask"/> sized for a crowd, so that bodies reaching
    /// parts of the level that nothing touched before, or gathering there, make and grow nothing in play. Queries
    /// answer the same; only the cells are made earlier.
    /// </summary>
    public static void PrewarmGrid(int layerMask)
    {
        if (!_hasWorld) return;
        int x0 = Cell(_worldMin.X) - 1, y0 = Cell(_worldMin.Y) - 1, x1 = Cell(_worldMax.X) + 1, y1 = Cell(_worldMax.Y) + 1;
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxPrewarmedCells) return;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
            {
                long key = Key(x, y);
                if (!_cells.TryGetValue(key, out var cell)) _cells[key] = cell = new GridCell();
                cell.Prepare(layerMask, PrewarmedRoom);
            }
    }

    static void RemoveFromGrid(Collider2D c)
    {
        if (!c.InGrid) return;
        c.InGrid = false;
        if (c.Large) { c.Large = false; _large.Remove(c); return; }
        for (int x = c.CellMinX; x <= c.CellMaxX; x++)
            for (int y = c.CellMinY; y <= c.CellMaxY; y++)
                if (_cells.TryGetValue(Key(x, y), out var cell)) cell.Remove(c);
    }

    /// <summary>Called when an object's layer changed: its colliders in the cells move to the new layer's lists.</summary>
    internal static void LayerChanged(GameObject go)
    {
        var comps = go.AllComponents;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D { InWorld: true } c) MoveLayer(c);
    }

    static void MoveLayer(Collider2D c)
    {
        int layer = c.gameObject.layer & 31;
        if (!c.InGrid || c.Large || layer == c.GridLayer) return;
        for (int x = c.CellMinX; x <= c.CellMaxX; x++)
            for (int y = c.CellMinY; y <= c.CellMaxY; y++)
                if (_cells.TryGetValue(Key(x, y), out var cell)) cell.MoveLayer(c, c.GridLayer, layer);
        c.GridLayer = layer;
    }

    static void RebuildGrid()
    {
        foreach (var c in _all) { c.InGrid = false; c.Large = false; }
        _cells.Clear();
        _large.Clear();
        _hasWorld = false;
        foreach (var c in _all) Regrid(c);
    }

    // ---- triggers ----

    static readonly Action _hook = StepTriggers;
    static bool _hookInstalled, _inTriggerPass;
    static Dictionary<long, (Collider2D a, Collider2D b)> _contacts = new(), _previous = new();
    static readonly List<(Collider2D a, Collider2D b, bool enter)> _events = new();

    /// <summary>
    /// Puts the trigger pass into the physics step when the first collider appears. The frame loop may have forgotten
    /// its hooks meanwhile (a reset of the world), so the hook is removed first rather than trusted to be there.
    /// </summary>
    static void InstallHook()
    {
        Runtime.RemoveHook(FramePhase.Physics, _hook);
        Runtime.AddHook(FramePhase.Physics, _hook);
        _hookInstalled = true;
    }

    static void DropHook()
    {
        if (!_hookInstalled) return;
        _hookInstalled = false;
        Runtime.RemoveHook(FramePhase.Physics, _hook);
    }

    /// <summary>
    /// Once per physics step: finds the pairs of a trigger and another collider (of another object) that touch,
    /// and tells the behaviours of both objects when a pair begins or ends.
    /// </summary>
    internal static void StepTriggers()
    {
        _inTriggerPass = true;
        try
        {
            Sync();
            (_previous, _contacts) = (_contacts, _previous);
            _contacts.Clear();
            for (int i = 0; i < _all.Count; i++)
            {
                var t = _all[i];
                if (!t.isTrigger) continue;
                Gather(t.Shape.min, t.Shape.max, AllLayers);
                for (int j = 0; j < _candidates.Count; j++)
                {
                    var o = _candidates[j];
                    if (o == t || o.gameObject == t.gameObject) continue;
                    if (o.isTrigger && o.InstanceId < t.InstanceId) continue; // that pair is found from the other side
                    if (!t.Shape.Overlaps(o.Shape)) continue;
                    bool tFirst = t.InstanceId < o.InstanceId;
                    long key = PairKey(t, o);
                    _contacts[key] = tFirst ? (t, o) : (o, t);
                }
            }
            _events.Clear();
            foreach (var kv in _contacts)
                if (!_previous.ContainsKey(kv.Key)) _events.Add((kv.Value.a, kv.Value.b, true));
            foreach (var kv in _previous)
                if (!_contacts.ContainsKey(kv.Key)) _events.Add((kv.Value.a, kv.Value.b, false));
            for (int i = 0; i < _events.Count; i++)
            {
                var (a, b, enter) = _events[i];
                Tell(a, b, enter);
                Tell(b, a, enter);
            }
            _events.Clear();
        }
        finally
        {
            _inTriggerPass = false;
            if (_all.Count == 0 && _contacts.Count == 0) DropHook();
        }
    }

    static long PairKey(Collider2D x, Collider2D y)
    {
        int a = Math.Min(x.InstanceId, y.InstanceId), b = Math.Max(x.InstanceId, y.InstanceId);
        return ((long)a << 32) | (uint)b;
    }

    static void Tell(Collider2D receiver, Collider2D other, bool enter)
    {
        if (receiver.IsDestroyed) return;
        var comps = receiver.gameObject.AllComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            try
            {
                if (enter) b.CallTriggerEnter2D(other);
                else b.CallTriggerExit2D(other);
            }
            catch (Exception e) { FaultLog.Report(b, enter ? "trigger enter callback" : "trigger exit callback", e); }
        }
    }
}

using System.Numerics;

namespace Loom;

/// <summary>
/// The interface's part of a frame: world-space canvases go into each camera's draw list as quads and texts in the
/// canvas's plane, and screen-space canvases are drawn over every camera's picture. The first canvas made hooks this
/// into the render pipeline (<see cref="Canvas"/>'s static constructor), so a program without an interface draws none.
/// </summary>
public static class InterfacePass
{
    static Canvas[] _canvases = new Canvas[8];
    static bool _installed;

    /// <summary>Hooks the interface into the render pipeline (once).</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        RenderPipeline.beginFrameRendering += LayoutWorld;
        RenderPipeline.collecting += SubmitWorldCanvases;
        RenderPipeline.AddScreenPass(Render);
    }

    // World-space canvases are drawn by the cameras: their rectangles must be laid out first.
    static void LayoutWorld()
    {
        if (Canvas.all.Count > 0) Canvas.LayoutIfChanged();
    }

    /// <summary>The world-space canvases a camera sees, into its draw list.</summary>
    static void SubmitWorldCanvases(DrawList list, Camera cam)
    {
        int mask = cam.cullingMask.value;
        var canvases = Canvas.all;
        // Every interface quad and text sits on the default sorting layer: looked up once, not per graphic.
        int layer = Layers.SortingLayerRank("Default");
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas.renderMode != RenderMode.WorldSpace || !canvas.isActiveAndEnabled || IsNested(canvas)) continue;
            if ((mask & (1 << canvas.gameObject.layer)) == 0) continue;
            try { SubmitWorldTree(list, canvas.transform, layer, canvas.sortingOrder, AlphaAbove(canvas)); }
            catch (Exception e) { Log.Error($"world canvas {canvas.gameObject.Name} failed to submit: {e.Message}"); }
        }
    }

    /// <summary>The graphics of a world-space canvas as quads and text in the canvas's plane, in hierarchy order.</summary>
    static void SubmitWorldTree(DrawList list, Transform t, int layer, int order, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        alpha = GroupAlpha(go, alpha);
        var comps = go.AllComponents;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.isActiveAndEnabled) SubmitWorldGraphic(list, g, layer, order, alpha);
        for (int i = 0; i < t.childCount; i++) SubmitWorldTree(list, t.GetChild(i), layer, order, alpha);
    }

    /// <summary>The group alpha that applies from above a canvas's root (groups on objects above the canvas).</summary>
    static float AlphaAbove(Canvas c) => c.transform.parent is { } p ? CanvasGroup.Effective(p.gameObject).alpha : 1f;

    /// <summary>
    /// The group alpha for an object and what is below it, from the one above it: the walks carry it down the tree
    /// instead of every graphic looking up its ancestors (as <see cref="CanvasGroup.Effective"/> does).
    /// </summary>
    static float GroupAlpha(GameObject go, float above)
        => go.GetComponent<CanvasGroup>() is { } g ? g.AlphaUnder(above) : above;

    static void SubmitWorldGraphic(DrawList list, Graphic g, int layer, int order, float alpha)
    {
        var rt = g.rectTransform;
        if (rt == null) return;
        var color = g.ColorUnder(alpha);
        if (color.a <= 0f) return;
        var world = g.transform.localToWorldMatrix;
        var local = rt.rect;
        switch (g)
        {
            case Image img:
                {
                    if (img.type == ImageType.Filled && img.fillAmount <= 0f) return;
                    if (img.type == ImageType.Sliced && img.sprite != null && img.activeBorder != Vector4.Zero)
                    {
                        int n = SlicedGeometry(img, local, _slices);
                        for (int i = 0; i < n; i++) AddWorldQuad(list, img.sprite.texture, _slices[i].screen, _slices[i].uv, world, color, layer, order);
                        break;
                    }
                    var (r, uv) = ImageGeometry(img, local);
                    var tex = (Texture?)img.sprite?.texture ?? Texture2D.whiteTexture;
                    AddWorldQuad(list, tex, r, uv, world, color, layer, order);
                    break;
                }
            case RawImage raw:
                {
                    var uv = raw.uvRect;
                    AddWorldQuad(list, raw.texture ?? Texture2D.whiteTexture, local, new Rect(uv.x, 1f - uv.yMax, uv.width, uv.height), world, color, layer, order);
                    break;
                }
            case Text text:
                {
                    if (string.IsNullOrEmpty(text.text)) return;
                    // The anchor point of the text's alignment inside its rectangle.
                    var f = TextAlign.Factors(text.alignment);
                    var at = new Vector3(local.x + local.width * f.X, local.yMax - local.height * f.Y, 0);
                    var td = new TextDraw
                    {
                        text = text.text,
                        font = Fonts.Resolve(text.font),
                        size = text.fontSize,
                        world = Matrix4x4.CreateTranslation(at) * world,
                        anchor = text.alignment,
                        color = color,
                        sortingLayer = layer,
                        sortingOrder = order,
                    };
                    list.AddText(in td);
                    break;
                }
        }
    }

    static void AddWorldQuad(DrawList list, Texture tex, Rect local, Rect uv, in Matrix4x4 world, Color color, int layer, int order)
    {
        if (local.width <= 0 || local.height <= 0) return;
        var q = new QuadDraw
        {
            texture = tex,
            source = new Rect(uv.x * tex.width, uv.y * tex.height, uv.width * tex.width, uv.height * tex.height),
            // The quad's own origin is the rectangle's bottom-left corner.
            world = Matrix4x4.CreateTranslation(local.x, local.y, 0) * world,
            size = local.size,
            pivot = Vector2.Zero,
            color = color,
            sortingLayer = layer,
            sortingOrder = order,
        };
        list.AddQuad(in q);
    }

    // ---- the screen-space interface ----

    /// <summary>Draws every screen-space canvas over the cameras' pictures, in order of sorting order.</summary>
    public static void Render()
    {
        var device = GraphicsDevice.Current;
        Canvas.LayoutIfChanged();
        var all = Canvas.all;
        int n = 0;
        if (_canvases.Length < all.Count) _canvases = new Canvas[all.Count * 2];
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.renderMode == RenderMode.WorldSpace || !c.isActiveAndEnabled || IsNested(c)) continue;
            _canvases[n++] = c;
        }
        for (int i = 1; i < n; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].sortingOrder > c.sortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        if (n == 0) return;
        device.BeginScreen();
        for (int i = 0; i < n; i++)
        {
            try { DrawTree(_canvases[i].transform, device, _canvases[i].scaleFactor, AlphaAbove(_canvases[i])); }
            catch (Exception e) { Log.Error($"canvas {_canvases[i].gameObject.Name} failed to draw: {e.Message}"); }
            _canvases[i] = null!;
        }
        device.EndScreen();
    }

    static bool IsNested(Canvas c)
    {
        for (var t = c.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() != null) return true;
        return false;
    }

    static void DrawTree(Transform t, IGraphicsDevice device, float scale, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        alpha = GroupAlpha(go, alpha);
        var comps = go.AllComponents;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.isActiveAndEnabled) DrawGraphic(g, device, scale, alpha);
        for (int i = 0; i < t.childCount; i++) DrawTree(t.GetChild(i), device, scale, alpha);
    }

    static readonly Vector2[] _outlineOffsets = { new(-1, 0), new(1, 0), new(0, -1), new(0, 1) };

    static void DrawGraphic(Graphic g, IGraphicsDevice device, float scale, float alpha)
    {
        var rt = g.rectTransform;
        if (rt == null) return;
        var color = g.ColorUnder(alpha);
        if (color.a <= 0f) return;
        // Canvas units to screen pixels through every transform above: graphics turn and scale with their objects.
        var m = g.transform.localToWorldMatrix;
        var r = rt.rect;
        switch (g)
        {
            case Image img: DrawImage(img, m, r, color, device); break;
            case RawImage { material: { } mat } raw:
                // A pass of its own, straight onto the screen's pixels (quad-view video through an interlacing shader).
                device.EndScreen();
                device.Blit(raw.texture ?? Texture2D.whiteTexture, null, mat, ScreenSpace.Bounds(m, r));
                device.BeginScreen();
                break;
            case RawImage raw:
                {
                    var uv = raw.uvRect; // origin bottom-left, as the texture's own
                    device.DrawScreenQuad(raw.texture ?? Texture2D.whiteTexture, m, r, new Rect(uv.x, 1f - uv.yMax, uv.width, uv.height), color);
                    break;
                }
            case Text text:
                if (!string.IsNullOrEmpty(text.text))
                {
                    var font = Fonts.Resolve(text.font);
                    float size = text.fontSize;
                    if (text.outlineColor.a > 0f)
                    {
                        // An outline: the text in the outline colour, shifted a little in four directions, underneath
                        // (at least a screen pixel).
                        var oc = text.outlineColor with { a = text.outlineColor.a * color.a };
                        float sy = ScreenSpace.ScaleY(m);
                        float d = MathF.Max(sy > 0f ? 1f / sy : 1f, size / 24f);
                        foreach (var o in _outlineOffsets)
                            device.DrawScreenText(text.text, font, size, m, new Rect(r.x + o.X * d, r.y + o.Y * d, r.width, r.height), text.alignment, text.wrap, text.lineSpacing, oc);
                    }
                    device.DrawScreenText(text.text, font, size, m, r, text.alignment, text.wrap, text.lineSpacing, color);
                }
                break;
        }
    }

    /// <summary>
    /// Rectangle and texture coordinates of an image (fill and aspect applied). A radial fill cannot be one
    /// rectangle: it comes back whole (see <see cref="RadialGeometry"/>) unless <paramref name="radialAsVertical"/>
    /// asks for the vertical strip that quads can show (world-space canvases).
    /// </summary>
    public static (Rect screen, Rect uv) ImageGeometry(Image img, Rect r, bool radialAsVertical = true)
    {
        var s = img.sprite;
        Rect uv = new(0, 0, 1, 1);
        if (s != null)
        {
            float tw = s.texture.width, th = s.texture.height;
            uv = new Rect(s.rect.x / tw, s.rect.y / th, s.rect.width / tw, s.rect.height / th);
            if (img.preserveAspect && s.rect.height > 0 && r.height > 0)
            {
                float spriteAspect = s.rect.width / s.rect.height, boxAspect = r.width / r.height;
                if (spriteAspect > boxAspect) { float h = r.width / spriteAspect; r = new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h); }
                else { float w = r.height * spriteAspect; r = new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height); }
            }
        }
        if (img.type == ImageType.Filled && (img.fillMethod != FillMethod.Radial360 || radialAsVertical))
        {
            float f = MathUtil.Clamp01(img.fillAmount);
            bool fromFar = img.fillOrigin == 1 && img.fillMethod != FillMethod.Radial360;
            if (img.fillMethod == FillMethod.Horizontal)
            {
                // From the left, or from the right with origin 1.
                float w = r.width * f, uw = uv.width * f;
                r = fromFar ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
                uv = fromFar ? new Rect(uv.xMax - uw, uv.y, uw, uv.height) : new Rect(uv.x, uv.y, uw, uv.height);
            }
            else
            {
                // From the bottom, or from the top with origin 1 (texture rows run from the top).
                float h = r.height * f, uh = uv.height * f;
                r = fromFar ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
                uv = fromFar ? new Rect(uv.x, uv.y, uv.width, uh) : new Rect(uv.x, uv.y + uv.height - uh, uv.width, uh);
            }
        }
        return (r, uv);
    }

    static readonly Vector2[] _fanPoints = new Vector2[8], _fanUvs = new Vector2[8];

    static void DrawImage(Image img, in Matrix4x4 m, Rect r, Color color, IGraphicsDevice device)
    {
        if (img.type == ImageType.Filled && img.fillAmount <= 0f) return;
        if (img.type == ImageType.Sliced && img.sprite != null && img.activeBorder != Vector4.Zero)
        {
            int n = SlicedGeometry(img, r, _slices);
            for (int i = 0; i < n; i++) device.DrawScreenQuad(img.sprite.texture, m, _slices[i].screen, _slices[i].uv, color);
            return;
        }
        var tex = (Texture?)img.sprite?.texture ?? Texture2D.whiteTexture;
        if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360 && img.fillAmount < 1f)
        {
            int n = RadialGeometry(img, r, _fanPoints, _fanUvs);
            if (n >= 3) device.DrawScreenFan(tex, m, _fanPoints.AsSpan(0, n), _fanUvs.AsSpan(0, n), color);
            return;
        }
        var (local, uv) = ImageGeometry(img, r, radialAsVertical: false);
        device.DrawScreenQuad(tex, m, local, uv, color);
    }

    /// <summary>
    /// The sector of a radial fill as a triangle fan: the hub at the rectangle's centre, then the points where the
    /// sector's edges and the rectangle's corners within it meet the outline, in sweep order (at most 7 points).
    /// The sector starts towards <see cref="Image.fillOrigin"/> and sweeps <see cref="Image.fillAmount"/> of a turn.
    /// Texture coordinates (origin top-left) follow the points across the sprite's rectangle.
    /// </summary>
    public static int RadialGeometry(Image img, Rect r, Span<Vector2> points, Span<Vector2> uvs)
    {
        var (box, uv) = ImageGeometry(img, r, radialAsVertical: false);
        float f = MathUtil.Clamp01(img.fillAmount);
        if (f <= 0f || box.width <= 0f || box.height <= 0f) return 0;
        var c = new Vector2(box.x + box.width * 0.5f, box.y + box.height * 0.5f);
        float hw = box.width * 0.5f, hh = box.height * 0.5f;
        float start = (img.fillOrigin & 3) switch { 1 => 0f, 2 => MathF.PI * 0.5f, 3 => MathF.PI, _ => -MathF.PI * 0.5f };
        float dir = img.fillClockwise ? -1f : 1f, sweep = f * MathF.Tau;

        int n = 0;
        points[n++] = c;
        points[n++] = c + Edge(start, hw, hh);
        // The corners the sector passes, in the order it reaches them.
        Span<float> along = stackalloc float[4];
        Span<Vector2> corner = stackalloc Vector2[4];
        int k = 0;
        for (int i = 0; i < 4; i++)
        {
            var p = new Vector2(i == 0 || i == 3 ? hw : -hw, i < 2 ? hh : -hh);
            float a = (MathF.Atan2(p.Y, p.X) - start) * dir;
            a %= MathF.Tau;
            if (a < 0f) a += MathF.Tau;
            if (a <= 1e-5f || a >= sweep) continue;
            int j = k++;
            while (j > 0 && along[j - 1] > a) { along[j] = along[j - 1]; corner[j] = corner[j - 1]; j--; }
            along[j] = a; corner[j] = p;
        }
        for (int i = 0; i < k; i++) points[n++] = c + corner[i];
        points[n++] = c + Edge(start + dir * sweep, hw, hh);
        for (int i = 0; i < n; i++)
            uvs[i] = new Vector2(uv.x + (points[i].X - box.x) / box.width * uv.width, uv.y + (box.yMax - points[i].Y) / box.height * uv.height);
        return n;
    }

    /// <summary>Where a ray from the centre at an angle leaves a rectangle of half extents hw, hh.</summary>
    static Vector2 Edge(float angle, float hw, float hh)
    {
        float x = MathF.Cos(angle), y = MathF.Sin(angle);
        float tx = MathF.Abs(x) > 1e-6f ? hw / MathF.Abs(x) : float.MaxValue;
        float ty = MathF.Abs(y) > 1e-6f ? hh / MathF.Abs(y) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(x * t, y * t);
    }

    static readonly (Rect screen, Rect uv)[] _slices = new (Rect, Rect)[9];

    /// <summary>
    /// The nine parts of a sliced image: corners keep their size in sprite pixels (one sprite pixel per canvas unit,
    /// or <see cref="Image.pixelsPerUnitMultiplier"/> of them; shrunk together when the rectangle is too small),
    /// edges stretch along, the centre both ways. The border is the image's own, else its sprite's.
    /// </summary>
    public static int SlicedGeometry(Image img, Rect r, (Rect screen, Rect uv)[] into)
    {
        var s = img.sprite!;
        float tw = s.texture.width, th = s.texture.height;
        var pb = img.activeBorder; // left, bottom, right, top in sprite pixels
        float per = img.pixelsPerUnitMultiplier > 0f ? img.pixelsPerUnitMultiplier : 1f;
        var b = pb / per;          // ... in canvas units
        float scaleX = b.X + b.Z > r.width && b.X + b.Z > 0 ? r.width / (b.X + b.Z) : 1f;
        float scaleY = b.Y + b.W > r.height && b.Y + b.W > 0 ? r.height / (b.Y + b.W) : 1f;
        float k = MathF.Min(scaleX, scaleY);
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.X * k, r.xMax - b.Z * k, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b.Y * k, r.yMax - b.W * k, r.yMax };
        // Texture coordinates run from the top-left of the image; the sprite's rect is in pixels from the top-left too.
        Span<float> us = stackalloc float[] { s.rect.xMin / tw, (s.rect.xMin + pb.X) / tw, (s.rect.xMax - pb.Z) / tw, s.rect.xMax / tw };
        Span<float> vs = stackalloc float[] { s.rect.yMax / th, (s.rect.yMax - pb.Y) / th, (s.rect.yMin + pb.W) / th, s.rect.yMin / th };
        int n = 0;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0f || ys[row + 1] - ys[row] <= 0f) continue;
                if (!img.fillCenter && row == 1 && col == 1) continue;
                into[n++] = (new Rect(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]),
                             new Rect(us[col], vs[row + 1], us[col + 1] - us[col], vs[row] - vs[row + 1]));
            }
        return n;
    }
}

using System.Numerics;

namespace Tessera.Engine.UI;

public enum DrawCommandKind { Quad, Text, Clip }

/// <summary>
/// One thing to draw, in screen pixels with y up from the bottom. A quad has four corners
/// (lower left, upper left, upper right, lower right of the source) and texture coordinates
/// from the lower left; no texture means a solid colour. A text line has its upper-left corner
/// in P0 and the direction of its baseline in P1. A clip command sets the scissor rectangle
/// for what follows (none: the whole screen).
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    public Texture2D? Texture;
    public Vector2 P0, P1, P2, P3;
    public Vector2 UvMin, UvMax;
    public Color32 Color;
    public string? Text;
    public Font? Font;
    public float FontSize;
    /// <summary>
    /// Filled even when ClipEnabled is false; it then holds the whole screen.
    /// </summary>
    public Rect ClipRect;
    public bool ClipEnabled;
}

/// <summary>
/// Walks the canvases in drawing order and lists what to draw this frame. Headless: a backend
/// turns the list into GPU calls, tests and the frame harness read it directly. Graphics that
/// lie wholly outside the screen or their mask are left out.
/// </summary>
public sealed class DrawList
{
    public readonly List<DrawCommand> Commands = new();
    public int Culled { get; private set; }
    public int Quads { get; private set; }
    public int Texts { get; private set; }
    /// <summary>Children of grids left unwalked this frame, their cells being out of the clip.</summary>
    public int SkippedNodes { get; private set; }
    /// <summary>
    /// Area the last list's quads cover, inside their clip, in screen areas (1 = the screen once):
    /// what the GPU fills, counting every layer over another. Text is not counted.
    /// </summary>
    public double Coverage => _screen.width * _screen.height > 0 ? _drawnArea / (_screen.width * _screen.height) : 0;
    double _drawnArea;

    /// <summary>
    /// The colour the drawer clears the screen to before drawing the list, when it does: a first
    /// quad in just that colour, opaque and untextured (a screen's plain background), would paint
    /// the screen again as it already is, and is left out.
    /// </summary>
    public Color32? ClearColor { get; set; }

    bool RepaintsClear(Texture2D? tex, Color32 color) =>
        Quads == 0 && Texts == 0 && tex == null && color.a == 255 && ClearColor is { } clear && clear.Equals(color);

    World _world = null!;
    Rect _screen;
    /// <summary>
    /// Holds a real rectangle even with clipping off (the whole screen), so the cull tests can use
    /// it without looking at _clipOn.
    /// </summary>
    Rect _clip;
    bool _clipOn;
    /// <summary>Whether the canvas being drawn lies flat on the screen (not seen through a zoom camera).</summary>
    bool _flat;

    readonly List<Canvas> _canvases = new();

    public void Build(World world)
    {
        _world = world;
        Commands.Clear();
        Culled = Quads = Texts = SkippedNodes = 0;
        _drawnArea = 0;
        var input = world.Input;
        _screen = new Rect(0, 0, input.ScreenWidth, input.ScreenHeight);
        foreach (var canvas in UIRegistry.For(world).DrawOrder(_canvases))
        {
            canvas.UpdateSize();
            _flat = canvas.zoomCamera == null;
            Matrix4x4 toScreen;
            if (canvas.zoomCamera is { } cam)
            {
                if (!cam.IsActiveAndEnabled) continue;
                var vp = cam.ViewportPixels().Intersect(_screen);
                SetClip(cam.VisiblePixels().Intersect(_screen), true);
                if (cam.backgroundColor.a > 0) AddSolid(vp, cam.backgroundColor);
                float k = cam.PixelsPerBoardUnit;
                var c = vp.center - cam.ScreenToBoard(vp.center) * k; // screen = board * k + c
                toScreen = Matrix4x4.CreateScale(k, k, 1) * Matrix4x4.CreateTranslation(c.X, c.Y, 0);
            }
            else
            {
                SetClip(_screen, false);
                float s = canvas.scaleFactor;
                toScreen = Matrix4x4.CreateScale(s, s, 1);
            }
            var parent = canvas.Node.Parent?.WorldMatrix ?? Matrix4x4.Identity;
            Visit(canvas.Node, parent * toScreen, 1f);
        }
        SetClip(_screen, false);
    }

    /// <summary>
    /// Changes the culling state and records the command together; setting _clip alone would make
    /// culling disagree with the backend's scissor.
    /// </summary>
    void SetClip(Rect r, bool on)
    {
        _clip = on ? r.Intersect(_screen) : _screen;
        _clipOn = on;
        Commands.Add(new DrawCommand { Kind = DrawCommandKind.Clip, ClipRect = _clip, ClipEnabled = on });
    }

    void Visit(Node n, Matrix4x4 parent, float alpha)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return;
        var m = n.LocalMatrix * parent;
        bool clips = false, hideOwn = false;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is CanvasGroup g) alpha *= g.alpha;
            else if (c is Mask mk) { clips = true; hideOwn |= !mk.showMaskGraphic; }
            else if (c is RectMask2D) clips = true;
        }
        if (alpha <= 0.001f) return;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case Image img when !hideOwn: AddImage(img, m, alpha); break;
                case Text txt: AddText(txt, m, alpha); break;
                case ParticleSystem ps: AddParticles(ps, m, alpha); break;
            }
        }
        var children = n.Children;
        if (children.Count == 0) return;
        if (clips && n.GetComponent<RectTransform>() is { } rt)
        {
            var saved = _clip; var savedOn = _clipOn;
            var bounds = Bounds(rt.rect, m);
            SetClip(_clipOn ? bounds.Intersect(_clip) : bounds, true);
            if (_clip.width > 0 && _clip.height > 0)
                for (int i = 0; i < children.Count; i++) Visit(children[i], m, alpha);
            SetClip(saved, savedOn);
            return;
        }
        if (BatchesChildren(n, out var grid) && children.Count > 1)
        {
            // Children of a layout group do not overlap, so their commands may interleave freely:
            // grouping them by texture saves a GPU batch per texture change (cards: panel, picture, title).
            int start = Commands.Count;
            _ranges.Clear();
            // A grid's cells lie where the grid put them: a child whose cell, grown by a cell on
            // every side, misses the clip is not walked (a long list has thousands out of sight).
            bool cull = grid != null && m.M12 == 0 && m.M21 == 0;
            float halfX = 0, halfY = 0;
            if (cull)
            {
                halfX = (grid!.cellSize.X * 1.5f + MathF.Abs(grid.spacing.X)) * MathF.Abs(m.M11);
                halfY = (grid.cellSize.Y * 1.5f + MathF.Abs(grid.spacing.Y)) * MathF.Abs(m.M22);
            }
            int from = 0, to = children.Count;
            if (cull && m.M22 > 0 && grid!.ChildrenFallInOrder)
            {
                // Rows from the top: halve to the first child not above the clip and the first wholly below it.
                from = FirstAtOrBelow(children, m.M22, m.M42 - halfY, _clip.yMax, orAt: true);
                to = FirstAtOrBelow(children, m.M22, m.M42 + halfY, _clip.yMin, orAt: false);
                SkippedNodes += from + children.Count - Math.Max(from, to);
                if (to < from) to = from;
            }
            for (int i = from; i < to; i++)
            {
                if (cull)
                {
                    var at = children[i].LocalPosition;
                    float cx = at.X * m.M11 + m.M41, cy = at.Y * m.M22 + m.M42;
                    if (cy + halfY < _clip.yMin || cy - halfY > _clip.yMax || cx + halfX < _clip.xMin || cx - halfX > _clip.xMax) { SkippedNodes++; continue; }
                }
                int s = Commands.Count;
                Visit(children[i], m, alpha);
                if (Commands.Count > s) _ranges.Add((s, Commands.Count));
            }
            if (_ranges.Count > 1) Interleave(start);
            return;
        }
        for (int i = 0; i < children.Count; i++) Visit(children[i], m, alpha);
    }

    /// <summary>
    /// Of children whose places fall from the first to the last, the first whose y * scale + offset
    /// is below <paramref name="limit"/> (or at it, with <paramref name="orAt"/>).
    /// </summary>
    static int FirstAtOrBelow(IReadOnlyList<Node> children, float scale, float offset, float limit, bool orAt)
    {
        int lo = 0, hi = children.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            float y = children[mid].LocalPosition.Y * scale + offset;
            if (y < limit || (orAt && y == limit)) hi = mid; else lo = mid + 1;
        }
        return lo;
    }

    readonly List<(int start, int end)> _ranges = new();
    readonly List<DrawCommand> _scratch = new();
    int[] _heads = new int[16];

    /// <summary>
    /// Negative spacing lets children overlap, where reordering would change what covers what, so
    /// such a group is passed over. The grid stays null for horizontal and vertical groups: they
    /// are batched, but their children are not skipped by cell.
    /// </summary>
    static bool BatchesChildren(Node n, out GridLayoutGroup? grid)
    {
        grid = null;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            switch (comps[i])
            {
                case GridLayoutGroup g when g.Enabled && g.spacing.X >= 0 && g.spacing.Y >= 0: grid = g; return true;
                case HorizontalOrVerticalLayoutGroup h when h.Enabled && h.spacing >= 0: return true;
            }
        return false;
    }

    /// <summary>
    /// Text keys are -1 or lower, which keeps them apart from non-negative texture ids. Fonts with
    /// equal hashes merely share a group. Clips get long.MinValue, which Interleave also uses for
    /// "no key found"; it returns early when a clip is present.
    /// </summary>
    static long Key(in DrawCommand c) => c.Kind switch
    {
        DrawCommandKind.Quad => c.Texture?.Id ?? 0,
        DrawCommandKind.Text => -1 - (long)(uint)(c.Font?.GetHashCode() ?? 0),
        _ => long.MinValue,
    };

    /// <summary>
    /// Takes from each range the leading commands that match the current key, then moves to the key
    /// the first unfinished range needs. Two cards of panel, picture, title sharing textures become
    /// panel, panel, picture, picture, title, title: three batches in place of six. Heads only move
    /// forward, so order within a range holds.
    /// </summary>
    void Interleave(int start)
    {
        // The span points into the list's own storage, so nothing may be added to Commands while
        // it is used. The new order is gathered in _scratch first, as writing in place would
        // overwrite commands not yet read.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Commands);
        for (int i = start; i < span.Length; i++) if (span[i].Kind == DrawCommandKind.Clip) return; // a masked child keeps the plain order
        int n = _ranges.Count;
        if (_heads.Length < n) _heads = new int[n * 2];
        for (int i = 0; i < n; i++) _heads[i] = _ranges[i].start;
        _scratch.Clear();
        long current = Key(span[_ranges[0].start]);
        int total = Commands.Count - start;
        while (_scratch.Count < total)
        {
            bool any = false;
            long next = long.MinValue;
            for (int i = 0; i < n; i++)
            {
                int end = _ranges[i].end;
                while (_heads[i] < end && Key(span[_heads[i]]) == current) { _scratch.Add(span[_heads[i]]); _heads[i]++; any = true; }
                if (_heads[i] < end && next == long.MinValue) next = Key(span[_heads[i]]);
            }
            if (!any && next != long.MinValue) current = next;
            else if (any)
            {
                // Continue with the key the first unfinished child needs next.
                for (int i = 0; i < n; i++) if (_heads[i] < _ranges[i].end) { current = Key(span[_heads[i]]); break; }
            }
        }
        for (int i = 0; i < total; i++) span[start + i] = _scratch[i];
    }

    /// <summary>
    /// Takes the extremes of all four corners, because rotation or mirroring can make any of them
    /// the lowest or leftmost. For a rotated shape the box is larger than the shape, so culling
    /// errs towards drawing.
    /// </summary>
    static Rect Bounds(Rect r, in Matrix4x4 m)
    {
        var a = MatrixUtil.Transform(r.min, m);
        var b = MatrixUtil.Transform(new Vector2(r.xMin, r.yMax), m);
        var c = MatrixUtil.Transform(r.max, m);
        var d = MatrixUtil.Transform(new Vector2(r.xMax, r.yMin), m);
        return Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                           MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    static Color32 Tint(Color c, Color tint, float alpha)
    {
        var k = c * tint;
        k.a *= alpha;
        return k;
    }

    void CountArea(float x0, float y0, float x1, float y1)
    {
        float w = MathF.Min(x1, _clip.xMax) - MathF.Max(x0, _clip.xMin), h = MathF.Min(y1, _clip.yMax) - MathF.Max(y0, _clip.yMin);
        if (w > 0 && h > 0) _drawnArea += (double)w * h;
    }

    void AddSolid(Rect r, Color color)
    {
        if (RepaintsClear(null, color)) return;
        CountArea(r.xMin, r.yMin, r.xMax, r.yMax);
        Commands.Add(new DrawCommand
        {
            Kind = DrawCommandKind.Quad, P0 = r.min, P1 = new Vector2(r.xMin, r.yMax), P2 = r.max, P3 = new Vector2(r.xMax, r.yMin),
            UvMin = Vector2.Zero, UvMax = Vector2.One, Color = color,
        });
        Quads++;
    }

    void AddQuad(Texture2D? tex, Rect local, Rect uv, in Matrix4x4 m, Color32 color, bool snap = false)
    {
        if (local.width <= 0 || local.height <= 0) return;
        var p0 = MatrixUtil.Transform(local.min, m);
        var p1 = MatrixUtil.Transform(new Vector2(local.xMin, local.yMax), m);
        var p2 = MatrixUtil.Transform(local.max, m);
        var p3 = MatrixUtil.Transform(new Vector2(local.xMax, local.yMin), m);
        if (snap && p0.X == p1.X && p0.Y == p3.Y && p2.X > p0.X && p2.Y > p0.Y)
        {
            // Pixel art drawn upright on a screen canvas lands on whole pixels: a picture placed
            // half a pixel off would show every other row of its pixels one pixel taller.
            float l = MathF.Floor(p0.X + 0.5f), b = MathF.Floor(p0.Y + 0.5f), r = MathF.Floor(p2.X + 0.5f), t = MathF.Floor(p2.Y + 0.5f);
            p0 = new Vector2(l, b); p1 = new Vector2(l, t); p2 = new Vector2(r, t); p3 = new Vector2(r, b);
        }
        float x0 = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), x1 = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        float y0 = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)), y1 = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
        if (x1 <= _clip.xMin || x0 >= _clip.xMax || y1 <= _clip.yMin || y0 >= _clip.yMax) { Culled++; return; }
        if (RepaintsClear(tex, color)) return;
        CountArea(x0, y0, x1, y1);
        Commands.Add(new DrawCommand
        {
            Kind = DrawCommandKind.Quad, Texture = tex, P0 = p0, P1 = p1, P2 = p2, P3 = p3,
            UvMin = uv.min, UvMax = uv.max, Color = color,
        });
        Quads++;
    }

    void AddImage(Image img, in Matrix4x4 m, float alpha)
    {
        var color = Tint(img.color, img.stateTint, alpha);
        if (color.a == 0) return;
        var rt = img.rectTransform;
        var r = rt.rect;
        var sprite = img.sprite;
        var tex = sprite?.texture ?? img.texture;
        if (tex != null && tex.IsDestroyed) tex = null;
        var uv = sprite?.uv ?? img.uvRect;

        if (img.preserveAspect && tex != null)
        {
            float sw = sprite?.rect.width ?? tex.width * uv.width, sh = sprite?.rect.height ?? tex.height * uv.height;
            if (sw > 0 && sh > 0)
            {
                float k = MathF.Min(r.width / sw, r.height / sh);
                var size = new Vector2(sw * k, sh * k);
                r = new Rect(r.center - size / 2, size);
            }
        }

        if (img.type == Image.Type.Filled && img.fillAmount < 1)
        {
            float f = Math.Clamp(img.fillAmount, 0, 1);
            if (f <= 0) return;
            if (img.fillMethod == Image.FillMethod.Horizontal) { r.width *= f; uv.width *= f; }
            else { r.height *= f; uv.height *= f; }
        }

        Sprite? sliced = null;
        float borderScale = 1f / Math.Max(0.0001f, img.pixelsPerUnitMultiplier);
        if (sprite == null && img.cornerRadius > 0) { sliced = BuiltinSprites.RoundedPanel; borderScale = img.cornerRadius / BuiltinSprites.RoundedBorderTexels; tex = sliced.texture; }
        else if (img.type == Image.Type.Sliced && sprite != null && sprite.border != Vector4.Zero) sliced = sprite;

        bool snap = _flat && tex != null && tex.filterMode == FilterMode.Point;
        // Not where the whole quad lands on whole pixels: its squares, each on whole pixels, would not meet its edges.
        if (sliced == null && tex != null && !snap && img.skipClearBlocks > 0 && sprite == null && img.type == Image.Type.Simple && !img.preserveAspect
            && uv.xMin == 0 && uv.yMin == 0 && uv.xMax == 1 && uv.yMax == 1 && !tex.IsSingleChannel && tex.HasCpuCopy)
        {
            AddShownBlocks(tex, img.skipClearBlocks, r, m, color);
            return;
        }
        if (sliced == null && !snap && img.hiddenUnder is { } over && color.a == 255 && alpha >= 1 && AddUncovered(img, tex, r, uv, m, color, over)) return;
        if (sliced == null) { AddQuad(tex, r, uv, m, color, snap); return; }
        AddSliced(sliced, r, borderScale, m, color);
    }

    /// <summary>Which squares of a texture hold a texel that is not clear, as of its last <see cref="Texture2D.Apply"/>.</summary>
    sealed class ShownBlocks
    {
        public int Version = -1, Block, Columns, Rows;
        public bool[] Shown = [];
        /// <summary>Every texel of the square is opaque.</summary>
        public bool[] Opaque = [];
    }

    // Weak keys: a board's overlay goes with its picture, and its squares with it.
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, ShownBlocks> _shownBlocks = new();

    ShownBlocks BlocksOf(Texture2D tex, int block)
    {
        if (!_shownBlocks.TryGetValue(tex, out var b)) { b = new ShownBlocks(); _shownBlocks.Add(tex, b); }
        if (b.Version == tex.Version && b.Block == block) return b;
        int w = tex.width, h = tex.height, cols = (w + block - 1) / block, rows = (h + block - 1) / block;
        if (b.Shown.Length != cols * rows) { b.Shown = new bool[cols * rows]; b.Opaque = new bool[cols * rows]; }
        else Array.Clear(b.Shown);
        Array.Fill(b.Opaque, true);
        var px = tex.PixelSpan;
        for (int y = 0; y < h; y++)
        {
            int row = y / block * cols, at = y * w;
            for (int x = 0; x < w; x++)
            {
                byte a = px[at + x].a;
                if (a != 0) b.Shown[row + x / block] = true;
                if (a != 255) b.Opaque[row + x / block] = false;
            }
        }
        (b.Version, b.Block, b.Columns, b.Rows) = (tex.Version, block, cols, rows);
        return b;
    }

    /// <summary>A whole texture over <paramref name="r"/>, as one quad per run of squares in a row that show something.</summary>
    void AddShownBlocks(Texture2D tex, int block, Rect r, in Matrix4x4 m, Color32 color)
    {
        var b = BlocksOf(tex, block);
        float tw = tex.width, th = tex.height;
        for (int by = 0; by < b.Rows; by++)
        {
            int bx = 0;
            while (bx < b.Columns)
            {
                if (!b.Shown[by * b.Columns + bx]) { bx++; continue; }
                int start = bx;
                while (bx < b.Columns && b.Shown[by * b.Columns + bx]) bx++;
                float u0 = start * block / tw, u1 = Math.Min(bx * block, tex.width) / tw;
                float v0 = by * block / th, v1 = Math.Min((by + 1) * block, tex.height) / th;
                // The whole quad's edges where a run reaches them, so the outline is the same to the last bit.
                float x0 = start == 0 ? r.xMin : r.xMin + r.width * u0, x1 = bx == b.Columns ? r.xMax : r.xMin + r.width * u1;
                float y0 = by == 0 ? r.yMin : r.yMin + r.height * v0, y1 = by == b.Rows - 1 ? r.yMax : r.yMin + r.height * v1;
                AddQuad(tex, Rect.MinMax(x0, y0, x1, y1), Rect.MinMax(u0, v0, bx == b.Columns ? 1 : u1, by == b.Rows - 1 ? 1 : v1), m, color);
            }
        }
    }

    readonly List<float> _cutsX = new(), _cutsY = new();

    /// <summary>
    /// The whole quad of <paramref name="img"/> under <paramref name="over"/>, without the parts
    /// under its wholly opaque squares: false (nothing added) when the two do not lie flat on each
    /// other the plain way, and the quad is drawn whole.
    /// </summary>
    bool AddUncovered(Image img, Texture2D? tex, Rect r, Rect uv, in Matrix4x4 m, Color32 color, Image over)
    {
        if (over.IsDestroyed || !over.IsActiveAndEnabled || over.skipClearBlocks <= 0 || over.sprite != null || over.type != Image.Type.Simple || over.preserveAspect) return false;
        var otex = over.texture;
        if (otex == null || otex.IsDestroyed || otex.IsSingleChannel || !otex.HasCpuCopy) return false;
        // Drawn whole and moved onto whole pixels (see AddImage), its squares are not where they would be cut out here.
        if (_flat && otex.filterMode == FilterMode.Point) return false;
        var ouv = over.uvRect;
        if (ouv.xMin != 0 || ouv.yMin != 0 || ouv.xMax != 1 || ouv.yMax != 1) return false;
        if (Tint(over.color, over.stateTint, 1).a != 255) return false;
        // This image's space to the overlay's: both upright, unrotated.
        if (!Matrix4x4.Invert(over.Node.WorldMatrix, out var toOver)) return false;
        var k = img.Node.WorldMatrix * toOver;
        if (k.M12 != 0 || k.M21 != 0 || k.M11 <= 0 || k.M22 <= 0) return false;
        var or = over.rectTransform.rect;
        if (or.width <= 0 || or.height <= 0) return false;
        var b = BlocksOf(otex, over.skipClearBlocks);
        // Square edges in this image's space: overlay x = local x * M11 + M41.
        float sx = or.width * b.Block / otex.width, sy = or.height * b.Block / otex.height;
        Cuts(_cutsX, r.xMin, r.xMax, or.xMin, or.width, sx, b.Columns, k.M11, k.M41);
        Cuts(_cutsY, r.yMin, r.yMax, or.yMin, or.height, sy, b.Rows, k.M22, k.M42);
        for (int j = 0; j + 1 < _cutsY.Count; j++)
        {
            float y0 = _cutsY[j], y1 = _cutsY[j + 1];
            int row = SquareAt((y0 + y1) / 2 * k.M22 + k.M42 - or.yMin, sy, or.height, b.Rows);
            int i = 0;
            while (i + 1 < _cutsX.Count)
            {
                if (Hidden(i, row)) { i++; continue; }
                int start = i;
                while (i + 1 < _cutsX.Count && !Hidden(i, row)) i++;
                float x0 = _cutsX[start], x1 = _cutsX[i];
                var part = Rect.MinMax(x0, y0, x1, y1);
                var puv = Rect.MinMax(uv.xMin + uv.width * (x0 - r.xMin) / r.width, uv.yMin + uv.height * (y0 - r.yMin) / r.height,
                                      x1 == r.xMax ? uv.xMax : uv.xMin + uv.width * (x1 - r.xMin) / r.width, y1 == r.yMax ? uv.yMax : uv.yMin + uv.height * (y1 - r.yMin) / r.height);
                AddQuad(tex, part, puv, m, color);
            }
        }
        return true;

        bool Hidden(int i, int row)
        {
            if (row < 0) return false;
            int col = SquareAt((_cutsX[i] + _cutsX[i + 1]) / 2 * k.M11 + k.M41 - or.xMin, sx, or.width, b.Columns);
            return col >= 0 && b.Opaque[row * b.Columns + col];
        }
    }

    /// <summary>The square of a row or column at <paramref name="at"/> from the overlay's edge; -1 outside it.</summary>
    static int SquareAt(float at, float size, float extent, int count)
    {
        if (at < 0 || at >= extent) return -1;
        return Math.Min((int)(at / size), count - 1);
    }

    /// <summary>
    /// The edges along one axis of a rectangle from <paramref name="min"/> to <paramref name="max"/>
    /// in its own space: its own two, and every edge of the overlay's squares (overlay = own *
    /// <paramref name="scale"/> + <paramref name="offset"/>) that falls inside, in order.
    /// </summary>
    static void Cuts(List<float> cuts, float min, float max, float start, float extent, float square, int count, float scale, float offset)
    {
        cuts.Clear();
        cuts.Add(min);
        for (int i = 0; i <= count; i++)
        {
            float e = (start + Math.Min(i * square, extent) - offset) / scale;
            if (e > min && e < max && e > cuts[^1]) cuts.Add(e);
        }
        cuts.Add(max);
    }

    void AddSliced(Sprite s, Rect r, float borderScale, in Matrix4x4 m, Color32 color)
    {
        var b = s.border * borderScale; // left, bottom, right, top in units
        // Borders never overlap: shrink them when the rectangle is smaller than both together.
        float kx = b.X + b.Z > r.width ? r.width / (b.X + b.Z) : 1, ky = b.Y + b.W > r.height ? r.height / (b.Y + b.W) : 1;
        // Borders of 30 + 30 in a width of 40 scale by 40 / 60 to 20 + 20; the middle column is
        // then empty and AddQuad drops it.
        float l = b.X * kx, rr = b.Z * kx, bo = b.Y * ky, t = b.W * ky;
        Span<float> xs = [r.xMin, r.xMin + l, r.xMax - rr, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + bo, r.yMax - t, r.yMax];
        var tr = s.rect; float tw = s.texture.width, th = s.texture.height;
        // Texture cuts use the unscaled border in texels, so a shrunken corner still shows its
        // whole artwork.
        Span<float> us = [tr.xMin / tw, (tr.xMin + s.border.X) / tw, (tr.xMax - s.border.Z) / tw, tr.xMax / tw];
        Span<float> vs = [tr.yMin / th, (tr.yMin + s.border.Y) / th, (tr.yMax - s.border.W) / th, tr.yMax / th];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                AddQuad(s.texture, Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]), Rect.MinMax(us[i], vs[j], us[i + 1], vs[j + 1]), m, color);
    }

    void AddText(Text txt, in Matrix4x4 m, float alpha)
    {
        if (txt.text.Length == 0) return;
        var color = Tint(txt.color, txt.stateTint, alpha);
        if (color.a == 0) return;
        var r = txt.rectTransform.rect;
        var lines = txt.GetLines();
        float lh = txt.LineHeight;
        int count = lines.Count;
        // The half unit forgives rounding: a height of 59.6 with lines of 20 keeps three lines,
        // not two. At least one line is kept however low the rectangle.
        if (txt.verticalOverflow == VerticalWrapMode.Truncate) count = Math.Min(count, Math.Max(1, (int)MathF.Floor((r.height + 0.5f) / lh)));
        float block = count * lh;
        // The factor shares out the spare height: 100 high, a 40 block and 0.5 start the text 30
        // below the top. An overflowing block makes the spare negative, and the text then rises
        // above the rectangle.
        float top = r.yMax - (r.height - block) * AnchorMath.YFromTop(txt.alignment);
        float ax = AnchorMath.X(txt.alignment);
        for (int i = 0; i < count; i++)
        {
            var line = lines[i];
            // An empty line draws nothing but keeps its height, as positions come from the index
            // i.
            if (line.Length == 0) continue;
            float w = txt.GetLineWidth(i);
            // Splits the extra line height evenly above and below: line height 24 at font size 20
            // lowers the corner by 2.
            var tl = new Vector2(r.xMin + (r.width - w) * ax, top - i * lh - (lh - txt.fontSize) / 2);
            var p0 = MatrixUtil.Transform(tl, m);
            var px = MatrixUtil.Transform(tl + Vector2.UnitX, m) - p0;
            var py = MatrixUtil.Transform(tl + Vector2.UnitY, m) - p0;
            // Scales the font by the transformed vertical unit: size 30 at 0.75 becomes 22.5
            // pixels.
            float size = txt.fontSize * py.Length();
            var bounds = Bounds(new Rect(tl.X, tl.Y - txt.fontSize, w, txt.fontSize), m);
            if (!bounds.Overlaps(_clip)) { Culled++; continue; }
            Commands.Add(new DrawCommand
            {
                Kind = DrawCommandKind.Text, Text = line, Font = txt.EffectiveFont, FontSize = size,
                P0 = p0, P1 = px.LengthSquared() > 0 ? Vector2.Normalize(px) : Vector2.UnitX, Color = color,
            });
            Texts++;
        }
    }

    /// <summary>
    /// Particle positions are centres in the node's local space, so they move, turn and scale with
    /// the node. Each goes through AddQuad and is culled on its own, without pixel snapping.
    /// </summary>
    void AddParticles(ParticleSystem ps, in Matrix4x4 m, float alpha)
    {
        var parts = ps.particles;
        if (parts.Count == 0) return;
        var dot = BuiltinSprites.Dot;
        var uv = new Rect(0, 0, 1, 1);
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            var (size, c) = ps.Look(p);
            c.a *= alpha;
            if (c.a <= 0 || size <= 0) continue;
            AddQuad(dot.texture, new Rect(p.position - new Vector2(size / 2), new Vector2(size)), uv, m, c);
        }
    }
}

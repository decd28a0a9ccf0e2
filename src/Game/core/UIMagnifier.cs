using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Core;

/// <summary>
/// The magnifier (the options' switch): while a held drag paints, a round loupe above the pointer
/// shows the cells around the one under it, enlarged, with their numbers, so the player sees what
/// the cursor or finger covers. Its texture has one texel per screen pixel and its numbers are
/// text, so both stay crisp at any zoom of the board.
/// </summary>
public sealed class UIMagnifier : Component
{
    /// <summary>Cells across the loupe at most (odd, so the cell under the pointer is in the middle).</summary>
    public const int CELLS = 7;
    /// <summary>Side of one enlarged cell in canvas units at least.</summary>
    public const float CELL_UNITS = 36;
    /// <summary>How much larger a cell is in the loupe than on the board, at least.</summary>
    public const float ENLARGE = 1.4f;
    /// <summary>The loupe's widest: fewer cells beyond it (3 at least, however large they are).</summary>
    public const float MAX_UNITS = 300;
    /// <summary>Space between the pointer and the loupe's edge, canvas units.</summary>
    public const float GAP = 40;
    public const float RING = 6;

    public UIPaintBoard? mPaintBoard;
    /// <summary>Whether the switch is on; the options' stored value by default.</summary>
    public Func<bool> IsEnabled = () => DataSetting.Instance?.GetMagnifier() ?? false;

    public RectTransform mLoupe = null!;
    public Image mRing = null!;
    public Image mCells = null!;
    public readonly List<Text> mNumbers = new();

    /// <summary>The cell in the middle of the loupe (column, row from the bottom), while it shows.</summary>
    public (int col, int row) mCentre;
    /// <summary>Cells across the loupe now: fewer, larger ones when the board is zoomed in.</summary>
    public int mCellsAcross = CELLS;
    Texture2D? mTexture;
    (int col, int row, int version, int px, int colour) mDrawn = (int.MinValue, 0, 0, 0, 0);

    public bool IsShowing => mLoupe.Node.ActiveSelf;

    public static UIMagnifier Build(Node canvas)
    {
        var holder = UIBuild.Stretched(canvas, "Magnifier");
        var m = holder.Node.AddComponent<UIMagnifier>();
        var loupe = UIBuild.Rect(holder.Node, "Loupe", new Vector2(CELLS * CELL_UNITS));
        loupe.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(CELLS * CELL_UNITS + 2 * RING));
        m.mLoupe = loupe;
        // A soft edge, the teal ring and the cells inside it.
        var edge = UIBuild.Image(loupe.Node, "Edge", Theme.CardEdge);
        edge.rectTransform.Fill(-Theme.CardEdgeWidth, -Theme.CardEdgeWidth, -Theme.CardEdgeWidth, -Theme.CardEdgeWidth);
        edge.cornerRadius = (CELLS * CELL_UNITS) / 2 + RING + Theme.CardEdgeWidth;
        edge.raycastTarget = false;
        m.mRing = UIBuild.Image(loupe.Node, "Ring", Theme.Header);
        m.mRing.rectTransform.Fill();
        m.mRing.cornerRadius = (CELLS * CELL_UNITS) / 2 + RING;
        m.mRing.raycastTarget = false;
        m.mCells = UIBuild.Image(loupe.Node, "Cells", Color.white);
        m.mCells.rectTransform.Pin(Pin.Center, new Vector2(CELLS * CELL_UNITS));
        m.mCells.raycastTarget = false;
        for (int i = 0; i < CELLS * CELLS; i++)
        {
            var t = UIBuild.Text(m.mCells.Node, "Number" + i, "", 20, Theme.Ink, TextAnchor.MiddleCenter, new Vector2(CELL_UNITS));
            t.font = Theme.BoldFont;
            t.raycastTarget = false;
            m.mNumbers.Add(t);
        }
        loupe.Node.SetActive(false);
        return m;
    }

    /// <summary>Where the pointer paints now (screen pixels, y up), or null when no held drag paints.</summary>
    Vector2? PaintingAt()
    {
        var board = mPaintBoard ??= PictureControl.Current?.uiPaintBoard;
        if (board == null || !board.IsReady || !board.mPointDown || !board.mScrawl) return null;
        return board.lastScrawlPos;
    }

    protected override void LateUpdate()
    {
        var at = IsEnabled() ? PaintingAt() : null;
        if (at == null || !Place(at.Value))
        {
            if (mLoupe.Node.ActiveSelf) mLoupe.Node.SetActive(false);
            return;
        }
        if (!mLoupe.Node.ActiveSelf) mLoupe.Node.SetActive(true);
    }

    /// <summary>Puts the loupe above the pointer (below it at the top of the screen) and draws the cells around it; false off the board.</summary>
    bool Place(Vector2 screen)
    {
        var board = mPaintBoard!;
        var cam = PictureControl.Current?.BoardCamera;
        var canvas = Node.GetComponentInParent<Canvas>();
        if (cam == null || canvas == null || board.mButtonSize <= 0 || board.mCurrentTextureWidth <= 0) return false;
        var b = cam.ScreenToBoard(screen);
        float half = UIPaintBoard.BOARD_SIZE / 2;
        if (!(b.X >= -half && b.X < half && b.Y >= -half && b.Y < half)) return false;
        int col = (int)MathF.Floor((b.X + half) / board.mButtonSize), row = (int)MathF.Floor((b.Y + half) / board.mButtonSize);

        // One texel per screen pixel: the loupe is as many units as its whole cells of pixels make.
        // A cell is larger than on the board; zoomed in, the loupe holds fewer of them.
        float scale = canvas.scaleFactor;
        float onBoard = board.mButtonSize * cam.PixelsPerBoardUnit;
        int px = Math.Max(8, (int)MathF.Round(MathF.Max(CELL_UNITS * scale, onBoard * ENLARGE)));
        int across = CELLS;
        while (across > 3 && across * px > MAX_UNITS * scale) across -= 2;
        mCellsAcross = across;
        float side = across * px / scale;
        mCells.rectTransform.sizeDelta = new Vector2(side);
        mLoupe.sizeDelta = new Vector2(side + 2 * RING);
        mRing.cornerRadius = side / 2 + RING;

        var p = canvas.ScreenToWorld(screen);
        float r = side / 2 + RING;
        var size = canvas.canvasSize;
        float y = p.Y + GAP + r;
        if (y + r > size.Y) y = p.Y - GAP - r;
        float x = Math.Clamp(p.X, r + Theme.Unit, Math.Max(r + Theme.Unit, size.X - r - Theme.Unit));
        mLoupe.anchoredPosition = new Vector2(x, y);

        Draw(board, col, row, px, across);
        return true;
    }

    void Draw(UIPaintBoard board, int col, int row, int px, int cells)
    {
        var overlay = board.mPaintedTexture;
        var level = PictureControl.Current?.mCurrentDataLevel;
        if (overlay == null || level == null) return;
        int colour = PictureControl.Current?.mCurrentColorIndex ?? 0;
        if (mDrawn == (col, row, overlay.Version, px * 16 + cells, colour)) return;
        mDrawn = (col, row, overlay.Version, px * 16 + cells, colour);
        mCentre = (col, row);

        int n = cells * px;
        if (mTexture == null || mTexture.width != n)
        {
            mTexture?.Destroy();
            mTexture = new Texture2D(n, n) { filterMode = FilterMode.Point, name = "magnifier" };
            mCells.texture = mTexture;
        }
        var dst = mTexture.PixelSpan;
        int w = board.mCurrentTextureWidth, h = board.mCurrentTextureHeight;
        var target = level.levelTargetColorIds;
        Color32 outside = Theme.Background, line = new(222, 222, 228, 255), clear = default;
        Color32 ring = Theme.Accent;
        float radius = n / 2f, radius2 = radius * radius;
        int k = cells / 2;
        for (int i = cells * cells; i < mNumbers.Count; i++)
            if (mNumbers[i].Node.ActiveSelf) mNumbers[i].Node.SetActive(false);
        for (int cy = 0; cy < cells; cy++)
            for (int cx = 0; cx < cells; cx++)
            {
                int c = col + cx - k, rr = row + cy - k;
                int index = c + rr * w;
                bool cell = c >= 0 && c < w && rr >= 0 && rr < h && index < target.Count && target[index] >= 0;
                Color32 fill = outside;
                if (cell)
                {
                    // As on the board: the painted overlay over the white number layer.
                    var o = overlay.GetPixel32(c, rr);
                    float a = o.a / 255f;
                    fill = new Color32((byte)(255 + (o.r - 255) * a), (byte)(255 + (o.g - 255) * a), (byte)(255 + (o.b - 255) * a), 255);
                }
                bool centre = cx == k && cy == k;
                for (int y = 0; y < px; y++)
                {
                    int ty = cy * px + y;
                    var rowSpan = dst.Slice(ty * n + cx * px, px);
                    for (int x = 0; x < px; x++)
                    {
                        int tx = cx * px + x;
                        float dx = tx + 0.5f - radius, dy = ty + 0.5f - radius;
                        if (dx * dx + dy * dy > radius2) { rowSpan[x] = clear; continue; }
                        bool edge = x == 0 || y == 0;
                        bool frame = centre && (x < 3 || y < 3 || x >= px - 3 || y >= px - 3);
                        rowSpan[x] = frame ? ring : cell && edge ? line : fill;
                    }
                }
                var number = mNumbers[cx + cy * cells];
                float ccx = (cx + 0.5f) * px - radius, ccy = (cy + 0.5f) * px - radius;
                bool inside = ccx * ccx + ccy * ccy <= (radius - px * 0.35f) * (radius - px * 0.35f);
                bool painted = cell && overlay.GetPixel32(c, rr).a == 255;
                bool show = cell && inside && !painted;
                if (number.Node.ActiveSelf != show) number.Node.SetActive(show);
                if (!show) continue;
                number.text = (target[index] + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                float unit = mCells.rectTransform.sizeDelta.X / cells;
                number.rectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2((cx + 0.5f) * unit, (cy + 0.5f) * unit), new Vector2(unit));
                number.fontSize = (int)MathF.Round(unit * (target[index] >= 99 ? 0.42f : 0.55f));
            }
        mTexture.MarkAllDirty();
        mTexture.Apply(false);
    }

    protected override void OnDestroy()
    {
        mTexture?.Destroy();
        mTexture = null;
    }
}

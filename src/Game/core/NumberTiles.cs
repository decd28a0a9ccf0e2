using System.Collections;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Core;

/// <summary>
/// The board's number layer: grey tiles of up to 25 x 25 cells, 40 texels a cell, holding every
/// cell's glyph and the picture's outline. They are written whole as they are made, uploaded once
/// and let go of on the CPU side; nothing draws into them after the build.
/// </summary>
public sealed class NumberTiles
{
    public const int NUMBER_SPRITE_SIZE = 40;
    /// <summary>Texels of a number tile's side at most (25 cells of 40).</summary>
    public const int TILE_TEXELS = 1000;
    /// <summary>Pictures with up to this many tiles make one a frame.</summary>
    public const int TILES_AT_ONE_A_FRAME = 25;
    /// <summary>
    /// Bytes of number tiles a bigger picture makes in one frame at most (six tiles of 1000 x 1000): writing them and
    /// their upload take about 3 and 5 ms of a frame, and a 256 x 256 picture's 121 tiles 21 frames.
    /// </summary>
    public const long TILE_BYTES_PER_FRAME = 6L * TILE_TEXELS * TILE_TEXELS;

    readonly UIPaintBoard mBoard;

    public NumberTiles(UIPaintBoard board) => mBoard = board;

    /// <summary>Cells per tile side: 25, or the picture's width when it is narrower.</summary>
    public int splitPixelSize;
    /// <summary>The number glyphs; entry k is the glyph of colour id k.</summary>
    public List<Sprite?> mBgText = new();
    /// <summary>The tiles, in tile order.</summary>
    public List<Image> mBgSplit = new();
    /// <summary>The tiles' nodes, destroyed at teardown.</summary>
    public readonly List<Node> mSplitPool = new();
    public Color32[] linePixels = Array.Empty<Color32>();

    int mTileColumns, mTileRows, mTileTexels;
    /// <summary>The grey of each glyph sheet, made once per build.</summary>
    readonly Dictionary<Texture2D, byte[]> mGlyphGrey = new();
    readonly HashSet<int> mMissingGlyphsLogged = new();

    World World => mBoard.World;
    Image Layer => mBoard.mBg;

    /// <summary>Once, when the controller is made.</summary>
    public void LoadGlyphs() => mBgText = BlockNumbers.Load(World);

    public bool HasGlyph(int id) => (uint)id < (uint)mBgText.Count && mBgText[id] != null;

    /// <summary>A new picture: no tiles listed, and every missing glyph is worth a line again.</summary>
    public void NewPicture()
    {
        mBgSplit = new List<Image>();
        mSplitPool.Clear();
        mMissingGlyphsLogged.Clear();
    }

    /// <summary>
    /// Makes the tiles, each written whole as it is made (every cell's glyph row by row, then the
    /// picture's outline wherever it falls in the tile, also the lines of cells of the tiles to the
    /// left and above), so a big picture never holds more than a frame's tiles in memory. One tile a
    /// frame, or for a picture of more than <see cref="TILES_AT_ONE_A_FRAME"/> tiles up to
    /// <see cref="TILE_BYTES_PER_FRAME"/> bytes of them.
    /// </summary>
    public IEnumerator Make(int width, int height, List<int> targetIds, Func<bool> superseded)
    {
        const int S = NUMBER_SPRITE_SIZE;
        const float BOARD = UIPaintBoard.BOARD_SIZE;
        linePixels = new Color32[S];
        Array.Fill(linePixels, new Color32(0, 0, 0, 255));
        splitPixelSize = Math.Min(TILE_TEXELS / S, width);
        int split = splitPixelSize;
        mTileColumns = (width + split - 1) / split;
        mTileRows = (height + split - 1) / split;
        mTileTexels = S * split;
        int count = mTileColumns * mTileRows;
        DestroyTiles();
        mBgSplit = new List<Image>(count);
        float w = split * BOARD / width, h = split * BOARD / height;
        long tileBytes = (long)mTileTexels * mTileTexels, thisFrame = 0;
        // A picture of up to 25 tiles (125 cells across) takes a tile a frame, as it always has;
        // a bigger one several, or a 256 x 256 picture's 121 tiles would take two seconds.
        long budget = count > TILES_AT_ONE_A_FRAME ? TILE_BYTES_PER_FRAME : tileBytes;
        var layer = Layer.Node;
        for (int t = 0; t < count; t++)
        {
            if (thisFrame > 0 && thisFrame + tileBytes > budget)
            {
                thisFrame = 0;
                yield return Wait.EndOfFrame;
                if (superseded()) yield break;
            }
            var node = World.Templates.Instantiate(UIImageSplitItem.PATH, layer) ?? UIImageSplitItem.Build(World, layer);
            node.Name = "Tile" + t;
            var image = node.GetComponent<Image>() ?? node.AddComponent<Image>();
            var tex = new Texture2D(mTileTexels, mTileTexels, TextureFormat.R8, false) { filterMode = FilterMode.Point, name = "number-tile-" + t };
            FillTile(tex, t % mTileColumns, t / mTileColumns, width, height, targetIds);
            // Never written again: uploaded once, without mipmaps, and its CPU copy let go.
            tex.Apply(false, true);
            image.texture = tex;
            image.color = Color.white;
            image.raycastTarget = false;
            image.hiddenUnder = mBoard.mBgPainted; // no need to draw the numbers of cells painted over
            var rt = image.rectTransform;
            rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f),
                new Vector2(w * (t % mTileColumns) - (BOARD - w) / 2, h * (t / mTileColumns) - (BOARD - h) / 2), new Vector2(w, h));
            node.LocalScale = Vector3.One;
            mBgSplit.Add(image);
            mSplitPool.Add(node);
            thisFrame += tileBytes;
        }
        yield return Wait.EndOfFrame;
        mGlyphGrey.Clear();
    }

    byte[] GreyOfSheet(Texture2D sheet)
    {
        if (mGlyphGrey.TryGetValue(sheet, out var grey)) return grey;
        var px = sheet.PixelSpan;
        grey = new byte[px.Length];
        for (int i = 0; i < px.Length; i++) grey[i] = Texture2D.GreyOf(px[i]);
        mGlyphGrey[sheet] = grey;
        return grey;
    }

    /// <summary>The glyph of a pixel's cell, or null (no cell there, no such glyph, or outside the picture).</summary>
    Sprite? GlyphAt(int c, int r, int width, int height, List<int> targetIds)
    {
        if ((uint)c >= (uint)width || (uint)r >= (uint)height) return null;
        int id = targetIds[c + r * width];
        return (uint)id < (uint)mBgText.Count ? mBgText[id] : null;
    }

    /// <summary>
    /// Writes a tile's texels: each cell's glyph, white where there is no cell (or no glyph, or no
    /// picture); then every outline line that lands in this tile (see <see cref="DrawNumberToBg"/>).
    /// </summary>
    void FillTile(Texture2D tex, int tc, int tr, int width, int height, List<int> targetIds)
    {
        const int S = NUMBER_SPRITE_SIZE;
        const byte White = 255, Black = 0;
        int split = splitPixelSize, size = mTileTexels;
        var dst = tex.GreySpan;
        for (int br = 0; br < split; br++)
        {
            int r = tr * split + br;
            for (int bc = 0; bc < split; bc++)
            {
                int c = tc * split + bc;
                var glyph = GlyphAt(c, r, width, height, targetIds);
                int x0 = bc * S, y0 = br * S;
                if (glyph == null)
                {
                    for (int y = 0; y < S; y++) dst.Slice(x0 + (y0 + y) * size, S).Fill(White);
                    continue;
                }
                var sheet = glyph.texture;
                var src = GreyOfSheet(sheet);
                int gx = (int)glyph.rect.x, gy = (int)glyph.rect.y;
                for (int y = 0; y < S; y++)
                    src.AsSpan(gx + (gy + y) * sheet.width, S).CopyTo(dst.Slice(x0 + (y0 + y) * size, S));
            }
        }
        // The outline, after every glyph, as the cells' own lines were always drawn over the glyphs.
        int lastTileColumn = mTileColumns - 1;
        for (int br = 0; br < split; br++)
        {
            int r = tr * split + br;
            for (int bc = -1; bc < split; bc++)
            {
                int c = tc * split + bc;
                if (bc == -1 && tc == 0) continue;
                if (GlyphAt(c, r, width, height, targetIds) == null) continue; // no cell, or one without its glyph: no outline either
                int i = c + r * width;
                int x0 = bc * S, y0 = br * S;
                bool right = (i + 1) % width == 0 || targetIds[i + 1] == -1;
                if (right)
                {
                    // A line at x0 + 40: in this tile, or (for the last block of a tile) in column 0 of the
                    // next one, or (the picture's last tile column) the block's own last column.
                    int x = -1;
                    if (bc == -1) x = 0;
                    else if (bc < split - 1) x = x0 + S;
                    else if (tc == lastTileColumn) x = x0 + S - 1;
                    if (x >= 0)
                        for (int y = 0; y < S; y++) dst[x + (y0 + y) * size] = Black;
                }
                if (bc < 0) continue;
                bool bottom = i < width || targetIds[i - width] == -1;
                if (bottom)
                {
                    if (y0 > 0) dst.Slice(x0 + (y0 - 1) * size, S).Fill(Black);
                    else if (tr == 0) dst.Slice(x0 + y0 * size, S).Fill(Black);
                    // else: the top row of the tile below, written with that tile
                }
            }
        }
        // The bottom lines of the first row of the tile above fall into this tile's top row.
        int above = (tr + 1) * split;
        if (above < height)
            for (int bc = 0; bc < split; bc++)
            {
                int c = tc * split + bc;
                if (GlyphAt(c, above, width, height, targetIds) == null) continue;
                int i = c + above * width;
                if (targetIds[i - width] == -1) dst.Slice(bc * S + (size - 1) * size, S).Fill(Black);
            }
        tex.MarkAllDirty();
    }

    /// <summary>
    /// Copies a cell's glyph into its tile, and the picture's outline on its right and bottom when
    /// asked: a right line at column x0 + 40 of the tile, or column 0 of the next tile when that is
    /// past the tile's edge, or the block's own last column in the last tile column; a bottom line at
    /// row y0 - 1, or the top row of the tile below, or the block's own row 0 in the bottom tile row.
    /// The build writes all of this as it makes each tile (<see cref="FillTile"/>); this is for a
    /// tile still held in CPU memory, which a built board's tiles no longer are.
    /// </summary>
    public void DrawNumberToBg(int index, int id, bool drawRight, bool drawBottom)
    {
        int width = mBoard.Cells.mCurrentTextureWidth, split = splitPixelSize;
        if (width <= 0 || split <= 0) return;
        int c = index % width, r = index / width;
        int tc = c / split, tr = r / split;
        int tileIndex = tc + tr * mTileColumns;
        if ((uint)tileIndex >= (uint)mBgSplit.Count) return;
        var tile = mBgSplit[tileIndex].texture;
        var glyph = (uint)id < (uint)mBgText.Count ? mBgText[id] : null;
        if (tile is not { isReadable: true }) return;
        if (glyph == null)
        {
            LogMissingGlyph(id);
            return;
        }
        const int S = NUMBER_SPRITE_SIZE;
        const byte Black = 0;
        int x0 = S * (c - split * tc), y0 = S * (r - split * tr);
        int size = mTileTexels;
        var dst = tile.GreySpan;
        var sheet = glyph.texture;
        var src = GreyOfSheet(sheet);
        int gx = (int)glyph.rect.x, gy = (int)glyph.rect.y;
        for (int row = 0; row < S; row++)
            src.AsSpan(gx + (gy + row) * sheet.width, S).CopyTo(dst.Slice(x0 + (y0 + row) * size, S));
        if (drawRight)
        {
            var target = dst;
            int x = x0 + S;
            if (x >= size)
            {
                if (tc < mTileColumns - 1 && mBgSplit[tileIndex + 1].texture is { isReadable: true } next) { target = next.GreySpan; x = 0; }
                else if (tc < mTileColumns - 1) x = -1;
                else x = x0 + S - 1;
            }
            if (x >= 0)
                for (int row = 0; row < S; row++) target[x + (y0 + row) * size] = Black;
        }
        if (drawBottom)
        {
            if (y0 > 0) dst.Slice(x0 + (y0 - 1) * size, S).Fill(Black);
            else if (tr > 0)
            {
                if (mBgSplit[tileIndex - mTileColumns].texture is { isReadable: true } below) below.GreySpan.Slice(x0 + (size - 1) * size, S).Fill(Black);
            }
            else dst.Slice(x0 + y0 * size, S).Fill(Black);
        }
        tile.MarkAllDirty();
    }

    public void LogMissingGlyph(int id)
    {
        if (mMissingGlyphsLogged.Add(id))
            World.Log.Error($"UIPaintBoard: no number glyph for colour id {id} (the sheet has {mBgText.Count}); its cells show no number.");
    }

    /// <summary>Destroys every tile and its texture.</summary>
    public void TearDown()
    {
        DestroyTiles();
        foreach (var node in mSplitPool) DestroyTile(node);
        mSplitPool.Clear();
        mBgSplit = new List<Image>();
        mGlyphGrey.Clear();
    }

    void DestroyTiles()
    {
        if (Layer == null) return;
        foreach (var child in Layer.Node.Children.ToArray()) DestroyTile(child);
    }

    static void DestroyTile(Node node)
    {
        if (node.IsDestroyed) return;
        var tex = node.GetComponent<Image>()?.texture;
        node.Destroy();
        tex?.Destroy();
    }
}

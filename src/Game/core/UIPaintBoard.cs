using System.Collections;
using System.Numerics;
using MoxlenGame;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Catalogue;
using Tessera.Game.Ui;

namespace Tessera.Game.Core;

/// <summary>What the board asks of the game screen once a finished picture has zoomed out.</summary>
public interface ILevelFinishedScreen
{
    /// <summary>The last cell has just been painted right (before the zoom-out and the finished sequence).</summary>
    void PictureFinished() { }
    void ShowFinishedGame(bool playAnim);
}

/// <summary>
/// The square on which the open picture is painted. Cells are plain pooled objects; what the
/// player sees is three layers over the same 720 x 720 square: number tiles (glyphs and the
/// outline, written once at build time), the painted overlay (one texel per cell) and the pixel
/// image with its backing, whose opacity follows the camera.
/// </summary>
public sealed partial class UIPaintBoard : Component, ILevelPaintBoard
{
    public const int POOL_SIZE = 10000;
    public const int NUMBER_SPRITE_SIZE = 40;
    /// <summary>Texels of a number tile's side at most (25 cells of 40).</summary>
    public const int TILE_TEXELS = 1000;
    public const float BOARD_SIZE = 720f;
    /// <summary>Cells built between two frames.</summary>
    public const int BUILD_CELLS_PER_FRAME = 8000;
    /// <summary>Steps of the finished-picture replay at most, whatever the size.</summary>
    public const int REPLAY_STEPS = 500;
    /// <summary>
    /// The widest picture the board takes. Number tiles cost 40 x 40 texels (one byte each) per
    /// cell on the GPU, so a picture of 256 x 256 already needs 121 tiles of a megabyte.
    /// </summary>
    public const int MAX_WIDTH = 256;

    // ---- scene references ---------------------------------------------------------------------
    /// <summary>The number layer: the tiles are its children.</summary>
    public Image mBg = null!;
    /// <summary>The painted overlay, one texel per cell.</summary>
    public Image mBgPainted = null!;
    /// <summary>Backing of the pixel image: it fades with the image.</summary>
    public Image mImageBg = null!;
    /// <summary>The pixel image (the picture as seen from afar).</summary>
    public Image mImage = null!;
    /// <summary>Parent of the cells' positions (board-local units).</summary>
    public RectTransform mPixelsParent = null!;
    /// <summary>Where paint effects are shown.</summary>
    public Node? mEffectsParent;
    /// <summary>The artist-mode hint marker; stopped whenever a hint ends.</summary>
    public Node? mRipple;

    // ---- cells --------------------------------------------------------------------------------
    public readonly List<UIPixelButton> mPixelsPool = new();
    public readonly List<UIPixelButton> mImagePixelButtons = new();
    public readonly Dictionary<int, UIPixelButton> mPixelButtonsMap = new();
    public readonly List<UnfinishedCells> mSortedColorButtons = new();
    public readonly List<UIPixelButton> mAllColorButtons = new();

    public int mCurrentTextureWidth;
    public int mCurrentTextureHeight;
    public float mButtonSize;
    public int splitPixelSize;
    public List<Sprite?> mBgText = new();
    public List<Image> mBgSplit = new();
    public readonly List<Node> mSplitPool = new();
    public Color32[] linePixels = Array.Empty<Color32>();
    public bool tryToAddMywork;
    public bool isHintActive;
    public UIPixelButton? hintButton;
    public bool isBucketPainting;
    public ZoomCamera? mGameCamera;
    public Vector3 mDefaultCameraPos;

    /// <summary>The painted overlay's texture.</summary>
    public Texture2D? mPaintedTexture { get; private set; }
    /// <summary>The pixel image's texture.</summary>
    public Texture2D? mPixelTexture => mImage?.texture;
    /// <summary>True while a build runs.</summary>
    public bool IsBuilding { get; private set; }
    /// <summary>True once the last build finished (until <see cref="Recycle"/>).</summary>
    public bool IsReady { get; private set; }

    int mTileColumns, mTileRows, mTileTexels;
    /// <summary>Counts builds and teardowns: a build that finds it changed after a wait belongs to a board torn down since.</summary>
    int mBuildGeneration;
    Routine? mFillRoutine, mNarrowRoutine;
    readonly HashSet<int> mMissingGlyphsLogged = new();

    PictureControl? Ui => PictureControl.Current;

    // ---- set-up -------------------------------------------------------------------------------

    /// <summary>Once, when the controller is made: glyphs, the cell pool, and the board put away.</summary>
    public void Init()
    {
        mBgText = BlockNumbers.Load(World);
        while (mPixelsPool.Count < POOL_SIZE) mPixelsPool.Add(NewCell());
        Node.SetActive(false);
        mBg.Node.SetActive(false);
    }

    UIPixelButton NewCell() => new() { mTransform = mPixelsParent.Node, mPaintBoard = this };

    /// <summary>
    /// Builds the board of the current level across frames: tiles (one per frame), then the cells
    /// (a frame after the first and after every 8000), then one upload of each texture.
    /// </summary>
    public IEnumerator PreStartGame(Action? finished) => Build(finished, allowReset: true);

    IEnumerator Build(Action? finished, bool allowReset)
    {
        var ui = Ui;
        var record = ui?.mCurrentDataLevel;
        var pixelImage = ui?.mCurrentLevelTexture;
        if (ui == null || record == null || pixelImage == null)
        {
            World.Log.Error("UIPaintBoard: no open level to build the board from.");
            yield break;
        }
        int generation = ++mBuildGeneration;
        IsBuilding = true;
        IsReady = false;
        try
        {
            // A fill of the picture before would go on painting the pooled cells of this one.
            StopBoardRoutines();
            ResetGesture();
            tryToAddMywork = false;
            mCurrentTextureWidth = pixelImage.width;
            mCurrentTextureHeight = pixelImage.height;
            mImagePixelButtons.Clear();
            mSortedColorButtons.Clear();
            mAllColorButtons.Clear();
            mPixelButtonsMap.Clear();
            mBgSplit = new List<Image>();
            mSplitPool.Clear();
            mMissingGlyphsLogged.Clear();
            isHintActive = false;
            ForgetFoundCells();
            isBucketPainting = false;

            var target = record.levelTargetColorIds;
            var current = record.levelCurrentColorIds;
            var colors = ui.mCurrentLevelColors;
            var blackAndWhite = ui.mCurrentLevelBlackAndWhite;
            int width = mCurrentTextureWidth, height = mCurrentTextureHeight, n = colors.Count;

            if (width > MAX_WIDTH || height > MAX_WIDTH)
            {
                World.Log.Error($"UIPaintBoard: '{record.fileName}' is {width} x {height} pixels; the board takes pictures up to {MAX_WIDTH} x {MAX_WIDTH}. It is not opened.");
                yield break;
            }
            if (width != height)
            {
                // Cells are as tall as they are wide: the hit test could not reach most cells of any other shape.
                World.Log.Error($"UIPaintBoard: '{record.fileName}' is {width} x {height} pixels; the board takes square pictures only. It is not opened.");
                yield break;
            }
            if (!IdsFit(target, current, width * height, n, blackAndWhite.Count))
            {
                if (!allowReset)
                {
                    World.Log.Error($"UIPaintBoard: the rebuilt level '{record.fileName}' still does not fit its palette; the board is not built.");
                    yield break;
                }
                World.Log.Error($"UIPaintBoard: the level '{record.fileName}' does not fit its palette of {n} colours; it is rebuilt and its progress is lost.");
                Recycle();
                ui.resetDataLevel(record.fileName);
                if (ReferenceEquals(ui.mCurrentDataLevel, record))
                {
                    World.Log.Error($"UIPaintBoard: '{record.fileName}' could not be rebuilt; the board is not built.");
                    yield break;
                }
                IsBuilding = false;
                yield return Build(finished, allowReset: false);
                yield break;
            }

            UpdatePixelsImageAlpha(1);
            mButtonSize = BOARD_SIZE / width;
            SetTexture(mImage, pixelImage, false);
            var tool = PixelTool.Instance;
            mPaintedTexture = tool != null ? tool.MakePixelTransparent(pixelImage) : new Texture2D(width, height) { filterMode = FilterMode.Point };
            mPaintedTexture.name = "painted-" + record.fileName;
            mBgPainted.texture = mPaintedTexture;

            yield return MakeTiles(width, height, target, generation);
            if (generation != mBuildGeneration) yield break;

            for (int k = 0; k < n; k++) mSortedColorButtons.Add(new UnfinishedCells());
            var byColor = new List<UIPixelButton>[n];
            for (int k = 0; k < n; k++) byColor[k] = new List<UIPixelButton>();
            int opaque = 0;
            for (int i = 0; i < target.Count; i++) if (target[i] != -1) opaque++;
            while (mPixelsPool.Count < opaque) mPixelsPool.Add(NewCell());

            int pool = 0;
            float half = mButtonSize / 2;
            var toWorld = mPixelsParent.Node.WorldMatrix; // what SetPosition applies, taken once for every cell
            for (int i = 0; i < target.Count; i++)
            {
                int t = target[i];
                if (t == -1) continue;
                var cell = mPixelsPool[pool];
                cell.mIndex = i;
                cell.mTargetColorId = t;
                cell.mCurrentColorId = current[i];
                cell.mLevelColors = colors;
                cell.mLevelBlackAndWhite = blackAndWhite;
                cell.mPaintBoard = this;
                cell.mCanMistake = current[i] == -1;
                cell.mUnfinishedSlot = -1;
                int col = i % width, row = i / width;
                cell.mPosition = Vector3.Transform(new Vector3(mButtonSize * col - BOARD_SIZE / 2 + half, mButtonSize * row - BOARD_SIZE / 2 + half, 0), toWorld);
                // Its glyph and outline are in its tile already, written with the tile.
                if ((uint)t >= (uint)mBgText.Count || mBgText[t] == null) LogMissingGlyph(t);
                cell.PaintColor(false, true);
                mPixelButtonsMap[i] = cell;
                mImagePixelButtons.Add(cell);
                if (cell.mCurrentColorId != t) mSortedColorButtons[t].Add(cell);
                byColor[t].Add(cell);
                if (pool % BUILD_CELLS_PER_FRAME == 0)
                {
                    pool++;
                    yield return null;
                    if (generation != mBuildGeneration) yield break;
                }
                else pool++;
            }

            // The tiles went to the GPU as they were made.
            mPaintedTexture.Apply(false);

            foreach (var list in byColor) mAllColorButtons.AddRange(list);
            mGameCamera = ui.mZoomCameraTransform?.GetComponent<ZoomCamera>();
            mDefaultCameraPos = mGameCamera?.position ?? new Vector3(0, 0, ZoomCamera.StartZ);
            IsReady = true;
        }
        finally
        {
            if (generation == mBuildGeneration) IsBuilding = false;
        }
        finished?.Invoke();
    }

    /// <summary>Whether the level's ids can be shown with its palette.</summary>
    static bool IdsFit(List<int>? target, List<int>? current, int pixels, int colors, int greys)
    {
        if (target == null || current == null || target.Count != pixels || current.Count != pixels || greys < colors) return false;
        for (int i = 0; i < pixels; i++)
        {
            int t = target[i], c = current[i];
            if (t < -1 || t >= colors || c < -1 || c >= colors) return false;
            if (t == -1 && c != -1) return false;
        }
        return true;
    }

    /// <summary>
    /// Makes the number tiles: grey textures (one byte a texel) of 40 texels per cell, each written
    /// whole as it is made (every cell's glyph row by row, then the picture's outline wherever it
    /// falls in the tile, also the lines of cells of the tiles to the left and above) and then
    /// uploaded once and let go of on the CPU side, so a big picture never holds more than a
    /// frame's tiles in memory. One tile a frame, or for a picture of more than
    /// <see cref="TILES_AT_ONE_A_FRAME"/> tiles up to <see cref="TILE_BYTES_PER_FRAME"/> bytes of them.
    /// </summary>
    IEnumerator MakeTiles(int width, int height, List<int> targetIds, int generation)
    {
        linePixels = new Color32[NUMBER_SPRITE_SIZE];
        Array.Fill(linePixels, new Color32(0, 0, 0, 255));
        splitPixelSize = Math.Min(TILE_TEXELS / NUMBER_SPRITE_SIZE, width);
        int split = splitPixelSize;
        mTileColumns = (width + split - 1) / split;
        mTileRows = (height + split - 1) / split;
        mTileTexels = NUMBER_SPRITE_SIZE * split;
        int count = mTileColumns * mTileRows;
        DestroyTiles();
        mBgSplit = new List<Image>(count);
        float w = split * BOARD_SIZE / width, h = split * BOARD_SIZE / height;
        long tileBytes = (long)mTileTexels * mTileTexels, thisFrame = 0;
        // A picture of up to 25 tiles (125 cells across) takes a tile a frame, as it always has;
        // a bigger one several, or a 256 x 256 picture's 121 tiles would take two seconds.
        long budget = count > TILES_AT_ONE_A_FRAME ? TILE_BYTES_PER_FRAME : tileBytes;
        for (int t = 0; t < count; t++)
        {
            if (thisFrame > 0 && thisFrame + tileBytes > budget)
            {
                thisFrame = 0;
                yield return Wait.EndOfFrame;
                if (generation != mBuildGeneration) yield break;
            }
            var node = World.Templates.Instantiate(UIImageSplitItem.PATH, mBg.Node) ?? UIImageSplitItem.Build(World, mBg.Node);
            node.Name = "Tile" + t;
            var image = node.GetComponent<Image>() ?? node.AddComponent<Image>();
            var tex = new Texture2D(mTileTexels, mTileTexels, TextureFormat.R8, false) { filterMode = FilterMode.Point, name = "number-tile-" + t };
            FillTile(tex, t % mTileColumns, t / mTileColumns, width, height, targetIds);
            // Never written again: uploaded once, without mipmaps, and its CPU copy let go.
            tex.Apply(false, true);
            image.texture = tex;
            image.color = Color.white;
            image.raycastTarget = false;
            var rt = image.rectTransform;
            rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f),
                new Vector2(w * (t % mTileColumns) - (BOARD_SIZE - w) / 2, h * (t / mTileColumns) - (BOARD_SIZE - h) / 2), new Vector2(w, h));
            node.LocalScale = Vector3.One;
            mBgSplit.Add(image);
            mSplitPool.Add(node);
            thisFrame += tileBytes;
        }
        yield return Wait.EndOfFrame;
        mGlyphGrey.Clear();
    }

    /// <summary>Pictures with up to this many tiles make one a frame.</summary>
    public const int TILES_AT_ONE_A_FRAME = 25;

    /// <summary>
    /// Bytes of number tiles a bigger picture makes in one frame at most (six tiles of 1000 x 1000): writing them and
    /// their upload take about 3 and 5 ms of a frame, and a 256 x 256 picture's 121 tiles 21 frames.
    /// </summary>
    public const long TILE_BYTES_PER_FRAME = 6L * TILE_TEXELS * TILE_TEXELS;

    /// <summary>The grey of each glyph sheet, made once per build.</summary>
    readonly Dictionary<Texture2D, byte[]> mGlyphGrey = new();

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
    /// picture); then every outline line that lands in this tile (see <see cref="DrawNumberToBg(int, bool, bool)"/>).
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

    void DestroyTiles()
    {
        if (mBg == null) return;
        foreach (var child in mBg.Node.Children.ToArray()) DestroyTile(child);
    }

    static void DestroyTile(Node node)
    {
        if (node.IsDestroyed) return;
        var tex = node.GetComponent<Image>()?.texture;
        node.Destroy();
        tex?.Destroy();
    }

    // ---- the three layers ---------------------------------------------------------------------

    /// <summary>Shows a texture on an image (white tint, point filtering); with <paramref name="black"/> its silhouette instead.</summary>
    public void SetTexture(Image image, Texture2D texture, bool black)
    {
        image.color = new Color(1, 1, 1, image.color.a);
        var tex = texture;
        if (black && PixelTool.Instance is { } tool) tex = tool.MakePixelBlack(texture);
        tex.filterMode = FilterMode.Point;
        tex.Apply(false);
        image.texture = tex;
    }

    /// <summary>Writes one texel of the pixel image.</summary>
    public void SetPixelColor(int index, Color color)
    {
        var tex = mImage.texture;
        if (tex == null || mCurrentTextureWidth <= 0) return;
        tex.SetPixel32(index % mCurrentTextureWidth, index / mCurrentTextureWidth, color);
        tex.Apply(false);
    }

    /// <summary>The pixel image's opacity; the number layer shows exactly when the image is not opaque.</summary>
    public void UpdatePixelsImageAlpha(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        var c = mImage.color; c.a = alpha; mImage.color = c;
        mImageBg.color = c;
        bool numbers = alpha != 1f;
        if (mBg.Node.ActiveSelf != numbers) mBg.Node.SetActive(numbers);
    }

    /// <summary>Writes one texel of the painted overlay; uploads it unless <paramref name="notApply"/>.</summary>
    public void drawPixelButtonToBg(int index, Color32 color, bool notApply)
    {
        var tex = mPaintedTexture;
        if (tex == null || mCurrentTextureWidth <= 0) return;
        tex.SetPixel32(index % mCurrentTextureWidth, index / mCurrentTextureWidth, color);
        if (!notApply) tex.Apply(false);
    }

    /// <summary>
    /// Copies a cell's glyph into its tile, and the picture's outline on its right and bottom when
    /// asked: a right line at column x0 + 40 of the tile, or column 0 of the next tile when that is
    /// past the tile's edge, or the block's own last column in the last tile column; a bottom line at
    /// row y0 - 1, or the top row of the tile below, or the block's own row 0 in the bottom tile row.
    /// The build writes all of this as it makes each tile (<see cref="FillTile"/>); this is for a
    /// tile still held in CPU memory, which a built board's tiles no longer are.
    /// </summary>
    public void DrawNumberToBg(int index, bool drawRight, bool drawBottom)
    {
        var ids = Ui?.mCurrentDataLevel?.levelTargetColorIds;
        int id = ids != null && (uint)index < (uint)ids.Count ? ids[index] : -1;
        int width = mCurrentTextureWidth, split = splitPixelSize;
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

    void LogMissingGlyph(int id)
    {
        if (mMissingGlyphsLogged.Add(id))
            World.Log.Error($"UIPaintBoard: no number glyph for colour id {id} (the sheet has {mBgText.Count}); its cells show no number.");
    }

    // ---- progress -----------------------------------------------------------------------------

    /// <summary>After every paint action: colour lists, the game screen's buttons, and the picture's finish.</summary>
    public void CheckFinishGame(UIPixelButton btn)
    {
        var ui = Ui;
        if ((uint)btn.mTargetColorId >= (uint)mSortedColorButtons.Count) return;
        var list = mSortedColorButtons[btn.mTargetColorId];
        if (btn.IsCorrect) list.Remove(btn);
        else list.Add(btn);
        bool finished = true;
        foreach (var l in mSortedColorButtons) if (l.Count > 0) { finished = false; break; }
        if (ui == null) return;
        ui.SetLevelColorFinishedState(mSortedColorButtons);
        bool wasFinished = ui.mCurrentDataLevel?.levelFinished ?? false;
        ui.SetLevelFinishedState(finished);
        if (finished && !wasFinished)
        {
            // A cell still blinking would be saved half see-through, and go on blinking through the replay.
            StopBlinkNow();
            ui.SaveDataLevel(true);
            // On disk before the replay starts: a crash in it must not make the picture unfinished again.
            if (ui.mCurrentDataLevel is { } record) DataLevel.Instance?.WriteNow(record.fileName);
            (ui.mLevelGameScreen as ILevelFinishedScreen)?.PictureFinished();
            mNarrowRoutine = StartRoutine(ui.AutoNarrowCamera(() => (ui.mLevelGameScreen as ILevelFinishedScreen)?.ShowFinishedGame(true)));
        }
    }

    /// <summary>Redraws every cell with the highlight of the selected colour (when the player wants it).</summary>
    public void UpdateAllPixelButtonsTipState()
    {
        var setting = DataSetting.Instance;
        if (setting != null && !setting.GetHighlight()) return;
        foreach (var cell in mAllColorButtons) cell.UpdateTipState(true);
        mPaintedTexture?.Apply(false);
    }

    public void SetAllPixelsBlackAndWhite()
    {
        foreach (var cell in mImagePixelButtons) cell.ShowBlackAndWhiteColor();
    }

    /// <summary>Replays the finished picture colour by colour, in at most 500 physics steps.</summary>
    public IEnumerator SetAllPixelsCorrectColor(Action? finish)
    {
        int count = mAllColorButtons.Count;
        var cells = mAllColorButtons.ToArray();
        if (count <= REPLAY_STEPS)
        {
            foreach (var cell in cells)
            {
                cell.ShowCurrentPaintColor();
                yield return Wait.FixedStep;
            }
        }
        else
        {
            for (int k = 0; k < REPLAY_STEPS; k++)
            {
                int from = (int)((long)k * count / REPLAY_STEPS), to = (int)((long)(k + 1) * count / REPLAY_STEPS);
                for (int i = from; i < to; i++) cells[i].ShowCurrentPaintColor();
                yield return Wait.FixedStep;
            }
        }
        finish?.Invoke();
    }

    /// <summary>Every cell in its current colour (ends a stopped replay).</summary>
    public void SetColorful()
    {
        foreach (var cell in mImagePixelButtons) cell.ShowCurrentPaintColor();
    }

    /// <summary>
    /// Writes the player's painted image ("U" + name + ".png" in the data folder): the pixel image,
    /// or once finished the clean painted overlay; with <paramref name="updateTexture"/> also into the texture pool.
    /// </summary>
    public void SavePaintedTexture(bool updateTexture)
    {
        var record = Ui?.mCurrentDataLevel;
        if (record == null) return;
        var tex = record.levelFinished ? mPaintedTexture : mImage.texture;
        if (tex == null || !tex.isReadable)
        {
            World.Log.Error($"UIPaintBoard: no painted image of '{record.fileName}' to save.");
            return;
        }
        string name = "U" + record.fileName;
        // The name comes from a stored record: it must stay a plain file name in the data folder.
        var path = name.IndexOfAny(['/', '\\']) < 0 ? EnginePaths.SafeJoin(World.Paths.PersistentDataPath, name + ".png") : null;
        if (path == null)
        {
            World.Log.Error($"UIPaintBoard: '{record.fileName}' is not a usable file name; the painted image is not saved.");
            return;
        }
        if (updateTexture) TexturePool.Instance?.AddTexture(name, tex);
        try
        {
            Utils.CreateFile(path, tex.EncodeToPNG());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"UIPaintBoard: the painted image {path} could not be written: {e.Message}");
        }
    }

    public List<UnfinishedCells> GetSortColorBtns() => mSortedColorButtons;

    /// <summary>Teardown when the game screen closes; the pooled cells stay for the next picture.</summary>
    public void Recycle()
    {
        // A build, fill or zoom-out still running belongs to the board being torn down.
        mBuildGeneration++;
        IsBuilding = false;
        StopBoardRoutines();
        // A press still held points at a pooled cell that the next picture will reuse.
        ResetGesture();
        mImagePixelButtons.Clear();
        if (mBg != null) mBg.Node.SetActive(false);
        DestroyTiles();
        foreach (var node in mSplitPool) DestroyTile(node);
        mSplitPool.Clear();
        mBgSplit = new List<Image>();
        mSortedColorButtons.Clear();
        mAllColorButtons.Clear();
        mPixelButtonsMap.Clear();
        mGlyphGrey.Clear();
        isHintActive = false;
        hintButton = null;
        StopHintMarker();
        IsReady = false;
        GC.Collect();
    }

    void StopBoardRoutines()
    {
        StopRoutine(mFillRoutine);
        StopRoutine(mNarrowRoutine);
        mFillRoutine = mNarrowRoutine = null;
        isBucketPainting = false;
    }

    void StopHintMarker()
    {
        if (mRipple != null && mRipple.ActiveSelf) mRipple.SetActive(false);
    }

    /// <summary>The cell of a pixel, or null for a transparent one or one outside the picture.</summary>
    public UIPixelButton? GetCell(int index) => mPixelButtonsMap.TryGetValue(index, out var c) ? c : null;
}

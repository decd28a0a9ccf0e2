using System.Collections;
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Catalogue;

namespace Tessera.Game.Core;

/// <summary>
/// The board's cells and the two layers written cell by cell: the painted overlay (one texel per
/// cell) and the pixel image with its backing. Cells are plain objects from a pool that only
/// grows; a picture takes as many as it has opaque pixels and gives them back at teardown.
/// </summary>
public sealed class BoardCells
{
    /// <summary>Cells made when the controller starts, ready for a picture of 100 x 100.</summary>
    public const int POOL_SIZE = 10000;
    /// <summary>Cells placed between two frames.</summary>
    public const int BUILD_CELLS_PER_FRAME = 8000;

    readonly UIPaintBoard mBoard;

    public BoardCells(UIPaintBoard board) => mBoard = board;

    public readonly List<UIPixelButton> mPixelsPool = new();
    /// <summary>The open picture's cells in pixel order (opaque pixels only).</summary>
    public readonly List<UIPixelButton> mImagePixelButtons = new();
    public readonly Dictionary<int, UIPixelButton> mPixelButtonsMap = new();
    /// <summary>Per colour id, its cells that are not correct yet; an empty list is a colour done.</summary>
    public readonly List<UnfinishedCells> mSortedColorButtons = new();
    /// <summary>Every cell, grouped by colour id in palette order, each group in pixel order.</summary>
    public readonly List<UIPixelButton> mAllColorButtons = new();

    public int mCurrentTextureWidth;
    public int mCurrentTextureHeight;
    /// <summary>A cell's side in board units: the board's side over the picture's width.</summary>
    public float mButtonSize;

    /// <summary>The painted overlay's texture.</summary>
    public Texture2D? mPaintedTexture { get; private set; }
    /// <summary>The pixel image's texture.</summary>
    public Texture2D? mPixelTexture => mBoard.mImage?.texture;

    // ---- the pool and the picture's cells ------------------------------------------------------

    /// <summary>Makes cells until the pool holds <paramref name="count"/>.</summary>
    public void FillPool(int count)
    {
        while (mPixelsPool.Count < count) mPixelsPool.Add(NewCell());
    }

    UIPixelButton NewCell() => new() { mTransform = mBoard.mPixelsParent.Node, mPaintBoard = mBoard };

    /// <summary>A new picture of this size: no cells listed yet.</summary>
    public void NewPicture(int width, int height)
    {
        mCurrentTextureWidth = width;
        mCurrentTextureHeight = height;
        Clear();
    }

    /// <summary>Lets go of the picture's cells; the pool keeps them.</summary>
    public void Clear()
    {
        mImagePixelButtons.Clear();
        mSortedColorButtons.Clear();
        mAllColorButtons.Clear();
        mPixelButtonsMap.Clear();
    }

    /// <summary>The cell of a pixel, or null for a transparent one or one outside the picture.</summary>
    public UIPixelButton? GetCell(int index) => mPixelButtonsMap.TryGetValue(index, out var c) ? c : null;

    /// <summary>Whether the level's ids can be shown with its palette.</summary>
    public static bool IdsFit(List<int>? target, List<int>? current, int pixels, int colors, int greys)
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

    /// <summary>Shows the pixel image and makes a clear overlay of the picture's size.</summary>
    public void ShowPicture(Texture2D pixelImage, string fileName)
    {
        int width = mCurrentTextureWidth, height = mCurrentTextureHeight;
        mButtonSize = UIPaintBoard.BOARD_SIZE / width;
        SetTexture(mBoard.mImage, pixelImage, false);
        var tool = PixelTool.Instance;
        mPaintedTexture = tool != null ? tool.MakePixelTransparent(pixelImage) : new Texture2D(width, height) { filterMode = FilterMode.Point };
        mPaintedTexture.name = "painted-" + fileName;
        mBoard.mBgPainted.texture = mPaintedTexture;
        // The overlay is clear where nothing is painted yet: the number tiles under it show
        // there, and squares of it that hold no painted cell are not drawn (at most 32 a side).
        mBoard.mBgPainted.skipClearBlocks = Math.Max(4, (Math.Max(width, height) + 31) / 32);
    }

    /// <summary>
    /// Gives every opaque pixel a pooled cell at its place on the board, drawn into the overlay
    /// (uploaded once at the end), and lists it. A frame after the first cell and after every 8000.
    /// </summary>
    public IEnumerator PlaceCells(List<int> target, List<int> current, List<Color> colors, List<Color> blackAndWhite, Func<bool> superseded)
    {
        int width = mCurrentTextureWidth, n = colors.Count;
        var tiles = mBoard.Tiles;
        for (int k = 0; k < n; k++) mSortedColorButtons.Add(new UnfinishedCells());
        var byColor = new List<UIPixelButton>[n];
        for (int k = 0; k < n; k++) byColor[k] = new List<UIPixelButton>();
        int opaque = 0;
        for (int i = 0; i < target.Count; i++) if (target[i] != -1) opaque++;
        FillPool(opaque);

        int pool = 0;
        float half = mButtonSize / 2, boardHalf = UIPaintBoard.BOARD_SIZE / 2;
        var toWorld = mBoard.mPixelsParent.Node.WorldMatrix; // what SetPosition applies, taken once for every cell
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
            cell.mPaintBoard = mBoard;
            cell.mCanMistake = current[i] == -1;
            cell.mUnfinishedSlot = -1;
            int col = i % width, row = i / width;
            cell.mPosition = Vector3.Transform(new Vector3(mButtonSize * col - boardHalf + half, mButtonSize * row - boardHalf + half, 0), toWorld);
            // Its glyph and outline are in its tile already, written with the tile.
            if (!tiles.HasGlyph(t)) tiles.LogMissingGlyph(t);
            cell.PaintColor(false, true);
            mPixelButtonsMap[i] = cell;
            mImagePixelButtons.Add(cell);
            if (cell.mCurrentColorId != t) mSortedColorButtons[t].Add(cell);
            byColor[t].Add(cell);
            if (pool % BUILD_CELLS_PER_FRAME == 0)
            {
                pool++;
                yield return null;
                if (superseded()) yield break;
            }
            else pool++;
        }

        // The tiles went to the GPU as they were made.
        mPaintedTexture?.Apply(false);
        foreach (var list in byColor) mAllColorButtons.AddRange(list);
    }

    // ---- the layers ----------------------------------------------------------------------------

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
        var tex = mBoard.mImage.texture;
        if (tex == null || mCurrentTextureWidth <= 0) return;
        tex.SetPixel32(index % mCurrentTextureWidth, index / mCurrentTextureWidth, color);
        tex.Apply(false);
    }

    /// <summary>The pixel image's opacity; the number layer shows exactly when the image is not opaque.</summary>
    public void UpdatePixelsImageAlpha(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        var image = mBoard.mImage;
        var c = image.color; c.a = alpha; image.color = c;
        mBoard.mImageBg.color = c;
        bool numbers = alpha != 1f;
        var layer = mBoard.mBg.Node;
        if (layer.ActiveSelf != numbers) layer.SetActive(numbers);
    }

    /// <summary>Writes one texel of the painted overlay; uploads it unless <paramref name="notApply"/>.</summary>
    public void drawPixelButtonToBg(int index, Color32 color, bool notApply)
    {
        var tex = mPaintedTexture;
        if (tex == null || mCurrentTextureWidth <= 0) return;
        tex.SetPixel32(index % mCurrentTextureWidth, index / mCurrentTextureWidth, color);
        if (!notApply) tex.Apply(false);
    }

    /// <summary>Redraws every cell with the highlight of the selected colour, and uploads the overlay once.</summary>
    public void UpdateAllTipStates()
    {
        foreach (var cell in mAllColorButtons) cell.UpdateTipState(true);
        mPaintedTexture?.Apply(false);
    }
}

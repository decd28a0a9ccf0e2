using System.Collections;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Core;

/// <summary>The cells, their layers, the number tiles and the replay, reached on the board as its callers know them.</summary>
public sealed partial class UIPaintBoard
{
    // ---- cells (BoardCells) --------------------------------------------------------------------
    public List<UIPixelButton> mPixelsPool => Cells.mPixelsPool;
    public List<UIPixelButton> mImagePixelButtons => Cells.mImagePixelButtons;
    public Dictionary<int, UIPixelButton> mPixelButtonsMap => Cells.mPixelButtonsMap;
    public List<UnfinishedCells> mSortedColorButtons => Cells.mSortedColorButtons;
    public List<UIPixelButton> mAllColorButtons => Cells.mAllColorButtons;
    public int mCurrentTextureWidth { get => Cells.mCurrentTextureWidth; set => Cells.mCurrentTextureWidth = value; }
    public int mCurrentTextureHeight { get => Cells.mCurrentTextureHeight; set => Cells.mCurrentTextureHeight = value; }
    public float mButtonSize { get => Cells.mButtonSize; set => Cells.mButtonSize = value; }
    /// <summary>The painted overlay's texture.</summary>
    public Texture2D? mPaintedTexture => Cells.mPaintedTexture;
    /// <summary>The pixel image's texture.</summary>
    public Texture2D? mPixelTexture => Cells.mPixelTexture;

    /// <summary>The cell of a pixel, or null for a transparent one or one outside the picture.</summary>
    public UIPixelButton? GetCell(int index) => Cells.GetCell(index);
    public List<UnfinishedCells> GetSortColorBtns() => Cells.mSortedColorButtons;
    public void SetTexture(Image image, Texture2D texture, bool black) => Cells.SetTexture(image, texture, black);
    public void SetPixelColor(int index, Color color) => Cells.SetPixelColor(index, color);
    public void UpdatePixelsImageAlpha(float alpha) => Cells.UpdatePixelsImageAlpha(alpha);
    public void drawPixelButtonToBg(int index, Color32 color, bool notApply) => Cells.drawPixelButtonToBg(index, color, notApply);

    // ---- number tiles (NumberTiles) ------------------------------------------------------------
    public int splitPixelSize { get => Tiles.splitPixelSize; set => Tiles.splitPixelSize = value; }
    public List<Sprite?> mBgText { get => Tiles.mBgText; set => Tiles.mBgText = value; }
    public List<Image> mBgSplit { get => Tiles.mBgSplit; set => Tiles.mBgSplit = value; }
    public List<Node> mSplitPool => Tiles.mSplitPool;
    public Color32[] linePixels { get => Tiles.linePixels; set => Tiles.linePixels = value; }

    /// <summary>Copies a cell's glyph and its outline into its tile, while the tile is still held in CPU memory.</summary>
    public void DrawNumberToBg(int index, bool drawRight, bool drawBottom)
    {
        var ids = Ui?.mCurrentDataLevel?.levelTargetColorIds;
        int id = ids != null && (uint)index < (uint)ids.Count ? ids[index] : -1;
        Tiles.DrawNumberToBg(index, id, drawRight, drawBottom);
    }

    // ---- the finished picture's replay (BoardReplay) -------------------------------------------
    public void SetAllPixelsBlackAndWhite() => Replay.SetAllPixelsBlackAndWhite();
    /// <summary>Replays the finished picture colour by colour, in at most 500 physics steps.</summary>
    public IEnumerator SetAllPixelsCorrectColor(Action? finish) => Replay.SetAllPixelsCorrectColor(finish);
    /// <summary>Every cell in its current colour (ends a stopped replay).</summary>
    public void SetColorful() => Replay.SetColorful();
}

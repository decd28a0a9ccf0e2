using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Core;

/// <summary>
/// One cell of the paint board: a plain object (no scene node) taken from the board's pool.
/// What the player sees of it lives in the board's textures: one texel of the painted overlay,
/// one of the pixel image and a glyph block in a number tile.
/// </summary>
public sealed class UIPixelButton
{
    /// <summary>The texel shown in the pixel image for a cell that was cleared: its grey at this alpha.</summary>
    public const float CLEARED_ALPHA = 0.63f;
    /// <summary>The highlight of an unpainted cell of the selected number.</summary>
    public static readonly Color32 TIP_COLOR = new(0, 0, 0, 102);

    public int mIndex;
    public int mTargetColorId;
    public int mCurrentColorId = -1;
    public List<Color> mLevelColors = new();
    public List<Color> mLevelBlackAndWhite = new();
    public UIPaintBoard mPaintBoard = null!;
    /// <summary>One-time allowance: set when the cell was unpainted at build time, cleared by the first wrong colour.</summary>
    public bool mCanMistake;
    public Node? mTransform;
    public Vector3 mPosition;
    /// <summary>The cell's slot among its colour's unfinished cells, or -1 (keeps that check and the removal constant time).</summary>
    internal int mUnfinishedSlot = -1;

    public bool IsCorrect => mCurrentColorId == mTargetColorId;

    /// <summary>A paint action with the selected colour.</summary>
    public void OnClick()
    {
        var ui = PictureControl.Current;
        if (ui == null || IsCorrect) return; // a correct cell never changes
        int s = ui.mCurrentColorIndex;
        int newId;
        if (s == mTargetColorId) newId = s;
        else
        {
            if ((uint)s >= (uint)mLevelColors.Count) return; // no such colour to paint with
            if (mCanMistake)
            {
                // The first wrong colour on a fresh cell is forgiven: nothing changes.
                mCanMistake = false;
                return;
            }
            newId = mCurrentColorId != -1 ? -1 : s;
        }
        mCurrentColorId = newId;
        ui.SetLevelPixelColor(mIndex, newId);
        PaintColor(true, false);
        Color texel;
        if (newId != -1) texel = mLevelColors[newId];
        else
        {
            texel = mLevelBlackAndWhite[mTargetColorId];
            texel.a = CLEARED_ALPHA;
        }
        mPaintBoard.SetPixelColor(mIndex, texel);
    }

    /// <summary>An artist-mode tap: fills the cell's connected area when the selected colour is its number.</summary>
    public void OnDoubleClick()
    {
        var ui = PictureControl.Current;
        if (ui != null && ui.mCurrentColorIndex == mTargetColorId) mPaintBoard.PaintArea(mIndex);
    }

    /// <summary>Draws the cell's state into the painted overlay.</summary>
    public void PaintColor(bool checkFinished, bool delayApply)
    {
        Color32 c;
        if (IsCorrect)
        {
            c = mLevelColors[mTargetColorId];
            if (checkFinished) PictureControl.Current?.ShowEffect(mPosition, mLevelColors[mTargetColorId]);
        }
        else if (mCurrentColorId == -1) c = default;
        else
        {
            c = mLevelColors[mCurrentColorId];
            c.a = (byte)(c.a / 2); // a wrong colour shows at half strength
        }
        mPaintBoard.drawPixelButtonToBg(mIndex, c, delayApply);
        if (checkFinished) mPaintBoard.CheckFinishGame(this);
    }

    /// <summary>Highlights the cell when it is unpainted and of the selected number; otherwise redraws it.</summary>
    public void UpdateTipState(bool delayApply)
    {
        var ui = PictureControl.Current;
        if (mCurrentColorId == -1 && ui != null && mTargetColorId == ui.mCurrentColorIndex)
            mPaintBoard.drawPixelButtonToBg(mIndex, TIP_COLOR, delayApply);
        else PaintColor(false, delayApply);
    }

    public void ShowBlackAndWhiteColor() => mPaintBoard.SetPixelColor(mIndex, mLevelBlackAndWhite[mTargetColorId]);

    public void ShowCurrentPaintColor()
    {
        if (mCurrentColorId < 0) ShowBlackAndWhiteColor();
        else mPaintBoard.SetPixelColor(mIndex, mLevelColors[mCurrentColorId]);
    }

    /// <summary>The world position of a board-local point through the cells' parent.</summary>
    public void SetPosition(float x, float y)
    {
        var local = new Vector3(x, y, 0);
        mPosition = mTransform == null ? local : Vector3.Transform(local, mTransform.WorldMatrix);
    }

    public override string ToString() => $"cell {mIndex} (target {mTargetColorId}, current {mCurrentColorId})";
}

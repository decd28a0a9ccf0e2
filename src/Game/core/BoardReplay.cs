using System.Collections;
using Tessera.Engine;

namespace Tessera.Game.Core;

/// <summary>
/// The finished picture's replay in the pixel image: every cell grey first, then coloured again in
/// paint order (colour by colour, the most frequent first, each colour from the bottom row up), in
/// at most <see cref="REPLAY_STEPS"/> steps whatever the picture's size. The routine takes a
/// physics step per step; <see cref="Begin"/> and <see cref="Step"/> run it by hand.
/// </summary>
public sealed class BoardReplay
{
    /// <summary>Steps of the replay at most, whatever the size.</summary>
    public const int REPLAY_STEPS = 500;

    readonly UIPaintBoard mBoard;
    /// <summary>The cells being replayed, in the order they were when the replay began.</summary>
    UIPixelButton[] mCells = Array.Empty<UIPixelButton>();
    int mStep;

    public BoardReplay(UIPaintBoard board) => mBoard = board;

    /// <summary>Steps the replay of <see cref="Begin"/> takes: one a cell, at most <see cref="REPLAY_STEPS"/>.</summary>
    public int StepCount => Math.Min(mCells.Length, REPLAY_STEPS);
    /// <summary>Steps taken since <see cref="Begin"/>.</summary>
    public int StepsDone => mStep;

    /// <summary>Every cell in its black-and-white colour.</summary>
    public void SetAllPixelsBlackAndWhite()
    {
        foreach (var cell in mBoard.Cells.mImagePixelButtons) cell.ShowBlackAndWhiteColor();
    }

    /// <summary>Replays the finished picture colour by colour, a physics step a step, then calls <paramref name="finish"/>.</summary>
    public IEnumerator SetAllPixelsCorrectColor(Action? finish)
    {
        Begin(mBoard.Cells.mAllColorButtons);
        while (Step()) yield return Wait.FixedStep;
        finish?.Invoke();
    }

    /// <summary>A replay of these cells in this order, from its first step.</summary>
    public void Begin(IReadOnlyCollection<UIPixelButton> cells)
    {
        mCells = cells.ToArray();
        mStep = 0;
    }

    /// <summary>
    /// Colours the cells of the next step in their current colour: one cell, or for more than
    /// <see cref="REPLAY_STEPS"/> cells those from k x count / 500 up to (k + 1) x count / 500.
    /// False, colouring nothing, once every step is done.
    /// </summary>
    public bool Step()
    {
        if (mStep >= StepCount) return false;
        int count = mCells.Length, k = mStep++;
        if (count <= REPLAY_STEPS)
        {
            mCells[k].ShowCurrentPaintColor();
            return true;
        }
        int from = (int)((long)k * count / REPLAY_STEPS), to = (int)((long)(k + 1) * count / REPLAY_STEPS);
        for (int i = from; i < to; i++) mCells[i].ShowCurrentPaintColor();
        return true;
    }

    /// <summary>Every cell in its current colour (ends a stopped replay).</summary>
    public void SetColorful()
    {
        foreach (var cell in mBoard.Cells.mImagePixelButtons) cell.ShowCurrentPaintColor();
    }
}

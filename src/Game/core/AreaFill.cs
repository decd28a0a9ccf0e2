using System.Collections;
using Tessera.Engine;

namespace Tessera.Game.Core;

/// <summary>
/// The artist-mode fill: the 4-connected area of a cell's number, painted cell by cell over a few
/// frames. One fill at a time; taps and drags go on painting normally meanwhile.
/// </summary>
public sealed class AreaFill
{
    public const int FILL_CELLS_PER_FRAME = 10;

    readonly UIPaintBoard mBoard;
    Routine? mFillRoutine;

    public AreaFill(UIPaintBoard board) => mBoard = board;

    /// <summary>A fill runs.</summary>
    public bool isBucketPainting;

    Dictionary<int, UIPixelButton> Cells => mBoard.Cells.mPixelButtonsMap;

    /// <summary>Fills the connected area of a cell when no fill runs.</summary>
    public void PaintArea(int index)
    {
        if (isBucketPainting || !Cells.TryGetValue(index, out var cell)) return;
        var area = FindSameColorButtons(cell);
        isBucketPainting = true;
        mFillRoutine = mBoard.StartRoutine(PaintPixelButtons(area));
    }

    /// <summary>Stops a fill half done (what it painted stays painted).</summary>
    public void Stop()
    {
        mBoard.StopRoutine(mFillRoutine);
        mFillRoutine = null;
        isBucketPainting = false;
    }

    /// <summary>The 4-connected area of the cell's number, breadth first, the cell itself first.</summary>
    public List<UIPixelButton> FindSameColorButtons(UIPixelButton btn)
    {
        var map = Cells;
        var result = new List<UIPixelButton>();
        var queue = new Queue<UIPixelButton>();
        var seen = new HashSet<int> { btn.mIndex };
        queue.Enqueue(btn);
        int c = btn.mTargetColorId, width = mBoard.Cells.mCurrentTextureWidth;
        while (queue.Count > 0)
        {
            var q = queue.Dequeue();
            result.Add(q);
            int i = q.mIndex, col = i % width;
            if (col > 0) Visit(i - 1);
            Visit(i - width);
            if (col < width - 1) Visit(i + 1);
            Visit(i + width);
        }
        return result;

        void Visit(int index)
        {
            if (PixelIsSameColor(index, c, seen))
            {
                seen.Add(index);
                queue.Enqueue(map[index]);
            }
        }
    }

    /// <summary>True when the pixel has a cell of number <paramref name="colorId"/> that the search has not reached yet.</summary>
    public bool PixelIsSameColor(int index, int colorId, HashSet<int> reached) =>
        !reached.Contains(index) && Cells.TryGetValue(index, out var cell) && cell.mTargetColorId == colorId;

    /// <summary>Paints the cells in order: one in the first frame, ten per frame after that.</summary>
    public IEnumerator PaintPixelButtons(List<UIPixelButton> btns)
    {
        bool waited = false;
        for (int k = 0; k < btns.Count; k++)
        {
            btns[k].OnClick();
            waited = k % FILL_CELLS_PER_FRAME == 0;
            if (waited) yield return null;
        }
        if (!waited || btns.Count == 0) yield return null;
        isBucketPainting = false;
    }
}

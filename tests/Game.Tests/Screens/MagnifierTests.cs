using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Screens;

/// <summary>The magnifier switch: a loupe of the cells under the pointer while a held drag paints, and nothing else.</summary>
public class MagnifierTests
{
    const string Picture = "p0015_birthday_cake";

    static GameRig OpenPicture(bool magnifier)
    {
        var rig = GameRig.Start();
        rig.D.Step("the switch", () => DataSetting.Instance!.SetMagnifier(magnifier));
        rig.Open(rig.W.Resources.LoadTexture("Textures/" + Picture)!, Picture);
        rig.D.Until("the opening zoom has settled", () => rig.Ui.uiLoading?.IsShow() == false, 300).Wait(60);
        return rig;
    }

    static UIMagnifier Loupe(GameRig rig) => rig.Game.Node.GetComponentInChildren<UIMagnifier>(includeInactive: true)!;

    /// <summary>The screen point (pixels, y up) of a cell's centre through the board's camera.</summary>
    static Vector2 CellPoint(GameRig rig, int col, int row)
    {
        var b = rig.Board;
        var board = new Vector2((col + 0.5f) * b.mButtonSize - UIPaintBoard.BOARD_SIZE / 2, (row + 0.5f) * b.mButtonSize - UIPaintBoard.BOARD_SIZE / 2);
        return rig.Ui.BoardCamera!.BoardToScreen(board);
    }

    /// <summary>A cell of the first colour with cells of the picture on every side of it, so the loupe is full.</summary>
    static UIPixelButton InnerCell(GameRig rig) =>
        rig.Board.mImagePixelButtons.OrderBy(c => Math.Abs(c.mIndex % rig.Board.mCurrentTextureWidth - rig.Board.mCurrentTextureWidth / 2)).First(c =>
        {
            int w = rig.Board.mCurrentTextureWidth, col = c.mIndex % w, row = c.mIndex / w;
            return c.mTargetColorId == 0 && col > 3 && row > 3 && col < w - 4 && row < rig.Board.mCurrentTextureHeight - 4
                && rig.Board.mPixelButtonsMap.ContainsKey(c.mIndex + 1) && rig.Board.mPixelButtonsMap.ContainsKey(c.mIndex - w);
        });

    static void Press(GameRig rig, Vector2 p) => rig.D.Step("press", () => { rig.W.Input.MouseMove(p); rig.W.Input.PointerDown(0, p); });
    static void MoveTo(GameRig rig, Vector2 p) => rig.D.Step("move", () => { rig.W.Input.MouseMove(p); rig.W.Input.PointerMove(0, p); });
    static void Release(GameRig rig, Vector2 p) => rig.D.Step("release", () => rig.W.Input.PointerUp(0, p));

    [Fact]
    public void While_a_held_drag_paints_the_loupe_shows_the_cells_around_the_pointer_above_it_with_their_numbers()
    {
        using var rig = OpenPicture(magnifier: true);
        var loupe = Loupe(rig);
        var cell = InnerCell(rig);
        int w = rig.Board.mCurrentTextureWidth, col = cell.mIndex % w, row = cell.mIndex / w;
        var p = CellPoint(rig, col, row);

        // A press alone, and a plain tap, show nothing.
        Press(rig, p);
        Assert.False(loupe.IsShowing);
        rig.D.Wait((int)(UIPaintBoard.HOLD_SECONDS * 60) + 4);
        Assert.True(rig.Board.mScrawl);
        Assert.True(loupe.IsShowing);
        Assert.Equal((col, row), loupe.mCentre);

        // Above the pointer, round, its middle the cell under it (now painted: no number there).
        var at = rig.D.ScreenPoint(loupe.mCells.Node);
        Assert.True(at.Y > p.Y + UIMagnifier.GAP, $"the loupe at {at} is not above the pointer at {p}");
        Assert.True(Math.Abs(p.X - at.X) < 1, $"the loupe at {at} is not over the pointer at {p}");
        Assert.True(cell.IsCorrect);
        int across = loupe.mCellsAcross, k = across / 2;
        Assert.True(across >= 3 && across % 2 == 1);
        var middle = loupe.mNumbers[k + k * across];
        Assert.False(middle.Node.ActiveSelf);
        // Its right neighbour, still to paint, shows its number.
        var right = rig.Board.mPixelButtonsMap[cell.mIndex + 1];
        var next = loupe.mNumbers[k + 1 + k * across];
        Assert.Equal(right.IsCorrect, !next.Node.ActiveSelf);
        if (!right.IsCorrect) Assert.Equal((right.mTargetColorId + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), next.text);

        // One texel a screen pixel, drawn with point filtering; the painted middle cell in its colour.
        var tex = loupe.mCells.texture!;
        Assert.Equal(FilterMode.Point, tex.filterMode);
        float pixels = loupe.mCells.rectTransform.rect.width * rig.D.PixelsPerUnit(loupe.mCells.Node);
        Assert.Equal(tex.width, pixels, 0.5);
        int cellPx = tex.width / across;
        // Larger than on the board.
        Assert.True(cellPx >= rig.Board.mButtonSize * rig.Ui.BoardCamera!.PixelsPerBoardUnit * UIMagnifier.ENLARGE - 1);
        Assert.Equal(rig.Ui.mCurrentLevelColors[0], (Color)tex.GetPixel32(k * cellPx + cellPx / 2, k * cellPx + cellPx / 2), new ColorEq());
        Assert.Equal(0, tex.GetPixel32(0, 0).a); // a corner outside the circle

        // It follows the drag: one cell on, the loupe is centred on that cell.
        MoveTo(rig, CellPoint(rig, col + 1, row));
        rig.D.Wait(2);
        Assert.Equal((col + 1, row), loupe.mCentre);

        Release(rig, CellPoint(rig, col + 1, row));
        rig.D.Wait(2);
        Assert.False(loupe.IsShowing);
    }

    sealed class ColorEq : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) => Math.Abs(a.r - b.r) < 0.01f && Math.Abs(a.g - b.g) < 0.01f && Math.Abs(a.b - b.b) < 0.01f;
        public int GetHashCode(Color c) => 0;
    }

    [Fact]
    public void With_the_switch_off_a_held_drag_paints_without_a_loupe()
    {
        using var rig = OpenPicture(magnifier: false);
        var loupe = Loupe(rig);
        var cell = InnerCell(rig);
        int w = rig.Board.mCurrentTextureWidth;
        var p = CellPoint(rig, cell.mIndex % w, cell.mIndex / w);
        Press(rig, p);
        rig.D.Wait((int)(UIPaintBoard.HOLD_SECONDS * 60) + 4);
        Assert.True(rig.Board.mScrawl);
        Assert.True(cell.IsCorrect);
        Assert.False(loupe.IsShowing);
        // Switched on in the options while painting, the loupe comes at once.
        rig.D.Step("the switch on", () => DataSetting.Instance!.SetMagnifier(true)).Wait(1);
        Assert.True(loupe.IsShowing);
        Release(rig, p);
    }

    [Fact]
    public void Where_there_is_no_room_above_the_pointer_the_loupe_goes_below_it_and_stays_on_the_screen()
    {
        using var rig = OpenPicture(magnifier: true);
        var loupe = Loupe(rig);
        int w = rig.Board.mCurrentTextureWidth;
        var top = rig.Board.mImagePixelButtons.OrderByDescending(c => c.mIndex / w).ThenBy(c => Math.Abs(c.mIndex % w - w / 2)).First();
        // The top of the picture seen whole lies close under the top bar: the loupe would not fit above it.
        var p = CellPoint(rig, top.mIndex % w, top.mIndex / w);
        var input = rig.W.Input;
        Press(rig, p);
        rig.D.Wait((int)(UIPaintBoard.HOLD_SECONDS * 60) + 4);
        Assert.True(loupe.IsShowing);
        var at = rig.D.ScreenPoint(loupe.mCells.Node);
        float r = loupe.mLoupe.rect.width * rig.D.PixelsPerUnit(loupe.mCells.Node) / 2;
        float gap = UIMagnifier.GAP * rig.D.PixelsPerUnit(loupe.mCells.Node);
        Assert.True(p.Y + gap + 2 * r > input.ScreenHeight, $"the pointer at {p} leaves room above it; pick a higher cell");
        Assert.True(at.Y < p.Y - gap, $"the loupe at {at} is not below the pointer at {p}");
        Assert.InRange(at.Y - r, 0, input.ScreenHeight);
        Assert.InRange(at.X - r, 0, input.ScreenWidth);
        Assert.InRange(at.X + r, 0, input.ScreenWidth);
        Release(rig, p);
    }
}

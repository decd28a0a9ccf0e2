/*
 * Plays the library through GameDriver in the whole game, from start-up to the main scene, to
 * check what only shows with the shipped catalogue and real input. One test loads the "All" list
 * to its end and compares cards and height with the catalogue, one turns the wheel over different
 * parts of the screen, and one follows a card into its picture, paints a cell and comes back.
 * Steps that take several frames are waited for with Until, whose last argument limits the frames.
 */
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Tests.Shell;

namespace Tessera.Game.Tests.Library;

/// <summary>The library in the game as started from its composition root, over the shipped catalogue.</summary>
public class LibraryGameTests
{
    [Fact]
    public void Scrolling_the_all_list_to_its_end_makes_every_card_once_and_keeps_the_scroll_range()
    {
        using var game = StartupTests.ToMainScene(GameDriver.Start());
        var lib = game.CurrentScreen<UILibrary>();
        var list = lib.mCategoryPicturesList[UILibrary.AllCategory];
        // Entries with another show value are examined but get no card, so this number, not the
        // catalogue's length, is what the cards are compared with.
        int shown = lib.mAllPics.Count(p => p.show == 1);
        Assert.True(shown > 100, $"the shipped catalogue lists {shown} pictures");
        game.Until("every entry is examined", () =>
        {
            // Moving to the end asks for the next batch, so it waits until the current one is
            // made. The loop ends by entries examined, hidden ones included, and not by cards.
            if (!lib.mIsCreating) lib.mScroll.verticalNormalizedPosition = 0;
            return lib.mCategoryPicturesLoadedCount[UILibrary.AllCategory] == lib.mAllPics.Count && !lib.mIsCreating;
        }, maxFrames: 2000);
        game.Wait(5);
        // The search covers the whole world, so cards that belong to other lists are dropped by
        // their parent.
        var cards = game.World.FindAll<UIPaintImageItem>().Where(c => c.Node.Parent == list.Node).ToList();
        Assert.Equal(shown, cards.Count);
        Assert.Equal(cards.Count, cards.Select(c => c.mDataLevelName).Distinct().Count());
        // Most cards are far from the view now: their content is off, and only the near ones loaded an image.
        Assert.True(cards.Count(c => c.mContent.ActiveSelf) <= 3 * 8, "only the cards near the view keep their content");

        float height = list.height;
        // Rounds up to whole rows of three: 100, 101 and 102 pictures all give 34 rows, and 103
        // gives 35.
        int rows = (shown + 2) / 3;
        // There is one gap between each two rows and one more below the last. The heights are
        // compared to one decimal place.
        Assert.Equal(UIPictureItems.TopPadding + rows * UIPaintImageItem.CardSize + (rows - 1) * UIPaintImageItem.CardSpace + UIPaintImageItem.CardSpace, height, 1);
        game.Step("back to the top", () => lib.mScroll.verticalNormalizedPosition = 1).Wait(10);
        Assert.Equal(height, list.height);
        Assert.True(cards[0].mContent.ActiveSelf && !cards[^1].mContent.ActiveSelf);
    }

    /// <summary>
    /// The banner and the tab row lie outside the list, so the wheel has to be passed on to the
    /// open list from there; "list" is the plain case to compare with.
    /// </summary>
    [Theory]
    [InlineData("banner")]
    [InlineData("tabs")]
    [InlineData("list")]
    public void The_wheel_over_the_banner_or_the_tab_row_scrolls_the_open_list_as_over_the_list_itself(string over)
    {
        using var game = StartupTests.ToMainScene(GameDriver.Start());
        var lib = game.CurrentScreen<UILibrary>();
        var list = lib.mCategoryPicturesList[UILibrary.AllCategory];
        game.Wait(5);
        Node target = over switch
        {
            "banner" => lib.mBannerItems[0].Node,
            "tabs" => lib.mCategoryLine.Node.Parent!,
            _ => lib.mCards[UILibrary.AllCategory][4].Node,
        };
        float before = list.anchoredPosition.Y;
        game.Wheel(target, -0.3f).Wait(20);
        // A negative wheel value scrolls down, which raises the list's Y. The margin of 20 units
        // rules out mere jitter.
        Assert.True(list.anchoredPosition.Y > before + 20, $"the list moved from {before} to {list.anchoredPosition.Y}");
    }

    [Fact]
    public void A_tapped_card_opens_its_picture_and_after_painting_and_back_it_shows_the_paint_and_leads_my_works()
    {
        using var game = StartupTests.ToMainScene(GameDriver.Start());
        var lib = game.CurrentScreen<UILibrary>();
        var card = lib.mCards[UILibrary.AllCategory][4];
        game.Until("the card has its grey image", () => card.mImage.Node.ActiveSelf, 300);
        // The prefix of the texture's name tells the states apart: "G" is the grey picture, and
        // "U" the player's painted one, expected after the return.
        Assert.Equal("G" + card.mDataLevelName, card.mLevelPaintedTexture!.name);
        Assert.False(card.isPlayed);

        game.Tap(card);
        var ui = UIControl.gUIControl!;
        // Both are required: the board can be built while the loading screen still covers it and
        // would take the tap.
        game.Until("the board is built", () => ui.uiPaintBoard?.IsReady == true && ui.uiLoading?.IsShow() == false, 600);
        Assert.Equal(card.mDataLevelName, ui.mCurrentDataLevel!.fileName);
        Assert.False(lib.IsShow());
        // The board is seen only inside the game screen (which keeps clear of a banner).
        Assert.Same(ui.mGameScreen!.GetComponent<RectTransform>(), ui.BoardCamera!.clipTo);

        // The card opens the game screen over the board; a first play starts with its tutorial.
        var board = ui.uiPaintBoard!;
        var touch = board.TouchCanvas.Node.FindChild("TouchArea")!;
        game.Until("the game screen shows the first play's tutorial", () => ui.mGameScreen is { floatSonDialog.Count: 1 } && ui.mGameScreen.IsShow(), 300);
        game.Key(Key.Escape);
        game.Until("the tutorial has closed", () => ui.mGameScreen!.mDialogParent.GetComponentInChildren<UIGuide>(true) == null && ui.mGameScreen.IsShow(), 300);
        // At the starting zoom a tap zooms in instead of painting, so this one is spent on the
        // zoom, and the wait lets the camera settle before cells are looked up by screen point.
        game.Tap(touch);
        game.Until("the tap zoomed in", () => !ui.WillCameraAutoScale(), 120).Wait(30);
        // A painted cell near the middle of the view (the picture may be transparent right in the middle).
        var spot = (from fx in new[] { 0.5f, 0.4f, 0.6f, 0.3f, 0.7f } from fy in new[] { 0.5f, 0.4f, 0.6f, 0.3f, 0.7f }
                    let p = game.ScreenPoint(touch, new System.Numerics.Vector2(fx, fy))
                    let c = board.getButtonByEvent(p)
                    where c != null && c.mTargetColorId is >= 0 and < 9
                    select (p, c)).First();
        // The search tries 25 points, starting at the centre, and takes the first cell with a
        // target colour from 0 to 8. It throws if none is found.
        var cell = spot.c;
        // Choose the colour as its palette button does (the palette may need scrolling to reach it).
        game.Step("choose the colour", () => ui.mCurrentColorIndex = cell.mTargetColorId);
        game.World.Input.PointerDown(0, spot.p);
        // A frame passes between press and release, so that the game sees them as two separate
        // events.
        game.Wait(1);
        game.World.Input.PointerUp(0, spot.p);
        game.Wait(2);
        Assert.True(cell.IsCorrect, $"cell {cell.mTargetColorId} painted {cell.mCurrentColorId} colour {ui.mCurrentColorIndex} zoom {ui.WillCameraAutoScale()}");

        game.Key(Key.Escape);
        game.Until("the library is back", () => game.IsShowing<UILibrary>(), 120);
        game.Until("the card shows the painted image", () => card.mLevelPaintedTexture?.name == "U" + card.mDataLevelName, 300);
        Assert.True(card.isPlayed);
        Assert.False(card.mNew.ActiveSelf);
        int cellIndex = cell.mIndex;
        int w = card.mLevelPaintedTexture!.width;
        // Cells are numbered row by row, so the remainder is the column and the quotient the row:
        // with a width of 50, index 130 is column 30 of row 2.
        Color32 painted = card.mLevelPaintedTexture.GetPixel32(cellIndex % w, cellIndex / w);
        Color32 expected = ui.mCurrentLevelColors[cell.mTargetColorId];
        // Alpha is left out; only red, green and blue must match the level's colour.
        Assert.Equal((expected.r, expected.g, expected.b), (painted.r, painted.g, painted.b));

        game.Tap(game.World.FindNode("MyWorksButton")!);
        var works = game.Until("my works is shown", () => game.IsShowing<UIMyWorks>(), 120).CurrentScreen<UIMyWorks>();
        // The picture just painted must come first in the list, not merely be in it.
        Assert.Equal(card.mDataLevelName, works.mPaintImageItems[0].mDataLevelName);
    }
}

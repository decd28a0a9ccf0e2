/*
 * Checks a gallery row on its own, outside the library page: which pictures it makes cards for,
 * where it puts cards handed back to it, and which drags it keeps. The row scrolls sideways inside
 * a page that scrolls up and down, so each drag must end up with exactly one of the two scroll
 * views.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Library;

public class GalleryRowTests
{
    [Fact]
    public void A_row_makes_cards_for_the_shown_pictures_among_its_first_five_and_parks_the_rest_it_gets_back()
    {
        using var rig = new LibraryRig();
        rig.Catalogue(Enumerable.Range(0, 8).Select(i => LibraryRig.Pic(rig.Shipped[i], "animal", show: i == 6 ? 0 : 1, daysAgo: 10 + i)), ["animal"]); // listed by id, newest id first
        rig.Open(1);
        int clicks = 0;
        var row = UIGalleryItem.Create(rig.Canvas.Node, "animal", () => clicks++);
        Assert.Equal("animal", row.mTitle.text);
        var cards = row.CreateItems(null);
        // The hidden picture, index 6, is among the first five and uses up its place: four cards
        // are made, and the sixth picture does not move up.
        Assert.Equal(4, cards.Count);
        Assert.DoesNotContain(rig.Shipped[6], cards.Select(c => c.mDataLevelName));
        Assert.All(cards, c => Assert.Same(row.mShowParent.Node, c.Node.Parent));

        var more = cards.Concat(Enumerable.Range(5, 3).Select(i => UIPaintImageItem.Create(rig.Canvas.Node, rig.Shipped[i], 0, 0, null))).ToList();
        row.SetItems(more);
        // Seven cards go in, the four made above and three new ones: five are shown and two are
        // parked inactive.
        Assert.Equal(5, row.mShowParent.Node.ChildCount);
        Assert.Equal(2, row.mHideParent.Node.ChildCount);
        Assert.All(row.mHideParent.Node.Children, c => Assert.False(c.ActiveSelf));
        row.OnClick();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The longer direction decides, and a tie such as 20 by 20 goes to the page.
    /// </summary>
    [Theory]
    [InlineData(40f, 5f, true)]
    [InlineData(5f, 40f, false)]
    [InlineData(20f, 20f, false)]
    public void A_row_keeps_drags_across_and_hands_the_others_to_the_page_list(float dx, float dy, bool rowTakes)
    {
        using var rig = new LibraryRig();
        rig.Open(1);
        var row = UIGalleryItem.Create(rig.Canvas.Node, "x", null);
        var pageView = UIBuild.Rect(rig.Canvas.Node, "Page", new Vector2(720, 800));
        var page = pageView.Node.AddComponent<ScrollRect>();
        page.content = UIBuild.Rect(pageView.Node, "PageContent").TopLeft(new Vector2(720, 3000));
        row.SetVerticalScroll(page);
        rig.Run(1);
        var h = row.mHorizontalScroll;
        var start = new Vector2(300, 500);
        var e = new PointerEventData(0) { position = start, pressPosition = start };
        h.OnBeginDrag(e);
        e.position = start + new Vector2(dx, dy);
        h.OnDrag(e);
        Assert.Equal(rowTakes, h.mScrollRect.isDragging);
        Assert.Equal(!rowTakes, page.isDragging);
        Assert.Equal(rowTakes, h.mScrollRect.horizontal);
        // The row receives the end of the drag in both cases, so it must also end a drag it has
        // handed to the page.
        h.OnEndDrag(e);
        Assert.False(h.mScrollRect.isDragging || page.isDragging);
    }
}

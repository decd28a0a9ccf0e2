using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Library;

/// <summary>
/// A list's cards do per-frame work only near the view: what a frame costs does not grow with
/// the number of cards, far cards keep neither content nor image, and the scroll range stays.
/// </summary>
public class CardNearViewTests
{
    sealed record Run(int MaxChecks, int MaxUpdates, float Height, List<UIPaintImageItem> Cards, UIPictureItems List);

    static Run Fling(LibraryRig rig, int count, Action<Run>? everyFrame = null)
    {
        var canvas = UIBuild.ScreenCanvas(rig.World, "Canvas " + count);
        var list = UIPictureItems.Build(rig.World, canvas.Node, 0);
        var cards = Enumerable.Range(0, count)
            .Select(i => UIPaintImageItem.Create(list.Node, rig.Shipped[i % rig.Shipped.Length], 0, 0, null)).ToList();
        rig.Run(60); // the first screenful loads
        float height = list.rect.height;
        var run = new Run(0, 0, height, cards, list);
        int maxChecks = 0, maxUpdates = 0;
        // Down 20 rows slowly enough for cards to load on the way (10 units a frame), then back to the top at once.
        float row = UIPaintImageItem.CardSize + UIPaintImageItem.CardSpace;
        for (float y = 0; y <= 20 * row; y += 10)
        {
            list.rect.anchoredPosition = new Vector2(0, y);
            rig.World.Step(1f / 60f);
            maxChecks = Math.Max(maxChecks, list.Node.GetComponent<NearViewCards>()!.ChecksLastFrame);
            maxUpdates = Math.Max(maxUpdates, rig.World.FrameCounts.Updates);
            Assert.Equal(height, list.rect.height);
            everyFrame?.Invoke(run);
        }
        canvas.Node.SetActive(false); // the next size runs on its own
        return run with { MaxChecks = maxChecks, MaxUpdates = maxUpdates };
    }

    [Fact]
    public void Cards_checked_and_components_updated_per_frame_stay_the_same_from_200_to_2000_cards()
    {
        using var rig = new LibraryRig();
        var small = Fling(rig, 200);
        var large = Fling(rig, 2000);
        Assert.Equal(small.MaxChecks, large.MaxChecks);
        Assert.Equal(small.MaxUpdates, large.MaxUpdates);
        // A screenful and its bands: a few rows of three, far from the 2000 cards there are.
        Assert.InRange(large.MaxChecks, 3, 60);
        Assert.InRange(large.MaxUpdates, 1, 30);
        Assert.Equal(2000, large.List.Node.GetComponent<NearViewCards>()!.Count);
    }

    [Fact]
    public void Only_cards_near_the_view_show_content_and_cards_far_away_hold_no_image()
    {
        using var rig = new LibraryRig();
        int frames = 0;
        var run = Fling(rig, 600, r =>
        {
            frames++;
            float listY = r.List.rect.anchoredPosition.Y;
            float view = r.List.Node.GetComponentInParent<Canvas>()!.canvasSize.Y;
            foreach (var c in r.Cards)
            {
                float y = c.Node.GetComponent<RectTransform>()!.anchoredPosition.Y + listY;
                bool near = UIPaintImageItemUpdateControl.IsNear(y, UIPaintImageItem.CardSize, UIPaintImageItem.CardSpace, view);
                Assert.True(near == c.mContent.ActiveSelf, $"frame {frames}: {c.Name} at {y} near {near}, content {c.mContent.ActiveSelf}");
                if (c.HoldsImage)
                    Assert.True(UIPaintImageItemUpdateControl.Keeps(y, UIPaintImageItem.CardSize, UIPaintImageItem.CardSpace, view), $"frame {frames}: {c.Name} at {y} holds an image far away");
            }
        });
        // The first cards loaded at the top, let their images go when the list had moved on, and load them again back at the top.
        var first = run.Cards.Take(6).ToList();
        Assert.All(first, c => Assert.True(c.ImageReleases == 1 && !c.HoldsImage && c.ImageSets == 1, $"{c.Name}: {c.ImageReleases} releases, {c.ImageSets} images"));
        Assert.True(run.Cards.Skip(40).Take(6).All(c => c.ImageSets == 1), "cards passed slowly on the way down loaded");
        Assert.True(run.Cards.Skip(300).All(c => c.ImageSets == 0 && !c.mContent.ActiveSelf), "cards never near did nothing");
        // A card never near has not even made its parts: an empty content, the card's own rectangle keeping its place.
        Assert.True(run.Cards.Skip(300).All(c => !c.ContentBuilt && c.mContent.ChildCount == 0), "cards never near made their parts");
        Assert.True(run.Cards.Take(60).All(c => c.ContentBuilt), "cards that were near have their parts");
        // Parts asked for are made at once, in the state a new card shows: loading, no picture yet.
        var far = run.Cards[^1];
        Assert.True(far.mLoading.ActiveSelf && !far.mImage.Node.ActiveSelf && !far.mMissing.Node.ActiveSelf && !far.mNew.ActiveSelf);
        Assert.Same(far.mButton.targetGraphic, far.mContent.GetChild(0).GetChild(0).GetComponent<Image>());
        run.List.Node.Parent!.SetActive(true);
        run.List.rect.anchoredPosition = Vector2.Zero;
        rig.RunUntil(() => first.All(c => c.ImageSets == 2 && c.HoldsImage), "the first cards load again");
        Assert.All(first, c => Assert.True(c.mImage.Node.ActiveSelf && !c.mLoading.ActiveSelf));
        Assert.Equal(run.Height, run.List.rect.height);
    }

    [Fact]
    public void A_card_moved_to_another_list_is_checked_there_and_a_screenful_shown_at_once_loads_a_few_images_a_frame()
    {
        using var rig = new LibraryRig();
        var canvas = UIBuild.ScreenCanvas(rig.World, "Canvas");
        var a = UIPictureItems.Build(rig.World, canvas.Node, 0);
        var b = UIPictureItems.Build(rig.World, canvas.Node, 0);
        b.rect.anchoredPosition = new Vector2(0, 5000); // scrolled far down: its first cards are far above the view
        var cards = Enumerable.Range(0, 18).Select(i => UIPaintImageItem.Create(a.Node, rig.Shipped[i], 0, 0, null)).ToList();
        long before = CardImageBudget.For(rig.World).Total;
        foreach (var c in cards) c.StartUpdate(0);
        rig.World.Step(1f / 60f);
        for (int f = 0; f < 20; f++)
        {
            long was = CardImageBudget.For(rig.World).Total;
            rig.World.Step(1f / 60f);
            Assert.InRange(CardImageBudget.For(rig.World).Total - was, 0, CardImageBudget.PerFrame);
        }
        Assert.True(CardImageBudget.For(rig.World).Total - before >= 18, "every card got its image over the frames");
        Assert.All(cards, c => Assert.Equal(1, c.ImageSets));

        cards[0].Node.SetParent(b.Node);
        rig.Run(2);
        Assert.False(cards[0].mContent.ActiveSelf); // far in its new list
        Assert.Equal((17, 1), (a.Node.GetComponent<NearViewCards>()!.Count, b.Node.GetComponent<NearViewCards>()!.Count));
        b.rect.anchoredPosition = Vector2.Zero;
        rig.Run(2);
        Assert.True(cards[0].mContent.ActiveSelf);
    }

    [Fact]
    public void Flinging_a_list_of_cards_leaves_no_garbage_per_frame()
    {
        using var rig = new LibraryRig();
        var canvas = UIBuild.ScreenCanvas(rig.World, "Canvas");
        var list = UIPictureItems.Build(rig.World, canvas.Node, 0);
        for (int i = 0; i < 900; i++) UIPaintImageItem.Create(list.Node, rig.Shipped[i % rig.Shipped.Length], 0, 0, null);
        rig.Run(60); // the first screenful loads its images and keeps checking them
        float y = 0;
        void Fling(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                list.rect.anchoredPosition = new Vector2(0, y += 60); // too fast for any card on the way to load
                rig.World.Step(1f / 60f);
            }
        }
        // Cards make their parts the first time they come near (kept, not garbage): one pass down
        // makes them along the way, then back to the top.
        Fling(240);
        y = 0;
        list.rect.anchoredPosition = Vector2.Zero;
        rig.Run(60);
        Fling(40); // cards shown, hidden and let go again
        long before = GC.GetAllocatedBytesForCurrentThread();
        Fling(200);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 200;
        Assert.True(perFrame < 128, $"{perFrame} bytes a frame while flinging");
        Assert.True(list.Node.GetComponent<NearViewCards>()!.ChecksLastFrame > 0);
    }
}

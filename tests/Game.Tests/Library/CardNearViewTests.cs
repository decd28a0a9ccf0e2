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
                bool keeps = UIPaintImageItemUpdateControl.Keeps(y, UIPaintImageItem.CardSize, UIPaintImageItem.CardSpace, view);
                if (c.HoldsImage) Assert.True(keeps, $"frame {frames}: {c.Name} at {y} holds an image far away");
                if (c.ContentBuilt) Assert.True(keeps, $"frame {frames}: {c.Name} at {y} holds its parts far away");
            }
        });
        // The first cards loaded at the top, let their images go when the list had moved on, and load them again back at the top.
        var first = run.Cards.Take(6).ToList();
        Assert.All(first, c => Assert.True(c.ImageReleases == 1 && !c.HoldsImage && c.ImageSets == 1, $"{c.Name}: {c.ImageReleases} releases, {c.ImageSets} images"));
        Assert.True(run.Cards.Skip(40).Take(6).All(c => c.ImageSets == 1), "cards passed slowly on the way down loaded");
        Assert.True(run.Cards.Skip(300).All(c => c.ImageSets == 0 && !c.mContent.ActiveSelf), "cards never near did nothing");
        // A card never near has not even made its parts: an empty content, the card's own rectangle keeping its place.
        Assert.True(run.Cards.Skip(300).All(c => !c.ContentBuilt && c.mContent.ChildCount == 0), "cards never near made their parts");
        Assert.True(run.Cards.Take(60).All(c => c.PartsTaken == 1), "cards that were near took parts once");
        // Those far above now have handed them back, for the cards that came near after them.
        Assert.True(run.Cards.Take(12).All(c => !c.ContentBuilt && c.PartsReturned == 1 && c.mContent.ChildCount == 0), "cards far above hold no parts");
        var pool = CardPartsPool.For(rig.World);
        Assert.True(pool.Reused > 0 && pool.Made < run.Cards.Count(c => c.PartsTaken > 0), $"{pool.Made} parts made, {pool.Reused} reused");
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

    /// <summary>What a card shows, as far as its parts go: marks, picture (by its pixels), size, tint, badges, order of parts and the button's state.</summary>
    static string Shown(UIPaintImageItem c)
    {
        var image = c.mImage;
        var tex = image.texture;
        string pixels = tex == null ? "none" : $"{tex.name} {tex.width}x{tex.height} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(tex.PixelSpan)))}";
        string parts = string.Join(",", c.mContent.Children.Select(n => n.Name + (n.ActiveSelf ? "+" : "-")));
        var face = c.mContent.GetChild(0).GetChild(0).GetComponent<Image>()!;
        return $"parts {parts}; image {image.Node.ActiveSelf} {pixels} size {image.rectTransform.sizeDelta} colour {image.color}; " +
               $"button {c.mButton.interactable} on its face {ReferenceEquals(c.mButton.targetGraphic, face)} tint {face.stateTint}";
    }

    [Fact]
    public void A_card_scrolled_far_away_and_back_shows_the_same_picture_placeholder_and_badges_and_far_cards_hold_no_parts()
    {
        using var rig = new LibraryRig();
        var canvas = UIBuild.ScreenCanvas(rig.World, "Canvas");
        var list = UIPictureItems.Build(rig.World, canvas.Node, 0);
        // The first cards: a finished picture of "my works" (done badge), a promoted one (hot), one
        // new today (new), one with no image anywhere (placeholder, not tappable), and a plain one.
        string finished = rig.Shipped[0];
        var record = DataLevel.Instance!.CreateDataLevel(finished, rig.World.Resources.LoadTexture("Textures/" + finished)!, 0, false);
        record.levelFinished = true;
        DataLevel.Instance.SaveLevel(finished, record);
        DataLevel.Instance.AddMyWorkLevel(finished);
        int today = (int)CatalogueStore.Seconds(rig.World.Clock.Now);
        var first = new List<UIPaintImageItem>
        {
            UIPaintImageItem.Create(list.Node, finished, 0, 0, null),
            UIPaintImageItem.Create(list.Node, rig.Shipped[1], 0, 0, null),
            UIPaintImageItem.Create(list.Node, rig.Shipped[2], 0, today, null),
            UIPaintImageItem.Create(list.Node, "no_such_picture", 0, 0, null),
            UIPaintImageItem.Create(list.Node, rig.Shipped[3], 0, 0, null),
        };
        first[1].isPromo = true;
        var cards = first.Concat(Enumerable.Range(0, 400).Select(i => UIPaintImageItem.Create(list.Node, rig.Shipped[4 + i % (rig.Shipped.Length - 4)], 0, 0, null))).ToList();
        bool Settled() => first.All(c => c.ContentBuilt && c.mMissing.Node.ActiveSelf != (c.HoldsImage && c.mImage.Node.ActiveSelf && c.mImage.color.a == 1));
        rig.RunUntil(Settled, "the first cards show their pictures");
        rig.Run(30);
        var before = first.Select(Shown).ToList();
        Assert.Equal((true, true, true, true, false), (first[0].mDone.ActiveSelf, first[1].mHot.ActiveSelf, first[2].mNew.ActiveSelf, first[3].mMissing.Node.ActiveSelf, first[4].mNew.ActiveSelf || first[4].mHot.ActiveSelf || first[4].mDone.ActiveSelf));

        // Down the whole list, a screenful a second: no card beyond the band that keeps images holds parts.
        float view = canvas.canvasSize.Y;
        float end = list.rect.height - view;
        for (float y = 0; y < end; y += 60)
        {
            list.rect.anchoredPosition = new Vector2(0, y);
            rig.World.Step(1f / 60f);
            foreach (var c in cards)
            {
                float at = c.Node.GetComponent<RectTransform>()!.anchoredPosition.Y + y;
                if (!UIPaintImageItemUpdateControl.Keeps(at, UIPaintImageItem.CardSize, UIPaintImageItem.CardSpace, view))
                    Assert.False(c.ContentBuilt || c.HoldsImage, $"{c.Name} at {at} holds parts or an image far away");
            }
        }
        var pool = CardPartsPool.For(rig.World);
        int holding = cards.Count(c => c.ContentBuilt);
        Assert.True(first.All(c => !c.ContentBuilt && c.mContent.ChildCount == 0 && c.PartsReturned == 1), "the first cards handed their parts back");
        Assert.True(cards.All(c => c.PartsTaken >= 1), "every card came near");
        Assert.True(pool.Made <= holding + pool.Free && pool.Made < 100, $"{pool.Made} parts made for {cards.Count} cards ({holding} hold parts, {pool.Free} free)");

        // Back at the top the cards take parts at once, with their badges and placeholder; the
        // loading mark shows until their image is back, as it did before it first came.
        list.rect.anchoredPosition = Vector2.Zero;
        rig.Run(2);
        Assert.All(first, c => Assert.True(c.ContentBuilt && c.mContent.ActiveSelf && !c.mImage.Node.ActiveSelf, c.Name));
        Assert.Equal((true, true, true, true, false), (first[0].mDone.ActiveSelf, first[1].mHot.ActiveSelf, first[2].mNew.ActiveSelf, first[3].mMissing.Node.ActiveSelf, first[4].mNew.ActiveSelf || first[4].mHot.ActiveSelf || first[4].mDone.ActiveSelf));
        Assert.Equal([true, true, true, false, true], first.Select(c => c.mLoading.ActiveSelf));
        Assert.False(first[3].mButton.interactable);
        rig.RunUntil(() => first.All(c => c.PartsTaken == 2) && Settled(), "the first cards show their pictures again");
        rig.Run(30);
        Assert.Equal(before, first.Select(Shown).ToList());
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

/*
 * Checks the screen that lists the player's started pictures, and the short tips shown when a
 * picture is saved or finished. The works tests create level records through Start, flush the
 * saves, open the library and then drive the screen by scroll position and frames, because its
 * cards arrive in batches. The tip tests instantiate templates directly or go through the
 * controller, and compare text, clip and lifetime.
 */
using Tessera.Engine;

namespace Tessera.Game.Tests.Library;

public class WorksTests
{
    /// <summary>
    /// A started picture needs two things: a level record and an entry in the works list. They are
    /// written separately, so a test can add an entry alone to stand for a picture whose record is
    /// gone. The call order across pictures sets the order of the list.
    /// </summary>
    static void Start(LibraryRig rig, string name)
    {
        var tex = rig.World.Resources.LoadTexture("Textures/" + name)!;
        DataLevel.Instance!.CreateDataLevel(name, tex, 0, true);
        DataLevel.Instance!.AddMyWorkLevel(name);
    }

    [Fact]
    public void My_works_lists_every_started_picture_newest_first_and_skips_an_entry_without_its_record()
    {
        using var rig = new LibraryRig();
        rig.Catalogue([LibraryRig.Pic(rig.Shipped[0], "a")]);
        var names = rig.Shipped.Skip(10).Take(9).ToList();
        foreach (var n in names) Start(rig, n);
        DataLevel.Instance!.AddMyWorkLevel("deleted_picture"); // listed, but its record is gone
        // Pending saves are written out before the library opens.
        DataLevel.Instance!.FlushSaveTasks();
        rig.Open();
        var works = LibraryRoutes.For(rig.World).MyWorks() as UIMyWorks;
        Assert.NotNull(works);
        works.Show(false);
        rig.Run(1);
        // The first cards and, as the list is near its end (shorter than the view here), the next batch:
        // newest first, the entry added last leading; the deleted picture takes no card.
        works.mScroll.verticalNormalizedPosition = 0;
        rig.Run(5);
        Assert.True(rig.Logged("works entry 'deleted_picture' has no saved level"));
        // Compares the whole sequence, so a missing, doubled or misplaced card fails as well as
        // one for the deleted entry.
        Assert.Equal(names.AsEnumerable().Reverse(), works.mPaintImageItems.Select(c => c.mDataLevelName));
        // The card list and the node order under the parent must agree, since the node order is a
        // separate state.
        Assert.Equal(works.mPaintImageItems.Select(c => c.Node), works.mParent.Node.Children);

        // A picture started while the screen is hidden comes first the next time it shows.
        works.Close(false);
        string fresh = rig.Shipped[30];
        // Started between Close and the next Show, so the reopened screen has to pick up the new
        // entry and put it in front of the cards it already has.
        Start(rig, fresh);
        works.Show(false);
        rig.Run(2);
        Assert.Equal(fresh, works.mPaintImageItems[0].mDataLevelName);
        Assert.Same(works.mPaintImageItems[0].Node, works.mParent.Node.GetChild(0));
    }

    /// <summary>
    /// Thirty pictures need several batches. The screen is left while one is running; the running
    /// flag must not stay set, or no later batch could start and the list would stay short.
    /// </summary>
    [Fact]
    public void Leaving_my_works_during_a_batch_leaves_the_later_batches_working()
    {
        using var rig = new LibraryRig();
        rig.Catalogue([LibraryRig.Pic(rig.Shipped[0], "a")]);
        var names = rig.Shipped.Skip(10).Take(30).ToList();
        foreach (var n in names) Start(rig, n);
        DataLevel.Instance!.FlushSaveTasks();
        rig.Open();
        var works = (UIMyWorks)LibraryRoutes.For(rig.World).MyWorks()!;
        works.Show(false);
        // Waits for the flag itself, so the close surely falls inside a batch.
        rig.RunUntil(() => works.mIsCreating, "a batch runs");
        works.ShowLibrary();
        rig.Run(30);
        rig.Library.ShowMyWorks();
        rig.Run(30);
        Assert.True(works.IsShow());
        Assert.False(works.mIsCreating, "a batch cut off by the close still counts as running");
        // Each round goes to the top and back to the end, and arriving near the end asks for
        // another batch. Six rounds have to bring in all thirty cards.
        for (int i = 0; i < 6; i++)
        {
            works.mScroll.verticalNormalizedPosition = 1;
            rig.Run(2);
            works.mScroll.verticalNormalizedPosition = 0;
            rig.Run(6);
        }
        Assert.Equal(names.AsEnumerable().Reverse(), works.mPaintImageItems.Select(c => c.mDataLevelName));
    }

    [Theory]
    [InlineData(true, "saved_ok", "Saved to your pictures")]
    [InlineData(false, "saved_fail", "Could not save the picture")]
    public void The_saved_tip_plays_its_clip_and_closes_half_a_second_after_it(bool success, string clip, string text)
    {
        using var rig = new LibraryRig();
        rig.Open(1);
        var tip = rig.World.Templates.Instantiate<UITipSaved>(rig.Canvas.Node)!;
        // The outcome is set before Show, which picks the text and the clip from it.
        tip.isShowSuccess = success;
        tip.Show(false);
        rig.Run(1);
        Assert.Equal(text, tip.mMessage.text);
        Assert.Equal(clip, tip.CurrentClip!.name);
        Assert.True(tip.mSaveAnimation.IsPlaying(clip));
        float closeAfter = tip.CurrentClip.length + 0.5f;
        // Stops a few frames short of the closing time at 60 frames a second: the tip must still
        // be there. The 40 frames after it pass that time with room to spare.
        rig.Run((int)(closeAfter * 60) - 6);
        Assert.False(tip.IsDestroyed);
        rig.Run(40);
        Assert.True(tip.IsDestroyed || tip.Node.IsDestroyed);
    }

    /// <summary>
    /// Both tips share the type UITipSaved; the template path alone decides which one is built, so
    /// text and node name are checked.
    /// </summary>
    [Fact]
    public void The_done_tip_is_its_own_template()
    {
        using var rig = new LibraryRig();
        rig.Open(1);
        var done = rig.World.Templates.Instantiate<UITipSaved>(UITipSaved.DoneTemplatePath, rig.Canvas.Node)!;
        done.Show(false);
        rig.Run(1);
        Assert.Equal("Picture finished!", done.mMessage.text);
        Assert.Equal("UITipDone", done.Node.Name);
    }
}

/// <summary>
/// Checks that the controller opens the right tip for an outcome. The saved tip follows the success
/// flag, while the done tip takes no outcome and is recognised by its node name.
/// </summary>
public class TipOpenerTests
{
    [Theory]
    [InlineData(true, "Saved to your pictures")]
    [InlineData(false, "Could not save the picture")]
    public void The_controller_opens_the_saved_tip_with_the_outcome_and_the_done_tip_by_name(bool success, string text)
    {
        using var rig = new LibraryRig();
        rig.Open(1);
        rig.Control.canvas = rig.Canvas.Node;
        rig.Control.ShowTipSave(success, null);
        rig.Run(1);
        var tip = Assert.IsType<UITipSaved>(rig.Control.uiTipSave);
        Assert.Equal(text, tip.mMessage.text);
        rig.Control.ShowTipDone(null);
        rig.Run(1);
        Assert.Equal("UITipDone", rig.Control.uiTipDone!.Node.Name);
    }
}

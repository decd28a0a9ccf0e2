using Tessera.Engine;

namespace Tessera.Game.Tests.Library;

/// <summary>My works and the photo list are one list screen over two stored lists: what one does, the other does.</summary>
public class WorksListTests
{
    /// <summary>A started level with its record, in the works list or in the photo list.</summary>
    static void Add(LibraryRig rig, string name, bool photos)
    {
        var tex = rig.World.Resources.LoadTexture("Textures/" + name)!;
        DataLevel.Instance!.CreateDataLevel(name, tex, 0, true);
        if (photos) DataLevel.Instance!.AddCameraWorkLevel(name);
        else DataLevel.Instance!.AddMyWorkLevel(name);
    }

    static UIWorksList Open(LibraryRig rig, bool photos)
    {
        rig.Open();
        return photos ? UIImport.Build(rig.World, rig.Canvas.Node) : (UIMyWorks)LibraryRoutes.For(rig.World).MyWorks()!;
    }

    static List<string> Shown(UIWorksList list) => list.mPaintImageItems.Select(c => c.mDataLevelName).ToList();

    [Theory]
    [InlineData(false, "UIMyWorks: works entry 'gone_picture' has no saved level")]
    [InlineData(true, "UIImport: photo entry 'gone_picture' has no saved level")]
    public void Both_lists_show_every_level_newest_first_through_their_batches_even_after_leaving_in_the_middle_of_one(bool photos, string logged)
    {
        using var rig = new LibraryRig();
        rig.Catalogue([LibraryRig.Pic(rig.Shipped[0], "a")]);
        var names = rig.Shipped.Skip(10).Take(30).ToList();
        for (int i = 0; i < names.Count; i++)
        {
            Add(rig, names[i], photos);
            // Listed, but its record is gone: it takes no card and stops no batch.
            if (i == 12) { if (photos) DataLevel.Instance!.AddCameraWorkLevel("gone_picture"); else DataLevel.Instance!.AddMyWorkLevel("gone_picture"); }
        }
        DataLevel.Instance!.FlushSaveTasks();
        var list = Open(rig, photos);
        list.Show(false);
        rig.RunUntil(() => list.mIsCreating, "a batch runs");
        list.JumpTo(rig.Library); // leaves in the middle of the batch
        rig.Run(30);
        rig.Library.JumpTo(list);
        rig.Run(30);
        Assert.True(list.IsShow());
        Assert.False(list.mIsCreating, "a batch cut off by leaving still counts as running");
        for (int i = 0; i < 6; i++)
        {
            list.mScroll.verticalNormalizedPosition = 1;
            rig.Run(2);
            list.mScroll.verticalNormalizedPosition = 0;
            rig.Run(6);
        }
        Assert.Equal(names.AsEnumerable().Reverse(), Shown(list));
        Assert.Equal(list.mPaintImageItems.Select(c => c.Node), list.mParent.Node.Children);
        Assert.True(rig.Logged(logged));
        Assert.False(list.mEmpty.ActiveSelf);

        // A level started while the list is hidden leads it the next time it shows, at the top.
        list.Close(false);
        string fresh = rig.Shipped[50];
        Add(rig, fresh, photos);
        list.Show(false);
        rig.Run(2);
        Assert.Equal([fresh, .. names.AsEnumerable().Reverse()], Shown(list));
        Assert.Same(list.mPaintImageItems[0].Node, list.mParent.Node.GetChild(0));
        Assert.Equal(1f, list.mScroll.verticalNormalizedPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_list_shows_its_empty_text_until_a_level_comes(bool photos)
    {
        using var rig = new LibraryRig();
        rig.Catalogue([LibraryRig.Pic(rig.Shipped[0], "a")]);
        var list = Open(rig, photos);
        list.Show(false);
        rig.Run(2);
        Assert.True(list.mEmpty.ActiveSelf);
        Assert.Empty(list.mParent.Node.Children);

        list.Close(false);
        Add(rig, rig.Shipped[5], photos);
        list.Show(false);
        rig.Run(2);
        Assert.False(list.mEmpty.ActiveSelf);
        Assert.Equal([rig.Shipped[5]], Shown(list));
    }
}

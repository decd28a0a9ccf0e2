using Tessera.Engine;

namespace Tessera.Game.Tests;

/// <summary>The shipped pictures as the game itself reads them.</summary>
public class ShippedContentTests
{
    [Fact]
    public void Every_shipped_grey_image_is_what_the_converter_makes_of_its_picture()
    {
        using var w = CoreTestSupport.NewWorld();
        var names = w.Resources.ListImages("Textures").Where(n => n.StartsWith('p')).ToList();
        Assert.True(names.Count >= 150, $"only {names.Count} pictures shipped");
        var tool = PixelTool.Instance!;
        foreach (var name in names)
        {
            var picture = w.Resources.LoadTexture("Textures/" + name)!;
            var grey = w.Resources.LoadTexture("Textures/gray/G" + name);
            Assert.True(grey != null, $"no grey image for {name}");
            var made = tool.MakePixel(picture, true);
            Assert.True(made.GetPixels32().SequenceEqual(grey!.GetPixels32()), $"grey image of {name} differs from the converter's");

            // Each picture becomes a level whose palette covers every cell.
            var colors = LevelColors.CollectTextureColors(picture);
            Assert.InRange(colors.Count, 2, 40);
            var ids = DataLevel.Instance!.GetPixelTargetColorIds(picture);
            Assert.All(ids, id => Assert.InRange(id, -1, colors.Count - 1));
        }
    }
}

/// <summary>The shipped content database, opened the way the game opens it.</summary>
public class ShippedDatabaseTests
{
    [Fact]
    public void The_shipped_database_lists_the_shipped_pictures_by_release_date()
    {
        var dir = TestWorlds.TempDir("shipped-db");
        using var w = TestWorlds.OnDisk(dir);
        var node = new Node(w, "dbManager");
        DataManager.Instance!.Init(node.AddComponent<SqliteDbManager>());
        MoxlenSDK.WatchDog.Instance!.ForceSetNoDog();

        var shippedPictures = w.Resources.ListImages("Textures").Count(n => n.StartsWith('p'));
        Assert.Equal(9, DataManager.Instance.GetCategory().Count);

        // Far in the future every picture has been released; today only the past ones.
        w.Clock.Fix(new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        Assert.Equal(shippedPictures, DataManager.Instance.GetAllPics().Select(p => p.pic_id).Distinct().Count());
        w.Clock.Fix(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc));
        var today = DataManager.Instance.GetAllPics();
        Assert.InRange(today.Count, 100, shippedPictures - 1);
        Assert.All(DataManager.Instance.GetCategory(), c =>
            Assert.NotEmpty(DataManager.Instance.GetCategoryPics(c.name)));
        Assert.NotEmpty(DataManager.Instance.GetBanners());
        Assert.True(File.Exists(Path.Combine(dir, ContentDatabaseBuilder.DefaultFileName)));
    }
}

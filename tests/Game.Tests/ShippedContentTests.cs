using Tessera.Testing;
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

/// <summary>The largest shipped pictures opened the way the game opens any picture.</summary>
public class ShippedLargePictureTests
{
    sealed class CameraSeam : ILevelCamera
    {
        public int Width = -1;
        public void SetupForLevel(Texture2D pixelImage) => Width = pixelImage.width;
    }

    [Fact]
    public void A_100_by_100_picture_is_listed_loaded_and_opened_with_a_cell_per_pixel()
    {
        var dir = TestWorlds.TempDir("shipped-large");
        using var w = TestWorlds.OnDisk(dir);
        // Start-up: the content database, then every built-in picture into the pool.
        DataManager.Instance!.Init(new Node(w, "dbManager").AddComponent<SqliteDbManager>());
        MoxlenSDK.WatchDog.Instance!.ForceSetNoDog();
        TexturePool.Instance!.LoadAllTextures();
        var pool = TexturePool.Instance;

        // Every picture is out by then; the library lists the large ones among them.
        w.Clock.Fix(new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        var listed = DataManager.Instance.GetAllPics().Select(p => p.pic_id).ToHashSet();
        var large = listed.Where(id => pool.GetTexture(id)?.width == 100).Order(StringComparer.Ordinal).ToList();
        Assert.NotEmpty(large);
        var name = large[0];

        // The level lists name it, and the streaming loader makes its level record.
        var lists = DataLevelCsv.Instance!;
        for (int i = 0; i < 9; i++) lists.InitedPartData(i);
        var row = lists.GetAllLevels().First(r => r[0] == name);
        var loader = LoadStreamingTexture.Instance!;
        loader.StartRoutine(loader.LoadLevelTexture(name, int.Parse(row[1], System.Globalization.CultureInfo.InvariantCulture)));
        w.StepUntil(() => loader.mTextures.ContainsKey(name));
        Assert.True(loader.mTextures.ContainsKey(name), $"{name} did not load from the streaming folder");

        // Opening it, as a card does: the record, the grey pixel image, the palettes, the controller.
        var picture = pool.GetTexture(name)!;
        var record = DataLevel.Instance!.CreateDataLevel(name, picture, 0, false);
        var colors = LevelColors.CollectTextureColors(picture);
        var tool = PixelTool.Instance!;
        var pixelImage = tool.MakePixelAlpha(tool.MakePixel(picture, true), 0.7f, record.levelCurrentColorIds);
        var ui = new Node(w, "UIControl").AddComponent<UIControl>();
        var camera = new CameraSeam();
        ui.mLevelCamera = camera;
        ui.SetCurrentLevelState(record, pixelImage, colors, LevelColors.CollectBlackAndWhite(colors));

        Assert.Equal(100, camera.Width);
        Assert.Equal(100 * 100, record.levelTargetColorIds.Count);
        Assert.Equal(100 * 100, record.levelCurrentColorIds.Count);
        int cells = record.levelTargetColorIds.Count(id => id >= 0);
        Assert.InRange(cells, 5000, 100 * 100);
        Assert.InRange(colors.Count, 10, 40);
        Assert.All(record.levelTargetColorIds, id => Assert.InRange(id, -1, colors.Count - 1));
        // Every palette entry is used by some cell, so each number has something to paint.
        Assert.Equal(colors.Count, record.levelTargetColorIds.Where(id => id >= 0).Distinct().Count());
        Assert.All(record.levelCurrentColorIds, id => Assert.Equal(-1, id));
    }
}

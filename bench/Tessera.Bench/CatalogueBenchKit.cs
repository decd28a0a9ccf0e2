using System.Text;
using Tessera.Engine;

namespace Tessera.Bench;

/// <summary>Synthetic catalogue content for the catalogue benchmarks, and the repository's content when it exists.</summary>
public static class CatalogueBenchKit
{
    public static string NewTempDir(string tag)
    {
        var d = Path.Combine(Path.GetTempPath(), "tessera-bench-" + tag + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Removes a folder made by <see cref="NewTempDir"/> (a benchmark's cleanup); a failure is reported, not thrown.</summary>
    public static void DeleteTempDir(string dir)
    {
        if (string.IsNullOrEmpty(dir) || !Path.GetFileName(dir).StartsWith("tessera-bench-", StringComparison.Ordinal)) return;
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"// could not remove {dir}: {e.Message}"); }
    }

    /// <summary>The repository's content folder, found upwards from the binaries, or null.</summary>
    public static string? RepoContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "Resources")) && File.Exists(Path.Combine(dir.FullName, "Tessera.slnx"))) return c;
        }
        return null;
    }

    /// <summary>A content folder with <paramref name="count"/> pixel-art PNGs of 24..64 px in Resources/Textures.</summary>
    public static string SyntheticTextures(int count = 150)
    {
        var content = NewTempDir("tex");
        var dir = Path.Combine(content, "Resources", "Textures");
        Directory.CreateDirectory(dir);
        var rnd = new Random(42);
        for (int i = 0; i < count; i++)
        {
            int size = 24 + rnd.Next(41);
            var palette = Enumerable.Range(0, 4 + rnd.Next(12)).Select(_ => new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), 255)).ToArray();
            var px = new Color32[size * size];
            for (int p = 0; p < px.Length; p++)
            {
                int x = p % size, y = p / size;
                // Blocky areas like pixel art, with a transparent border.
                px[p] = x == 0 || y == 0 || x == size - 1 || y == size - 1 ? default : palette[(x / 4 + y / 5 * 3) % palette.Length];
            }
            File.WriteAllBytes(Path.Combine(dir, $"pic{i:D4}.png"), ImageCodec.EncodePng(px, size, size));
        }
        return content;
    }

    /// <summary>A pictures CSV of <paramref name="count"/> lines over nine categories and several years of dates.</summary>
    public static string PicturesCsv(int count, DateTime newest)
    {
        string[] cats = ["popular", "animal", "kids", "food", "nature", "art", "building", "fashion", "holiday"];
        var sb = new StringBuilder("pic_id,type,category,tags,show,date,is_safe\n");
        for (int i = 0; i < count; i++)
        {
            var date = newest.AddDays(-(i / 5));
            var cat = cats[i % cats.Length] + (i % 4 == 0 ? "|" + cats[(i + 3) % cats.Length] : "");
            sb.Append($"pic{i:D5},{i % 3},{cat},tag{i % 17},1,{date:yyyyMMdd},{(i % 10 == 0 ? 0 : 1)}\n");
        }
        return sb.ToString();
    }

    /// <summary>A content database built with the game's own builder from a synthetic catalogue.</summary>
    public static string SyntheticDatabase(int pictures, DateTime newest)
    {
        var csv = NewTempDir("csv");
        File.WriteAllText(Path.Combine(csv, "pictures.csv"), PicturesCsv(pictures, newest));
        File.WriteAllText(Path.Combine(csv, "catalogs.csv"), "name,priority,show\npopular,0,1\nanimal,1,1\nkids,2,1\nfood,3,1\nnature,4,1\nart,5,1\nbuilding,6,1\nfashion,7,1\nholiday,8,1\n");
        var promos = new StringBuilder("category,pic_id,priority,date\n");
        for (int i = 0; i < 60; i++) promos.Append($"animal,pic{(i * 97) % pictures:D5},{i},20200101\n");
        File.WriteAllText(Path.Combine(csv, "operations.csv"), promos.ToString());
        var db = Path.Combine(csv, "catalogue.db");
        ContentDatabaseBuilder.Build(csv, db);
        return db;
    }
}

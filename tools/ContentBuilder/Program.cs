/*
 * Builds the game's content folder from a picture selection and an icon package. Options turns the
 * command line into paths and switches, and Builder does either the full build or just one of the
 * database, the sounds and the number glyphs. A full run makes and checks the pictures in memory,
 * writes images, banners and tables, builds the database from those tables, and then writes the
 * manifest and credits. Files under content/, apart from the database, go through Write, which
 * leaves equal files alone and notes each path. RemoveStale deletes leftovers by those notes, so
 * it has to follow the last write.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tessera.ContentBuilder;

/// <summary>
/// Regenerates content/ from selection.csv and the pinned icon package. Run by hand (see README);
/// the same inputs give byte-identical files.
/// </summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        try
        {
            var opts = Options.Parse(args);
            var builder = new Builder(opts);
            // At most one partial build runs: if several of these switches are given, sounds win
            // over the database, and the database over the numbers.
            if (opts.SoundsOnly) builder.BuildSounds();
            else if (opts.DatabaseOnly) builder.BuildDatabase();
            else if (opts.NumbersOnly) builder.BuildNumbers();
            else builder.Run();
            return 0;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or FileNotFoundException or KeyNotFoundException or ArgumentException or InvalidDataException or DirectoryNotFoundException)
        {
            // The types in the filter stand for bad input or a broken content rule, where the
            // message is enough. An exception of another type is not caught here and ends the
            // process with its stack trace.
            Console.Error.WriteLine("ContentBuilder: " + e.Message);
            return 1;
        }
    }
}

/// <summary>
/// Repo is the absolute repository root once Parse has made the record. ContactSheet is an absolute
/// path too, or null when no sheet is to be drawn.
/// </summary>
public sealed record Options(string Repo, string? ContactSheet, bool DatabaseOnly = false, bool NumbersOnly = false, bool SoundsOnly = false)
{
    public string ToolDir => Path.Combine(Repo, "tools", "ContentBuilder");
    public string ContentDir => Path.Combine(Repo, "content");

    public static Options Parse(string[] args)
    {
        string? repo = null, sheet = null;
        bool noSheet = false, databaseOnly = false, numbersOnly = false, soundsOnly = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop's own i++ then steps past it: for "--repo x" at
            // i = 0 it returns args[1] and the loop goes on at 2. When no value follows, i has not
            // moved, so the message still names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--repo": repo = Value(); break;
                case "--contact-sheet": sheet = Value(); break;
                case "--no-contact-sheet": noSheet = true; break;
                // The partial builds also switch the sheet off, since the sheet is drawn from the
                // pictures that a full run holds in memory.
                case "--database-only": databaseOnly = true; noSheet = true; break;
                case "--numbers-only": numbersOnly = true; noSheet = true; break;
                case "--sounds-only": soundsOnly = true; noSheet = true; break;
                case "-h" or "--help":
                    Console.WriteLine("Usage: dotnet run --project tools/ContentBuilder -- [--repo DIR] [--contact-sheet FILE.png | --no-contact-sheet] [--database-only | --numbers-only | --sounds-only]");
                    // Ends the process at once, before the repository checks below, so help works
                    // from any folder.
                    Environment.Exit(0);
                    break;
                default: throw new ArgumentException($"Unknown option '{args[i]}' (try --help).");
            }
        }
        // An explicit --repo wins over the search; the search runs only without one, and finding
        // nothing is an error.
        repo = Path.GetFullPath(repo ?? FindRepo() ?? throw new ArgumentException("Run inside the repository or pass --repo DIR."));
        // Tests a folder given by hand as well, so a mistyped --repo stops here before anything is
        // written into it.
        if (!File.Exists(Path.Combine(repo, "Tessera.slnx"))) throw new ArgumentException($"{repo} is not the repository root (no Tessera.slnx).");
        // A relative sheet path is taken from the current directory, while the default lies under
        // the repository root.
        if (!noSheet) sheet = Path.GetFullPath(sheet ?? Path.Combine(repo, "out", "contact-sheet.png"));
        // noSheet beats a sheet path whichever came first on the command line, because it is
        // applied after all arguments are read.
        return new Options(repo, noSheet ? null : sheet, databaseOnly, numbersOnly, soundsOnly);
    }

    static string? FindRepo()
    {
        // Climbs from the current directory towards the drive root, where Parent is null, and
        // takes the nearest folder that holds the solution file.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessera.slnx"))) return d.FullName;
        return null;
    }
}

public sealed partial class Builder(Options opts)
{
    int _written, _unchanged, _removed;
    /// <summary>
    /// Full path of each file passed to Write in this run, whether or not it had to be rewritten.
    /// RemoveStale spares what is listed here. The comparison is case-sensitive.
    /// </summary>
    readonly HashSet<string> _outputs = new(StringComparer.Ordinal);

    string Resources => Path.Combine(opts.ContentDir, "Resources");
    string Textures => Path.Combine(Resources, "Textures");
    string Gray => Path.Combine(Textures, "gray");
    string StreamingTextures => Path.Combine(opts.ContentDir, "StreamingAssets", "Textures");
    string Level => Path.Combine(Resources, "Level");

    public void Run()
    {
        var specs = Selection.Parse(File.ReadAllText(Path.Combine(opts.ToolDir, "selection.csv")));
        var set = IconSet.Load(Path.Combine(opts.ToolDir, "node_modules", "@iconify-json", "fluent-emoji-flat"));
        Console.WriteLine($"{specs.Count} pictures from {IconSet.PackageName} {set.Version}; renderer: {SvgRenderer.Version()}");

        // The selection looks a name up among the scenes before the icons, so a scene sharing an
        // icon's name would hide that icon. Scenes that are not selected are tested too.
        foreach (var scene in SceneBook.All)
            if (set.Contains(scene.Name)) throw new InvalidOperationException($"Scene '{scene.Name}' has the name of an icon; rename the scene.");
        // icons[i] belongs to specs[i], and the steps below pair the two by position, so neither
        // list may be filtered or sorted on its own.
        var icons = specs.Select(s => SceneBook.ByName.TryGetValue(s.IconName, out var scene) ? SceneMaker.Compose(scene, set.Get) : set.Get(s.IconName)).ToArray();
        // A scene squeezed below this loses its small icons to the grid.
        foreach (var (s, icon) in specs.Zip(icons))
            if (icon.IsScene && s.Size < SceneMaker.MinSize) throw new InvalidOperationException($"{s.PicId}: a scene needs at least {SceneMaker.MinSize} px, not {s.Size}.");
        // Each pass of the loop fills its own slot, so no lock is needed and the order stays that
        // of the selection, whichever thread finishes first.
        var images = new RgbaImage[specs.Count];
        Parallel.For(0, specs.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
            i => images[i] = PictureMaker.Make(icons[i], specs[i].Size));
        var pics = specs.Select((s, i) => new BuiltPicture(s, icons[i], images[i])).ToList();
        // Every broken picture is named at once, so one run shows all the icons to replace.
        var problems = pics.Select(p => { try { Check(p.PicId, p.Image); return null; } catch (InvalidOperationException e) { return e.Message; } })
            .OfType<string>().ToList();
        // Nothing has been written up to this point, so a failed check leaves content/ as it was.
        if (problems.Count > 0) throw new InvalidOperationException(string.Join(Environment.NewLine, problems));

        foreach (var p in pics)
        {
            var png = p.Image.EncodePng();
            Write(Path.Combine(Textures, p.PicId + ".png"), png);
            Write(Path.Combine(StreamingTextures, p.PicId + ".png"), png);
            // The gray copy takes a "G" in front of the picture id; GrayFile relies on that prefix
            // when it looks for stale files.
            Write(Path.Combine(Gray, "G" + p.PicId + ".png"), PixelArt.Gray(p.Image).EncodePng());
        }

        // ToDictionary throws on a repeated key, so one icon or scene can serve only one picture.
        var byIcon = pics.ToDictionary(p => p.Icon.Name, StringComparer.Ordinal);
        var banners = Banners.Specs.Select(b => Banners.Resolve(b, byIcon)).ToList();
        // Icons drawn just for banner art, with no picture of their own. They are handed to the
        // credits, and the sorted set keeps their order the same from run to run.
        var artIcons = new SortedSet<string>(StringComparer.Ordinal);
        // Several banners may share one picture file. It is composed once, from the first banner
        // of the group, so the art settings of the others have no effect.
        foreach (var group in banners.GroupBy(b => b.Spec.Picture))
        {
            var spec = group.First().Spec;
            List<RgbaImage> art;
            // Named art reuses the finished picture of that icon if there is one, and otherwise
            // draws the icon at 40 px. Without named art the first three target pictures are used.
            if (spec.ArtIcons.Length > 0)
            {
                art = spec.ArtIcons.Select(n => byIcon.TryGetValue(n, out var p) ? p.Image : PictureMaker.Make(set.Get(n), 40)).ToList();
                foreach (var n in spec.ArtIcons) if (!byIcon.ContainsKey(n)) artIcons.Add(n);
            }
            else
                art = group.First().TargetPicIds.Take(3).Select(id => pics.First(p => p.PicId == id).Image).ToList();
            Write(Path.Combine(Textures, spec.Picture + ".png"), Banners.Compose(spec, art).EncodePng());
        }

        foreach (var cat in Categories.All)
            WriteText(Path.Combine(Level, cat + ".txt"), Catalogue.LevelList(cat, pics));
        var promos = Catalogue.Promotions(pics);
        WriteText(Path.Combine(Level, Catalogue.FileName("catalogs") + ".csv"), Catalogue.Catalogs());
        WriteText(Path.Combine(Level, Catalogue.FileName("pictures") + ".csv"), Catalogue.Pictures(pics));
        WriteText(Path.Combine(Level, Catalogue.FileName("operations") + ".csv"), Catalogue.Operations(promos));
        WriteText(Path.Combine(Level, Catalogue.FileName("banners") + ".csv"), Catalogue.Banners(banners));

        // Has to come after the tables above are on disk, because the database is made from the
        // Level folder and not from the lists in memory.
        BuildDatabase();
        BuildSounds();
        BuildNumbers();

        WriteText(Path.Combine(opts.ContentDir, "catalogue-manifest.json"), Manifest(set, pics, banners, promos));
        var creditsPath = Path.Combine(opts.ContentDir, "CREDITS.md");
        // The text already in CREDITS.md goes into the merge; null stands for a first run without
        // the file.
        WriteText(creditsPath, Credits.Merge(File.Exists(creditsPath) ? File.ReadAllText(creditsPath) : null, Credits.Block(set, pics, artIcons)));

        RemoveStale();
        Console.WriteLine($"content/: {_written} files written, {_unchanged} unchanged, {_removed} stale removed.");
        // A picture in two categories is counted under both, so these numbers can add up to more
        // than the number of pictures.
        foreach (var cat in Categories.All)
            Console.WriteLine($"  {cat,-9} {pics.Count(p => p.Spec.Categories.Contains(cat)),3} pictures");
        Console.WriteLine($"  sizes {pics.Min(p => p.Image.Width)}..{pics.Max(p => p.Image.Width)}, colours {pics.Min(p => p.Colours)}..{pics.Max(p => p.Colours)}, cells {pics.Min(p => p.Cells)}..{pics.Max(p => p.Cells)}");

        if (opts.ContactSheet != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(opts.ContactSheet)!);
            File.WriteAllBytes(opts.ContactSheet, ContactSheet.Render(pics).EncodePng());
            // Smaller pages of the same sheet, easier to look at closely.
            const int perPage = 24;
            // With 50 pictures this gives pages of 24, 24 and 2, named like the full sheet with
            // -1, -2 and -3 before the extension.
            for (int page = 0; page * perPage < pics.Count; page++)
                File.WriteAllBytes(Path.ChangeExtension(opts.ContactSheet, null) + $"-{page + 1}.png",
                    ContactSheet.Render(pics.Skip(page * perPage).Take(perPage).ToList()).EncodePng());
            Console.WriteLine($"Contact sheet: {opts.ContactSheet}");
        }
    }

    /// <summary>The promises the game relies on; a picture that breaks one stops the build.</summary>
    /// <summary>
    /// The shipped content database, made from the catalogue tables by the game's own import
    /// code. Raise Catalogue.Version when the tables change so installed copies are replaced.
    /// </summary>
    public void BuildDatabase()
    {
        var dbPath = Path.Combine(opts.ContentDir, "StreamingAssets", Tessera.Game.Catalogue.ContentDatabaseBuilder.DefaultFileName);
        // Works from the tables as they lie in Level, so a --database-only run uses those of the
        // last full run. The file is not written through Write and is missing from the counts.
        var result = Tessera.Game.Catalogue.ContentDatabaseBuilder.Build(Level, dbPath, Catalogue.Version);
        Console.WriteLine($"{dbPath}: {result.Categories} categories, {result.Pictures} pictures, {result.Promotions} promotions, {result.Banners} banners (version {Catalogue.Version})");
    }

    /// <summary>The button effects under StreamingAssets/Sound/ (see SoundMaker).</summary>
    public void BuildSounds()
    {
        var dir = Path.Combine(opts.ContentDir, "StreamingAssets", "Sound");
        foreach (var (name, samples) in SoundMaker.All())
        {
            Write(Path.Combine(dir, name), SoundMaker.Wav(samples));
            // Multiplying before dividing keeps a sound shorter than a second from showing as 0 ms
            // in whole-number arithmetic.
            Console.WriteLine($"{Path.Combine(dir, name)}: {samples.Length * 1000 / SoundMaker.Rate} ms");
        }
    }

    /// <summary>The board's number glyph sheet, from the shipped bold font.</summary>
    public void BuildNumbers()
    {
        var path = Path.Combine(Resources, BlockNumbers.RelativePath);
        Write(path, BlockNumbers.Render(Path.Combine(Resources, "Fonts", "Nunito-Bold.ttf")).EncodePng());
        Console.WriteLine($"{path}: {BlockNumbers.Count} number glyphs of {BlockNumbers.Size} x {BlockNumbers.Size}");
    }

    /// <summary>
    /// Throws at the first rule a picture breaks, so Run collects at most one message for each
    /// picture.
    /// </summary>
    static void Check(string id, RgbaImage img)
    {
        if (img.Width != img.Height || img.Width < Selection.MinSize || img.Width > Selection.MaxSize)
            throw new InvalidOperationException($"{id}: size {img.Width}x{img.Height} is outside {Selection.MinSize}..{Selection.MaxSize}.");
        if (img.Pixels.Any(p => p.A is not (0 or 255))) throw new InvalidOperationException($"{id}: has partly transparent pixels.");
        // Rgba equality compares all four channels, so an empty cell with leftover colour would
        // count as different from other empty cells.
        if (img.Pixels.Any(p => p.A == 0 && p != Rgba.Transparent)) throw new InvalidOperationException($"{id}: a transparent pixel carries a colour.");
        int colours = PixelArt.CountColours(img);
        if (colours > 40) throw new InvalidOperationException($"{id}: {colours} colours.");
        if (colours < 2) throw new InvalidOperationException($"{id}: a single colour leaves nothing to choose; pick another icon.");
        var specks = PixelArt.FindSpecks(img);
        if (specks.Count > 0) throw new InvalidOperationException($"{id}: lone pixels at {string.Join(' ', specks)}.");
    }

    void Write(string path, byte[] bytes)
    {
        // Noted before the comparison below, so that an unchanged file is also kept by
        // RemoveStale.
        _outputs.Add(Path.GetFullPath(path));
        // Equal bytes are not written again, which leaves the file's modified time alone.
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) { _unchanged++; return; }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        _written++;
    }

    /// <summary>
    /// No byte order mark and bare line feeds, so the bytes do not depend on the platform's line
    /// ending.
    /// </summary>
    void WriteText(string path, string text) => Write(path, new UTF8Encoding(false).GetBytes(text.Replace("\r\n", "\n")));

    /// <summary>
    /// Takes p0012_cow.png and banner_x.png but not p12_cow.png, which lacks the four digits. A
    /// change to picture or banner naming has to be made here too, or old files stay behind.
    /// </summary>
    [GeneratedRegex(@"^(p\d{4}_[a-z0-9_]+|banner_[a-z0-9_]+)\.png$")] private static partial Regex PictureFile();
    [GeneratedRegex(@"^Gp\d{4}_[a-z0-9_]+\.png$")] private static partial Regex GrayFile();
    /// <summary>
    /// Any version number matches, so tables left from another version are removed. The category
    /// .txt lists do not match and are never swept.
    /// </summary>
    [GeneratedRegex(@"^(catalogs|pictures|operations|banners)_v\d+\.csv$")] private static partial Regex TableFile();

    // Only files that match the builder's own naming are touched: other tools share these folders.
    void RemoveStale()
    {
        void Sweep(string dir, Regex mine)
        {
            if (!Directory.Exists(dir)) return;
            // Looks at this folder alone, not its subfolders. Sorting reads all the names before
            // the first delete, so deleting does not disturb the listing.
            foreach (var f in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
                if (mine.IsMatch(Path.GetFileName(f)) && !_outputs.Contains(Path.GetFullPath(f)))
                {
                    File.Delete(f);
                    _removed++;
                }
        }
        Sweep(Textures, PictureFile());
        Sweep(StreamingTextures, PictureFile());
        Sweep(Gray, GrayFile());
        Sweep(Level, TableFile());
    }

    static string Manifest(IconSet set, List<BuiltPicture> pics, List<BuiltBanner> banners, List<Promotion> promos)
    {
        using var ms = new MemoryStream();
        // The inner using closes the writer, which flushes it, before the stream is read below.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("source", $"{IconSet.PackageName}@{set.Version}");
            w.WriteString("licence", set.LicenceSpdx);
            w.WriteString("anchorDate", Schedule.Day(Schedule.Anchor));
            w.WriteStartArray("catalogueFiles");
            foreach (var t in Catalogue.Tables) w.WriteStringValue("Level/" + Catalogue.FileName(t));
            w.WriteEndArray();
            w.WriteStartArray("pictures");
            foreach (var p in pics)
            {
                w.WriteStartObject();
                w.WriteString("id", p.PicId);
                w.WriteString("icon", p.Icon.Name);
                // The parts list appears for scenes only, so a reader of the manifest has to allow
                // for its absence.
                if (p.Icon.IsScene)
                {
                    w.WriteStartArray("parts");
                    foreach (var part in p.Icon.Parts) w.WriteStringValue(part);
                    w.WriteEndArray();
                }
                w.WriteStartArray("categories");
                foreach (var c in p.Spec.Categories) w.WriteStringValue(c);
                w.WriteEndArray();
                // One number is enough, because Check has already refused pictures that are not
                // square.
                w.WriteNumber("size", p.Image.Width);
                w.WriteNumber("colours", p.Colours);
                w.WriteNumber("cells", p.Cells);
                w.WriteNumber("type", p.Spec.LevelType);
                w.WriteString("date", p.DateText);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("banners");
            foreach (var b in banners)
            {
                w.WriteStartObject();
                w.WriteString("id", b.Spec.Id);
                w.WriteString("kind", b.Spec.Kind);
                w.WriteString("picture", b.Spec.Picture);
                w.WriteString("date", Schedule.Day(b.Spec.TargetDate));
                w.WriteNumber("targets", b.TargetPicIds.Count);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("promotions", promos.Count);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()).Replace("\r\n", "\n") + "\n";
    }
}

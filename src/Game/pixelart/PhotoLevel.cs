using System.Globalization;
using Tessera.Engine;
using Tessera.Game.Catalogue;
using Tessera.Game.Core;
using Tessera.Game.Sdk;

namespace Tessera.Game.Pixelart;

/// <summary>
/// Turns a photo into one of the player's photo levels: the centred square, the grey preview at
/// a grid size, and on save the reduced picture, its PNG in the data folder, its level record,
/// its photo works entry and its texture pool entry, under a name that is not yet taken.
/// </summary>
public static class PhotoLevel
{
    public const int MIN_GRID = 30;
    public const int MAX_GRID = 60;
    /// <summary>Grid size each time the camera screen is shown (the slider at its middle).</summary>
    public const int SHOWN_GRID = 45;
    /// <summary>
    /// Photos are decoded to at most this many pixels on the short side: at least nine pixels a
    /// cell for the finest grid (each cell is the mean of its block), and small enough that a
    /// JPEG decodes at a quarter or an eighth of its size and a slider step costs about a millisecond.
    /// </summary>
    public const int WORKING_SHORT_SIDE = 540;
    /// <summary>
    /// The smallest working copy a progressive JPEG is read to from its DC coefficients alone (an
    /// eighth of its size, each pixel the mean of an 8 x 8 block): six pixels a cell at the finest
    /// grid. A photo whose eighth is smaller is decoded in full.
    /// </summary>
    public const int MIN_DC_SHORT_SIDE = 360;
    /// <summary>Largest photo file read, in bytes.</summary>
    public const long MAX_FILE_BYTES = 64L * 1024 * 1024;

    /// <summary>Grid cells per side for a slider value 0..1: 30 at 0, 45 at 0.5, 60 at 1.</summary>
    public static int GridSize(float sliderValue)
    {
        if (float.IsNaN(sliderValue)) sliderValue = 0.5f;
        return (int)(Math.Clamp(sliderValue, 0f, 1f) * 30) + MIN_GRID;
    }

    /// <summary>
    /// The level name for a photo saved at a local time: "camera_image" or "import_image" followed
    /// by year, month, day, hour, minute and second in plain decimal (camera_image2023125930 for
    /// 2023-01-02 05:09:30).
    /// </summary>
    public static string BaseName(bool picked, DateTime local)
    {
        var c = CultureInfo.InvariantCulture;
        return (picked ? "import" : "camera") + "_image"
            + local.Year.ToString(c) + local.Month.ToString(c) + local.Day.ToString(c)
            + local.Hour.ToString(c) + local.Minute.ToString(c) + local.Second.ToString(c);
    }

    /// <summary>
    /// <paramref name="baseName"/>, or with "_2", "_3" … when a level record, a photo works entry or
    /// a PNG of that name already exists: plain decimal dates repeat (1 Dec 12:xx and 11 Dec 2:xx),
    /// and a new photo must never replace an old one.
    /// </summary>
    public static string FreeName(World world, string baseName)
    {
        var works = DataLevel.Instance?.LoadCameraWorkLevels() ?? new List<string>();
        for (int i = 1; ; i++)
        {
            var name = i == 1 ? baseName : baseName + "_" + i.ToString(CultureInfo.InvariantCulture);
            if (!IsTaken(world, name, works)) return name;
        }
    }

    static bool IsTaken(World world, string name, List<string> works)
    {
        if (works.Contains(name)) return true;
        if (DataLevel.Instance?.LoadLevel(name) != null) return true;
        if (GameSaveData.Instance?.Exist(name) == true) return true;
        var png = EnginePaths.SafeJoin(world.Paths.PersistentDataPath, name + ".png");
        return png == null || File.Exists(png);
    }

    /// <summary>The centred square of a picture as a new texture (the whole picture when it is square).</summary>
    public static Texture2D CropSquare(Texture2D source)
    {
        int w = source.width, h = source.height, side = Math.Min(w, h);
        int x0 = (w - side) / 2, y0 = (h - side) / 2;
        var src = source.PixelSpan;
        var px = new Color32[side * side];
        for (int y = 0; y < side; y++)
            src.Slice((y0 + y) * w + x0, side).CopyTo(px.AsSpan(y * side, side));
        var square = new Texture2D(side, side, TextureFormat.RGBA32, false) { name = source.name };
        square.SetPixels32(px);
        square.Apply(false);
        return square;
    }

    /// <summary>Mirrored left to right: a front camera's picture as the player saw it.</summary>
    public static Texture2D MirrorLeftRight(Texture2D source)
    {
        int w = source.width, h = source.height;
        var src = source.PixelSpan;
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = src[y * w + w - 1 - x];
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false);
        t.SetPixels32(px);
        t.Apply(false);
        return t;
    }

    /// <summary>
    /// Rotated by <paramref name="degrees"/> about the centre, same size; pixels that fall outside
    /// the source are transparent black.
    /// </summary>
    public static Texture2D Rotate(Texture2D source, float degrees)
    {
        int w = source.width, h = source.height;
        float rad = degrees / 57.295776f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        var src = source.PixelSpan;
        var px = new Color32[w * h];
        for (int r = 0; r < h; r++)
        {
            int dy = r - h / 2;
            for (int c = 0; c < w; c++)
            {
                int dx = c - w / 2;
                int sr = (int)(h / 2 + cos * dy - sin * dx);
                int sc = (int)(w / 2 + sin * dy + cos * dx);
                if (sr >= 0 && sr < h && sc >= 0 && sc < w) px[r * w + c] = src[sr * w + sc];
            }
        }
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false);
        t.SetPixels32(px);
        t.Apply(false);
        return t;
    }

    /// <summary>Palette refinement steps after the quantiser (k-means on the grid's own pixels).</summary>
    public const int REFINE_STEPS = 6;

    /// <summary>
    /// Moves each colour of <paramref name="reduced"/> to the mean of the grid pixels nearest to
    /// it, <paramref name="steps"/> times, and repaints <paramref name="reduced"/> with the
    /// nearest refined colour: the quantiser learns from few pixels on a small grid, and this
    /// brings its palette onto them. Never more colours than before, all opaque. (The photo
    /// levels' palette before <see cref="PhotoPalette"/>; the colour bench still compares with it.)
    /// </summary>
    public static void Refine(Texture2D grid, Texture2D reduced, int steps)
    {
        var src = grid.PixelSpan;
        var dst = reduced.PixelSpan;
        var palette = new List<(float r, float g, float b)>();
        var seen = new HashSet<Color32>();
        foreach (var p in dst) if (seen.Add(p)) palette.Add((p.r, p.g, p.b));
        int k = palette.Count;
        if (k == 0 || src.Length != dst.Length) return;
        var owner = new int[src.Length];
        for (int step = 0; step <= steps; step++)
        {
            for (int i = 0; i < src.Length; i++)
            {
                float best = float.MaxValue; int bi = 0;
                for (int c = 0; c < k; c++)
                {
                    float dr = src[i].r - palette[c].r, dg = src[i].g - palette[c].g, db = src[i].b - palette[c].b;
                    float d = dr * dr + dg * dg + db * db;
                    if (d < best) { best = d; bi = c; }
                }
                owner[i] = bi;
            }
            if (step == steps) break;
            var sum = new double[k * 3];
            var count = new int[k];
            for (int i = 0; i < src.Length; i++)
            {
                int c = owner[i];
                sum[c * 3] += src[i].r; sum[c * 3 + 1] += src[i].g; sum[c * 3 + 2] += src[i].b;
                count[c]++;
            }
            for (int c = 0; c < k; c++)
                if (count[c] > 0) palette[c] = ((float)(sum[c * 3] / count[c]), (float)(sum[c * 3 + 1] / count[c]), (float)(sum[c * 3 + 2] / count[c]));
        }
        for (int i = 0; i < dst.Length; i++)
        {
            var (r, g, b) = palette[owner[i]];
            dst[i] = new Color32((byte)MathF.Round(r), (byte)MathF.Round(g), (byte)MathF.Round(b), 255);
        }
        reduced.MarkAllDirty();
        reduced.Apply(false);
    }

    /// <summary>Whether a square of <paramref name="side"/> pixels can give a grid of <paramref name="gridSize"/> cells a side: every cell needs a pixel of its own.</summary>
    public static bool FitsGrid(int side, int gridSize) => side >= gridSize;

    /// <summary>The grid a photo of <paramref name="side"/> pixels can give at most: a photo is never stretched into more cells than it has pixels.</summary>
    public static string TooSmallForGrid(int side, int gridSize) =>
        $"This photo is {side} pixels across: it makes at most {side} x {side} cells, not {gridSize} x {gridSize}.";

    /// <summary>
    /// The n x n grid of a square photo (n = <paramref name="gridSize"/>, at most the side): the
    /// side is cut into n runs of whole pixels (their lengths differ by one at most) and each cell
    /// is the mean of its block, so every grid size works on every photo size. A cell whose block
    /// is less than half opaque becomes transparent (no cell); the others are opaque, their colour
    /// weighted by the pixels' alpha.
    /// </summary>
    public static Texture2D GridImage(Texture2D square, int gridSize)
    {
        int side = Math.Min(square.width, square.height), width = square.width;
        int n = Math.Clamp(gridSize, 1, Math.Max(1, side));
        var src = square.PixelSpan;
        var cellOf = new int[side];
        for (int c = 0; c < n; c++)
            for (int x = (int)((long)c * side / n), end = (int)((long)(c + 1) * side / n); x < end; x++) cellOf[x] = c;
        var sum = new long[n * 4];
        var count = new int[n];
        var cells = new Color32[n * n];
        for (int row = 0; row < n; row++)
        {
            Array.Clear(sum);
            Array.Clear(count);
            int y0 = (int)((long)row * side / n), y1 = (int)((long)(row + 1) * side / n);
            for (int y = y0; y < y1; y++)
            {
                var line = src.Slice(y * width, side);
                for (int x = 0; x < side; x++)
                {
                    var p = line[x];
                    int c = cellOf[x] * 4;
                    sum[c] += p.r * p.a; sum[c + 1] += p.g * p.a; sum[c + 2] += p.b * p.a; sum[c + 3] += p.a;
                }
            }
            int rows = y1 - y0;
            for (int c = 0; c < n; c++)
            {
                int pixels = rows * ((int)((long)(c + 1) * side / n) - (int)((long)c * side / n));
                long a = sum[c * 4 + 3];
                // Alpha below half: an empty place, as in the catalogue's pictures.
                if (a * 2 < 255L * pixels || a == 0) continue;
                cells[row * n + c] = new Color32((byte)((sum[c * 4] + a / 2) / a), (byte)((sum[c * 4 + 1] + a / 2) / a), (byte)((sum[c * 4 + 2] + a / 2) / a), 255);
            }
        }
        var grid = new Texture2D(n, n, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point };
        grid.SetPixels32(cells);
        grid.Apply(false);
        return grid;
    }

    /// <summary>
    /// The grey pixel-art preview of a square photo at a grid size: the same cells as the saved
    /// level, in grey; transparent cells stay empty.
    /// </summary>
    public static Texture2D Preview(Texture2D square, int gridSize)
    {
        var grid = GridImage(square, gridSize);
        var grey = PixelTool.Instance!.MakePixel(grid, true);
        grid.Destroy();
        return grey;
    }

    /// <summary>
    /// Decodes a photo file's bytes into a working copy (at most <see cref="WORKING_SHORT_SIDE"/>
    /// on the short side, upright by its EXIF orientation) and takes its centred square. Null with
    /// <paramref name="problem"/> set when the bytes are not a PNG or JPEG that can be read.
    /// </summary>
    public static Texture2D? DecodeSquare(byte[] data, string label, out string? problem, Logger? log = null, bool eighths = true)
    {
        var square = DecodeImage(data, label, out var kept, out problem, log, eighths);
        kept?.Destroy();
        return square;
    }

    /// <summary>
    /// As <see cref="DecodeSquare"/>, and <paramref name="kept"/> the picture cell for cell when it
    /// is already pixel art (see <see cref="KeptPixels"/>). A sprite too small to be a photo comes
    /// back as kept pixels alone: null with the photo's <paramref name="problem"/> and a kept square.
    /// <paramref name="eighths"/> false works on large JPEGs at full size (the photo bench compares the two).
    /// </summary>
    public static Texture2D? DecodeImage(byte[] data, string label, out Texture2D? kept, out string? problem, Logger? log = null, bool eighths = true)
    {
        kept = null;
        problem = null;
        if (data.Length == 0) { problem = $"{label} is empty (0 bytes)."; return null; }
        var size = ImageCodec.ReadSize(data);
        if (size == null && ImageCodec.IsGifOrBmp(data))
        {
            // GIF and BMP are taken for pixel art only: a photo comes as PNG or JPEG. Their size is
            // read from the header first, so a large one is refused before anything is decoded.
            string why = "the file is damaged or cut off";
            ImageCodec.Decoded? sprite = null;
            if (ImageCodec.ReadSize(data, anyFormat: true) is var (gw, gh) && (long)gw * gh > KeptPixels.MAX_SOURCE_PIXELS)
                why = $"{gw} x {gh} pixels is too large to be pixel art";
            else
                sprite = ImageCodec.DecodeAnyFormat(data, log);
            if (sprite is { } s) kept = KeptPixels.Square(s.Pixels, s.Width, s.Height, out _, out why, label);
            if (kept != null) { log?.Info($"{label} is pixel art: {kept.width} x {kept.width} cells."); return null; }
            problem = $"{label} is not a photo that can be used: a GIF or BMP file is taken only when it is pixel art ({why}).";
            return null;
        }
        if (size == null)
        {
            problem = LooksLikeImage(data)
                ? $"{label} could not be decoded: the file is damaged or cut off."
                : $"{label} is not a PNG or JPEG image that can be read.";
            return null;
        }
        var (w, h) = size.Value;
        // Pixel art is looked for in the full picture of a PNG. A JPEG is a photo: its compression
        // can leave flat areas exact, so a flat drawing saved as JPEG would pass for a tiny sprite.
        bool jpeg = data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8;
        long pixels = (long)w * h;
        ImageCodec.Decoded? whole = null;
        if (!jpeg && pixels <= KeptPixels.MAX_SOURCE_PIXELS && ImageCodec.Decode(data, log) is { } full)
        {
            whole = full;
            kept = KeptPixels.Square(full.Pixels, full.Width, full.Height, out var found, out var why, label);
            if (kept != null)
                log?.Info($"{label} is pixel art: {found.Width} x {found.Height} cells of {found.Colors} colours, enlarged {found.Scale} times.");
            else
                log?.Info($"{label} is taken as a photo: {why}.");
        }
        else if (!jpeg && pixels > KeptPixels.MAX_SOURCE_PIXELS)
            log?.Info($"{label} is taken as a photo: {w} x {h} pixels is too large to be pixel art.");
        if (Math.Min(w, h) < MIN_GRID)
        {
            problem = $"{label} is too small ({w} x {h} pixels): a picture needs a photo at least {MIN_GRID} pixels on its short side.";
            return null;
        }
        int shortSide = Math.Min(w, h), longSide = Math.Max(w, h);
        int maxSide = shortSide <= WORKING_SHORT_SIDE ? longSide : (int)Math.Ceiling(longSide * (double)WORKING_SHORT_SIDE / shortSide);
        // A progressive JPEG decoded in full reads every scan at full size; its DC scans alone
        // give an eighth of it, enough for the working copy of a large photo.
        // A baseline one decodes at the codec's eighth step as well, which leaves no scaling after it.
        ImageCodec.Decoded? decoded = null;
        if (jpeg && eighths && (shortSide + 7) / 8 >= MIN_DC_SHORT_SIDE)
        {
            decoded = ImageCodec.DecodeProgressiveEighth(data, Math.Max(1, maxSide), log);
            maxSide = Math.Min(maxSide, (longSide + 7) / 8);
        }
        // A PNG decoded whole above is scaled from there rather than decoded a second time.
        decoded ??= whole is { } once ? ImageCodec.Downscale(once, Math.Max(1, maxSide)) : ImageCodec.DecodeDownscaled(data, Math.Max(1, maxSide), log);
        if (decoded == null)
        {
            problem = (long)w * h > ImageCodec.MaxPixels || longSide > ImageCodec.MaxSide
                ? $"{label} is too large ({w} x {h} pixels); photos up to {ImageCodec.MaxSide} pixels a side and {ImageCodec.MaxPixels / 1_000_000} megapixels can be used."
                : $"{label} could not be decoded: the file is damaged or cut off.";
            return null;
        }
        var d = decoded.Value;
        var working = new Texture2D(d.Width, d.Height, TextureFormat.RGBA32, false) { name = label };
        working.SetPixels32(d.Pixels);
        var square = CropSquare(working);
        working.Destroy();
        return square;
    }

    public const string NothingOpaque = "This photo is transparent all over: there is nothing to make cells of.";

    static bool HasOpaque(Texture2D t)
    {
        foreach (var p in t.PixelSpan) if (p.a != 0) return true;
        return false;
    }

    static bool LooksLikeImage(byte[] d) =>
        (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF)
        || (d.Length >= 8 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G');

    /// <summary>Reads and decodes a photo file (see <see cref="DecodeSquare"/>); null with a message a player can read.</summary>
    public static Texture2D? LoadSquare(string path, out string? problem, Logger? log = null)
    {
        var square = LoadImage(path, out var kept, out problem, log);
        kept?.Destroy();
        return square;
    }

    /// <summary>Reads and decodes a picture file (see <see cref="DecodeImage"/>): the photo's square and the kept pixels when it is pixel art.</summary>
    public static Texture2D? LoadImage(string path, out Texture2D? kept, out string? problem, Logger? log = null)
    {
        kept = null;
        var label = "'" + Path.GetFileName(Path.TrimEndingDirectorySeparator(path)) + "'";
        byte[] data;
        try
        {
            if (Directory.Exists(path)) { problem = $"{label} is a folder, not a photo: drop or pick a PNG or JPEG file."; return null; }
            var info = new FileInfo(path);
            if (!info.Exists) { problem = $"{label} does not exist."; return null; }
            if (info.Length > MAX_FILE_BYTES) { problem = $"{label} is too large ({info.Length / (1024 * 1024)} MB)."; return null; }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{label} could not be read: {e.Message}";
            return null;
        }
        return DecodeImage(data, label, out kept, out problem, log);
    }

    /// <summary>
    /// Saves a square photo as a new photo level: exactly <paramref name="gridSize"/> x
    /// <paramref name="gridSize"/> cells (30..60; see <see cref="GridImage"/>), mirrored when
    /// <paramref name="mirror"/> (a camera picture, as the preview showed it), at most 50 colours
    /// that a player can tell apart (<see cref="PhotoPalette"/>), written as name + ".png" into the
    /// data folder, given its level record, added to the photo works and to the texture pool.
    /// Returns the name, or null with <paramref name="problem"/> when the photo is smaller than
    /// the grid, has nothing opaque, or its PNG could not be written (then nothing is recorded).
    /// </summary>
    public static string? Save(World world, Texture2D square, int gridSize, bool picked, bool mirror, out Texture2D? image, out string? problem)
    {
        image = null;
        problem = null;
        int n = Math.Clamp(gridSize, MIN_GRID, MAX_GRID);
        int side = Math.Min(square.width, square.height);
        if (!FitsGrid(side, n)) { problem = TooSmallForGrid(side, n); return null; }
        var grid = GridImage(square, n);
        if (mirror) { var m = MirrorLeftRight(grid); grid.Destroy(); grid = m; }
        var converted = PhotoPalette.Reduce(grid);
        grid.Destroy();
        if (!HasOpaque(converted)) { problem = NothingOpaque; converted.Destroy(); return null; }

        return Store(world, converted, picked, out image, out problem);
    }

    /// <summary>
    /// Saves pixel art as a new photo level cell for cell (see <see cref="KeptPixels"/>): its own
    /// colours are the palette, its side the grid, empty places stay empty. The same files and
    /// records as <see cref="Save"/>; <paramref name="kept"/> stays the caller's.
    /// </summary>
    public static string? SaveKept(World world, Texture2D kept, bool picked, out Texture2D? image, out string? problem)
    {
        image = null;
        problem = null;
        if (kept.width != kept.height || kept.width < 1) { problem = "Kept pixels need a square picture."; return null; }
        if (!HasOpaque(kept)) { problem = NothingOpaque; return null; }
        var copy = new Texture2D(kept.width, kept.height, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point };
        var px = kept.GetPixels32();
        for (int i = 0; i < px.Length; i++) if (px[i].a != 255) px[i] = default;
        copy.SetPixels32(px);
        copy.Apply(false);
        return Store(world, copy, picked, out image, out problem);
    }

    /// <summary>Writes a finished level picture (it becomes the pool's) and its records; null with <paramref name="problem"/> when its PNG could not be written.</summary>
    static string? Store(World world, Texture2D converted, bool picked, out Texture2D? image, out string? problem)
    {
        image = null;
        problem = null;
        var name = FreeName(world, BaseName(picked, world.Clock.Now));
        var png = ImageCodec.EncodePng(converted.PixelSpan, converted.width, converted.height);
        try
        {
            if (!Tessera.Game.Sdk.UtilsCore.CreateFile(name + ".png", png, logPaths: true)) { problem = $"The photo could not be saved as {name}.png."; converted.Destroy(); return null; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"The photo could not be saved in the data folder: {e.Message}";
            world.Log.Error(problem);
            converted.Destroy();
            return null;
        }
        converted.name = name;
        // The cards show an unplayed picture from its grey image; a photo brings its own.
        var grey = PixelTool.Instance!.MakePixel(converted, true);
        grey.name = "G" + name;
        try { Tessera.Game.Sdk.UtilsCore.CreateFile("gray/" + grey.name + ".png", ImageCodec.EncodePng(grey.PixelSpan, grey.width, grey.height), logPaths: false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"The grey image of '{name}' could not be written ({e.Message}); its card is made from the pool until the game restarts.");
        }
        TexturePool.Instance?.AddTexture(grey.name, grey);
        DataLevel.Instance!.CreateDataLevel(name, converted, 0, false);
        DataLevel.Instance.AddCameraWorkLevel(name);
        TexturePool.Instance?.AddTexture(name, converted);
        world.Log.Info($"Photo level '{name}' saved: {converted.width} x {converted.height}.");
        image = converted;
        return name;
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Tessera.Engine;
using Tessera.Engine.UI;
using GpuTexture = Raylib_cs.Texture2D;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Tessera.Desktop;

/// <summary>
/// Keeps one GPU texture per engine texture. A texture is created on first use and afterwards
/// only the region changed since the last upload is sent (a one-texel paint sends one texel).
/// GPU copies of textures that were destroyed or collected are released every few seconds.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    sealed class Entry
    {
        public required WeakReference<Engine.Texture2D> Source;
        public GpuTexture Gpu;
        public FilterMode Filter;
    }

    readonly Dictionary<int, Entry> _entries = new();
    byte[] _scratch = new byte[4096];
    int _sweepCountdown = 300;
    public long BytesUploaded { get; private set; }
    public int Uploads { get; private set; }

    /// <summary>The GPU texture for an engine texture, uploading what changed; null when it cannot be shown.</summary>
    public GpuTexture? Get(Engine.Texture2D tex)
    {
        if (tex.IsDestroyed) return null;
        _entries.TryGetValue(tex.Id, out var e);
        if (tex.TakeUploadBytes(out var region, out bool full, out var data))
        {
            int bpp = tex.BytesPerTexel;
            // Single-channel textures are drawn as their grey (raylib shows a grayscale texture as r, r, r, 1).
            var format = bpp == 1 ? Raylib_cs.PixelFormat.UncompressedGrayscale : Raylib_cs.PixelFormat.UncompressedR8G8B8A8;
            if (full || e == null)
            {
                if (e != null) RL.UnloadTexture(e.Gpu);
                uint id;
                fixed (byte* p = data)
                    id = Rlgl.LoadTexture(p, tex.width, tex.height, format, 1);
                var gpu = new GpuTexture { Id = id, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = format };
                e ??= new Entry { Source = new WeakReference<Engine.Texture2D>(tex) };
                e.Gpu = gpu;
                e.Filter = (FilterMode)(-1);
                _entries[tex.Id] = e;
                BytesUploaded += (long)tex.width * tex.height * bpp;
            }
            else
            {
                int rowBytes = region.Width * bpp, n = rowBytes * region.Height;
                if (_scratch.Length < n) _scratch = new byte[Math.Max(n, _scratch.Length * 2)];
                // Rows are stored bottom first, as the GPU texture is: copy the region row by row.
                for (int row = 0; row < region.Height; row++)
                    data.Slice((region.X + (region.Y + row) * tex.width) * bpp, rowBytes).CopyTo(_scratch.AsSpan(row * rowBytes, rowBytes));
                fixed (byte* p = _scratch)
                    RL.UpdateTextureRec(e.Gpu, new Raylib_cs.Rectangle(region.X, region.Y, region.Width, region.Height), p);
                BytesUploaded += n;
            }
            Uploads++;
            tex.UploadDone();
        }
        if (e == null) return null;
        if (e.Filter != tex.filterMode)
        {
            e.Filter = tex.filterMode;
            RL.SetTextureFilter(e.Gpu, tex.filterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        }
        return e.Gpu;
    }

    readonly List<Engine.Texture2D> _queued = new();

    /// <summary>Uploads the textures released from CPU memory since the last frame, so their copies go whether they are drawn or not.</summary>
    public void UploadQueued(World world)
    {
        world.TakeQueuedUploads(_queued);
        foreach (var t in _queued) if (!t.IsDestroyed && t.HasCpuCopy) Get(t);
        _queued.Clear();
    }

    public void Sweep()
    {
        if (--_sweepCountdown > 0) return;
        _sweepCountdown = 300;
        // Removing while walking a dictionary is allowed since .NET Core 3; no copy is needed.
        foreach (var (id, e) in _entries)
            if (!e.Source.TryGetTarget(out var t) || t.IsDestroyed)
            {
                RL.UnloadTexture(e.Gpu);
                _entries.Remove(id);
            }
    }

    public int Count => _entries.Count;

    public void Dispose()
    {
        foreach (var e in _entries.Values) RL.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}

/// <summary>
/// Fonts loaded from the built-in resources, with the glyphs the game's texts need. Each font is
/// rasterised at two sizes, each only when a text first needs it: small texts from a 32-pixel
/// atlas, large ones from a 64-pixel one. Text is drawn at or below its atlas size with bilinear
/// filtering, so no mipmaps are made (their first generation cost about 50 ms of the first frame).
/// </summary>
internal sealed class RaylibFonts : ITextMeasurer, IDisposable
{
    const int SmallAtlas = 32, LargeAtlas = 64;
    /// <summary>Texts up to this many pixels high are drawn from the small atlas.</summary>
    const float SmallUpTo = 36f;
    readonly Dictionary<(Font, int), RFont?> _fonts = new();
    readonly string _resourcesDir;
    readonly Logger _log;
    static readonly int[] Codepoints = BuildCodepoints();

    public RaylibFonts(string resourcesDir, Logger log) { _resourcesDir = resourcesDir; _log = log; }

    static int[] BuildCodepoints()
    {
        // ASCII, Latin-1 and the typographic punctuation texts use; raylib loads only ASCII unless told.
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192, 0x2713, 0x00D7]);
        return list.ToArray();
    }

    public static int AtlasFor(float fontSize) => fontSize <= SmallUpTo ? SmallAtlas : LargeAtlas;

    public RFont Get(Font font, float fontSize)
    {
        int size = AtlasFor(fontSize);
        if (_fonts.TryGetValue((font, size), out var f)) return f ?? RL.GetFontDefault();
        RFont? loaded = null;
        var path = EnginePaths.SafeJoin(_resourcesDir, font.resourcePath);
        byte[]? data = null;
        try { if (path != null && File.Exists(path)) data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Warning($"Font {path} could not be read: {e.Message}"); }
        if (data != null)
        {
            // Read here and handed over as bytes: raylib opens files with the C library's narrow
            // calls, which on Windows cannot reach a folder whose name is not in the system's code page.
            var rf = RL.LoadFontFromMemory(Path.GetExtension(path!).ToLowerInvariant(), data, size, Codepoints, Codepoints.Length);
            if (rf.GlyphCount > 0)
            {
                RL.SetTextureFilter(rf.Texture, Raylib_cs.TextureFilter.Bilinear);
                loaded = rf;
            }
        }
        if (loaded == null) _log.Warning($"Font {font.resourcePath} could not be loaded; using the built-in font.");
        _fonts[(font, size)] = loaded;
        return loaded ?? RL.GetFontDefault();
    }

    /// <summary>Widths come from the large atlas, whose whole-pixel advances are the finer ones.</summary>
    public float Measure(Font font, string text, float fontSize) => RL.MeasureTextEx(Get(font, LargeAtlas), text, fontSize, 0).X;

    public void Dispose()
    {
        foreach (var f in _fonts.Values) if (f != null) RL.UnloadFont(f.Value);
        _fonts.Clear();
    }
}

/// <summary>
/// Draws the world into the window: pulls this frame's draw list from the UI model (the board
/// through its zoom camera first, then the screen canvases) and sends it to the GPU.
/// The frame is begun here and ended (swapped) by the window loop after the world's end of frame.
/// </summary>
internal sealed class RaylibRenderer : IFrameDrawer, IScreenCapture, IDisposable
{
    /// <summary>Reads back what was drawn this frame; rows come top first from the screen and go bottom first into the texture.</summary>
    public unsafe Texture2D? CaptureScreen(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0) return null;
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        try
        {
            if (img.Data == null || img.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8) return null;
            int sw = img.Width, sh = img.Height;
            // The game's x is within the portrait column, which a wide window draws centred.
            int left = Column.X + x;
            var tex = new Texture2D(width, height, TextureFormat.RGB24) { name = "screen-capture" };
            var dst = tex.PixelSpan;
            var src = new ReadOnlySpan<byte>(img.Data, sw * sh * 4);
            for (int row = 0; row < height; row++)
            {
                int sy = sh - 1 - (y + row);
                for (int col = 0; col < width; col++)
                {
                    int sx = left + col;
                    if (sy < 0 || sy >= sh || sx < 0 || sx >= sw) { dst[row * width + col] = new Color32(0, 0, 0, 255); continue; }
                    int k = (sy * sw + sx) * 4;
                    dst[row * width + col] = new Color32(src[k], src[k + 1], src[k + 2], 255);
                }
            }
            return tex;
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }

    public bool UploadsTextures => true;

    readonly DrawList _list = new();
    public GpuTextures Textures { get; } = new();
    public RaylibFonts Fonts { get; }
    /// <summary>The clear colour, also seen at the sides of the portrait column.</summary>
    public Engine.Color Background { get; set; } = Tessera.Game.Ui.Theme.Background;
    public bool FrameBegun { get; private set; }
    /// <summary>Where the game's screen sits in the window; the sides show the background.</summary>
    public PortraitColumn Column { get; set; } = PortraitColumn.For(540, 960);
    public DrawList LastList => _list;
    public double LastBuildMs { get; private set; }
    public double LastExecuteMs { get; private set; }
    public double LastFlushMs { get; private set; }
    /// <summary>The whole of the last draw: draw list, GPU submission, batch flush and the texture sweep.</summary>
    public double LastDrawMs { get; private set; }

    public RaylibRenderer(World world)
    {
        Fonts = new RaylibFonts(world.Paths.ResourcesDir, world.Log);
    }

    public void BeginFrame()
    {
        if (FrameBegun) return;
        RL.BeginDrawing();
        RL.ClearBackground(ToRl(Background));
        FrameBegun = true;
    }

    /// <summary>Called by the window loop after it swapped the frame.</summary>
    public void EndFrameMark() => FrameBegun = false;

    public void DrawFrame(World world)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        BeginFrame();
        Textures.UploadQueued(world);
        long tb = System.Diagnostics.Stopwatch.GetTimestamp();
        _list.ClearColor = Background;
        _list.Build(world);
        LastBuildMs = System.Diagnostics.Stopwatch.GetElapsedTime(tb).TotalMilliseconds;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        var col = Column;
        Rlgl.PushMatrix();
        Rlgl.Translatef(col.X, 0, 0);
        Execute(world.Input.ScreenHeight, col.X);
        Rlgl.PopMatrix();
        if (col.X > 0)
        {
            // Whatever reached past the column (a zoomed board) is covered by the side bands.
            var bg = ToRl(Background);
            int right = col.X + col.Width;
            RL.DrawRectangle(0, 0, col.X, col.Height, bg);
            RL.DrawRectangle(right, 0, RL.GetScreenWidth() - right, col.Height, bg);
        }
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        LastExecuteMs = System.Diagnostics.Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        LastFlushMs = System.Diagnostics.Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
        Textures.Sweep();
        LastDrawMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    static RColor ToRl(Engine.Color c) { Color32 k = c; return new RColor(k.r, k.g, k.b, k.a); }

    void Execute(int screenHeight, int offsetX)
    {
        bool scissor = false;
        uint white = Rlgl.GetTextureIdDefault();
        foreach (ref readonly var cmd in CollectionsMarshal.AsSpan(_list.Commands))
        {
            switch (cmd.Kind)
            {
                case DrawCommandKind.Clip:
                    if (scissor) { RL.EndScissorMode(); scissor = false; }
                    if (cmd.ClipEnabled)
                    {
                        var r = cmd.ClipRect;
                        int x0 = (int)MathF.Floor(r.xMin), x1 = (int)MathF.Ceiling(r.xMax);
                        int yTop = (int)MathF.Floor(screenHeight - r.yMax), yBottom = (int)MathF.Ceiling(screenHeight - r.yMin);
                        // Scissor rectangles are in window pixels, outside the column's translation.
                        RL.BeginScissorMode(x0 + offsetX, yTop, Math.Max(0, x1 - x0), Math.Max(0, yBottom - yTop));
                        scissor = true;
                    }
                    break;
                case DrawCommandKind.Quad:
                    uint id = white;
                    if (cmd.Texture != null)
                    {
                        var gpu = Textures.Get(cmd.Texture);
                        if (gpu == null) continue;
                        id = gpu.Value.Id;
                    }
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.SetTexture(id);
                    Rlgl.Begin(Raylib_cs.DrawMode.Quads);
                    Rlgl.Color4ub(cmd.Color.r, cmd.Color.g, cmd.Color.b, cmd.Color.a);
                    // Upper left, lower left, lower right, upper right: raylib's winding for quads.
                    Rlgl.TexCoord2f(cmd.UvMin.X, cmd.UvMax.Y); Rlgl.Vertex2f(cmd.P1.X, screenHeight - cmd.P1.Y);
                    Rlgl.TexCoord2f(cmd.UvMin.X, cmd.UvMin.Y); Rlgl.Vertex2f(cmd.P0.X, screenHeight - cmd.P0.Y);
                    Rlgl.TexCoord2f(cmd.UvMax.X, cmd.UvMin.Y); Rlgl.Vertex2f(cmd.P3.X, screenHeight - cmd.P3.Y);
                    Rlgl.TexCoord2f(cmd.UvMax.X, cmd.UvMax.Y); Rlgl.Vertex2f(cmd.P2.X, screenHeight - cmd.P2.Y);
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    break;
                case DrawCommandKind.Text:
                    var font = Fonts.Get(cmd.Font ?? Font.Regular, cmd.FontSize);
                    float angle = -MathF.Atan2(cmd.P1.Y, cmd.P1.X) * 180f / MathF.PI;
                    RL.DrawTextPro(font, cmd.Text!, new Vector2(cmd.P0.X, screenHeight - cmd.P0.Y), Vector2.Zero, angle, cmd.FontSize, 0,
                        new RColor(cmd.Color.r, cmd.Color.g, cmd.Color.b, cmd.Color.a));
                    break;
            }
        }
        if (scissor) RL.EndScissorMode();
    }

    public void Dispose()
    {
        Textures.Dispose();
        Fonts.Dispose();
    }
}

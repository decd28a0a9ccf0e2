using SkiaSharp;
using Tessera.Engine;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests.Screens;

/// <summary>The time-lapse as an animated GIF, read back by SkiaSharp's decoder (not ours).</summary>
public class TimeLapseGifTests
{
    sealed record Decoded(int Width, int Height, int Repetitions, List<int> DurationsMs, List<byte[]> FramesRgba);

    /// <summary>Every frame as the decoder composes it, RGBA top row first, unpremultiplied.</summary>
    static Decoded Decode(byte[] gif)
    {
        using var data = SKData.CreateCopy(gif);
        using var codec = SKCodec.Create(data);
        Assert.NotNull(codec);
        Assert.Equal(SKEncodedImageFormat.Gif, codec.EncodedFormat);
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var frames = new List<byte[]>();
        var durations = new List<int>();
        for (int i = 0; i < codec.FrameCount; i++)
        {
            using var bmp = new SKBitmap(info);
            var r = codec.GetPixels(info, bmp.GetPixels(), new SKCodecOptions(i));
            Assert.Equal(SKCodecResult.Success, r);
            frames.Add(bmp.GetPixelSpan().ToArray());
            durations.Add(codec.FrameInfo[i].Duration);
        }
        return new Decoded(info.Width, info.Height, codec.RepetitionCount, durations, frames);
    }

    /// <summary>The frame's pixel as this test expects it in the GIF: enlarged, top row first, transparent when alpha is low.</summary>
    static void AssertFrame(Color32[] expected, int width, int height, int scale, byte[] rgba)
    {
        int w = width * scale;
        for (int y = 0; y < height * scale; y++)
            for (int x = 0; x < w; x++)
            {
                var c = expected[x / scale + (height - 1 - y / scale) * width];
                int k = (x + y * w) * 4;
                if (c.a < 128) Assert.True(rgba[k + 3] == 0, $"({x}, {y}) should be transparent, is alpha {rgba[k + 3]}");
                else Assert.True(rgba[k] == c.r && rgba[k + 1] == c.g && rgba[k + 2] == c.b && rgba[k + 3] == 255,
                    $"({x}, {y}) is {rgba[k]},{rgba[k + 1]},{rgba[k + 2]},{rgba[k + 3]}, not {c}");
            }
    }

    /// <summary>
    /// A picture of 100 colours, and their 100 greys, scattered at random with empty places: the
    /// codes outgrow the 4096 entries of the table more than once, so its resets are read too.
    /// </summary>
    static (Color32[] grey, Color32[] done, List<int> order) Noisy(int side, int colours, int seed)
    {
        var rnd = new Random(seed);
        var palette = Enumerable.Range(0, colours).Select(i => new Color32((byte)(i * 37 % 256), (byte)(i * 91 % 256), (byte)(255 - i), 255)).ToArray();
        var greys = palette.Select(c => { byte g = (byte)(40 + (c.r * 3 + c.g * 6 + c.b) / 10 % 200); return new Color32(g, g, g, 255); }).ToArray();
        var grey = new Color32[side * side];
        var done = new Color32[side * side];
        var order = new List<int>();
        for (int i = 0; i < grey.Length; i++)
        {
            if (rnd.Next(10) == 0) continue; // an empty place: transparent in both
            int id = rnd.Next(colours);
            grey[i] = greys[id];
            done[i] = palette[id];
            order.Add(i);
        }
        order = order.OrderBy(_ => rnd.Next()).ToList();
        return (grey, done, order);
    }

    [Fact]
    public void A_hundred_colour_time_lapse_decodes_frame_for_frame_with_its_empty_places_transparent_and_loops()
    {
        const int side = 48;
        var (grey, done, order) = Noisy(side, 100, 7);
        var frames = TimeLapse.Frames(grey, done, order);
        var gif = TimeLapse.EncodeGif(frames, side, side);
        var d = Decode(gif);
        Assert.Equal((side * TimeLapse.SCALE, side * TimeLapse.SCALE), (d.Width, d.Height));
        Assert.Equal(frames.Count, d.FramesRgba.Count);
        Assert.Equal(-1, d.Repetitions); // for ever
        for (int f = 0; f < frames.Count; f++) AssertFrame(frames[f], side, side, TimeLapse.SCALE, d.FramesRgba[f]);
        Assert.All(d.DurationsMs.Take(frames.Count - 1), ms => Assert.Equal(TimeLapse.STEP_MS, ms));
        Assert.Equal(TimeLapse.HOLD_MS, d.DurationsMs[^1]);
        Assert.True(d.DurationsMs.Sum() <= TimeLapse.MAX_MS);
    }

    [Theory]
    [InlineData(1, 1)]   // one pixel, one colour: the smallest code size
    [InlineData(3, 2)]
    [InlineData(5, 3)]
    [InlineData(17, 1)]  // more pixels than the first codes' width holds
    [InlineData(160, 2)] // two colours: long strings fill the table, and the ones made after its reset are used
    public void Small_pictures_and_tiny_palettes_decode_as_they_were(int side, int colours)
    {
        var (grey, done, order) = Noisy(side, colours, side * 31 + colours);
        var frames = TimeLapse.Frames(grey, done, order);
        var d = Decode(TimeLapse.EncodeGif(frames, side, side, scale: 2));
        Assert.Equal(frames.Count, d.FramesRgba.Count);
        for (int f = 0; f < frames.Count; f++) AssertFrame(frames[f], side, side, 2, d.FramesRgba[f]);
    }

    [Fact]
    public void A_pixel_that_turns_transparent_is_not_left_showing_the_frame_before()
    {
        var clear = new Color32(0, 0, 0, 0);
        var frames = new List<Color32[]>
        {
            new[] { Red, Green, Blue, clear },
            new[] { Red, clear, Blue, clear },   // one cell emptied
            new[] { Red, clear, Green, clear },  // then only a colour changes: drawn over again
            new[] { clear, clear, clear, clear },
            new[] { Blue, Blue, Blue, Blue },
        };
        var d = Decode(TimeLapse.EncodeGif(frames, 2, 2, scale: 2));
        Assert.Equal(frames.Count, d.FramesRgba.Count);
        for (int f = 0; f < frames.Count; f++) AssertFrame(frames[f], 2, 2, 2, d.FramesRgba[f]);
    }

    [Fact]
    public void A_frame_like_the_one_before_and_a_picture_without_empty_places_still_decode()
    {
        var a = new[] { Red, Green, Blue, Red };
        var b = new[] { Red, Green, Blue, Green };
        var frames = new List<Color32[]> { a, a, b, b };
        var d = Decode(TimeLapse.EncodeGif(frames, 2, 2, scale: 3));
        Assert.Equal(4, d.FramesRgba.Count);
        for (int f = 0; f < 4; f++) AssertFrame(frames[f], 2, 2, 3, d.FramesRgba[f]);
    }

    [Fact]
    public void Past_255_colours_the_rarest_take_their_nearest_and_the_rest_stay_exact()
    {
        // 300 colours, one of them on half the pixels: never a level, but nothing breaks.
        const int side = 32;
        var px = new Color32[side * side];
        for (int i = 0; i < px.Length; i++) px[i] = i % 2 == 0 ? Red : new Color32((byte)(i % 300 % 256), (byte)(i % 300 / 2), 7, 255);
        var d = Decode(TimeLapse.EncodeGif([px], side, side, scale: 1));
        var rgba = d.FramesRgba[0];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                int i = x + (side - 1 - y) * side;
                if (i % 2 == 0) Assert.Equal(new byte[] { 255, 0, 0, 255 }, rgba.AsSpan((x + y * side) * 4, 4).ToArray());
                else Assert.Equal(7, rgba[(x + y * side) * 4 + 2]);
            }
    }

    /// <summary>A finished 4 x 4 picture with an empty corner, opened on the game screen, its pictures folder a temporary one.</summary>
    static (GameRig rig, string album) Finished()
    {
        var pictures = TestWorlds.TempDir("timelapse-gif");
        var platform = new DesktopPlatform(new Logger(false)) { PicturesFolder = pictures };
        var rig = GameRig.Start(options: TestWorlds.Options(platform: platform));
        var pic = Square(4, (x, y) => (x, y) == (3, 3) ? new Color32(0, 0, 0, 0) : x < 2 ? Red : Blue);
        rig.D.Step("a finished record", () =>
        {
            var rec = DataLevel.Instance!.CreateDataLevel("p9000_test", pic, 0, false);
            for (int i = 0; i < rec.levelCurrentColorIds.Count; i++) rec.levelCurrentColorIds[i] = rec.levelTargetColorIds[i];
            rec.levelFinished = true;
        });
        rig.Open(pic);
        rig.D.Until("the finished bars", () => rig.Game.mBottomComplete.ActiveInHierarchy, 600);
        return (rig, Path.Combine(pictures, "album"));
    }

    static Node Find(Node root, string name) =>
        root.FindChild(name) ?? root.Children.Select(c => FindOrNull(c, name)).FirstOrDefault(n => n != null) ?? throw new InvalidOperationException("no " + name);

    static Node? FindOrNull(Node root, string name) =>
        root.Name == name ? root : root.Children.Select(c => FindOrNull(c, name)).FirstOrDefault(n => n != null);

    [Fact]
    public void Time_lapse_asks_gif_or_animated_png_and_the_gif_goes_into_the_album_with_its_empty_corner_transparent()
    {
        var (rig, album) = Finished();
        using var _ = rig;
        rig.D.Tap(Find(rig.Game.mBottomComplete, "TimeLapse"));
        rig.D.Until("the choice", () => rig.Dialog<UITimeLapseChoice>() is { mMask.ActiveSelf: true }, 60);
        Assert.False(Directory.Exists(album) && Directory.GetFiles(album).Length > 0); // nothing saved by the press alone
        rig.D.Tap(Find(rig.Dialog<UITimeLapseChoice>()!.Node, "Gif"));
        rig.D.Until("the saved tip", () => rig.Shown(GameDialogTemplates.TIP_SAVED), 120);
        Assert.Null(rig.Dialog<UITimeLapseChoice>());
        var path = rig.Game.LastTimeLapsePath!;
        Assert.Equal(album, Path.GetDirectoryName(path));
        Assert.Matches(@"^timelapse\d+\.gif$", Path.GetFileName(path));
        var d = Decode(File.ReadAllBytes(path));
        Assert.Equal((16, 16), (d.Width, d.Height));
        Assert.Equal(16, d.FramesRgba.Count); // the grey picture and one step per cell (15 cells)
        var last = d.FramesRgba[^1];
        // The empty cell (3, 3) is the top right 4 x 4 pixels: transparent; beside it, blue.
        Assert.Equal(0, last[(15 + 0 * 16) * 4 + 3]);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, last.AsSpan((11 + 0 * 16) * 4, 4).ToArray());
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, last.AsSpan((0 + 15 * 16) * 4, 4).ToArray());

        // The animated PNG is the other choice; on it the empty corner shows the board's white.
        rig.CloseTip(GameDialogTemplates.TIP_SAVED);
        rig.D.Tap(Find(rig.Game.mBottomComplete, "TimeLapse"));
        rig.D.Until("the choice", () => rig.Dialog<UITimeLapseChoice>() is { mMask.ActiveSelf: true }, 60);
        rig.D.Tap(Find(rig.Dialog<UITimeLapseChoice>()!.Node, "AnimatedPng"));
        rig.D.Until("the saved tip", () => rig.Shown(GameDialogTemplates.TIP_SAVED), 120);
        Assert.EndsWith(".png", rig.Game.LastTimeLapsePath);
        var still = ImageCodec.Decode(File.ReadAllBytes(rig.Game.LastTimeLapsePath!))!.Value;
        Assert.Equal(new Color32(255, 255, 255, 255), still.Pixels[15 + 15 * 16]); // bottom row first: (15, top)
        Assert.Equal(2, Directory.GetFiles(album).Length);
    }

    [Fact]
    public void The_choice_closes_by_escape_or_a_click_beside_it_without_saving_and_one_escape_closes_one_thing()
    {
        var (rig, album) = Finished();
        using var _ = rig;
        foreach (var how in new[] { "escape", "beside" })
        {
            rig.D.Tap(Find(rig.Game.mBottomComplete, "TimeLapse"));
            rig.D.Until("the choice", () => rig.Dialog<UITimeLapseChoice>() is { mMask.ActiveSelf: true }, 60);
            var choice = rig.Dialog<UITimeLapseChoice>()!;
            if (how == "escape") rig.D.Key(Key.Escape);
            else rig.D.Tap(Find(choice.Node, "Mask"), new System.Numerics.Vector2(0.5f, 0.9f));
            rig.D.Until("the choice has gone (" + how + ")", () => rig.Dialog<UITimeLapseChoice>() == null, 60);
            Assert.True(rig.Game.IsShow(), "the game screen went with the choice (" + how + ")");
        }
        Assert.False(Directory.Exists(album) && Directory.GetFiles(album).Length > 0);
        Assert.Null(rig.Game.LastTimeLapsePath);
        // With the choice gone, the next Escape is the screen's.
        rig.D.Key(Key.Escape);
        rig.D.Until("the game screen closes", () => !rig.Game.IsShow(), 120);
    }
}

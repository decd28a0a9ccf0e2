/*
 * Checks the time-lapse at three levels: the frame list made from a grey picture, a finished one
 * and a fill order; the animated PNG encoded from such frames; and the file a running game
 * exports. The last two pass their bytes through Read, a small parser with its own CRC, so the
 * encoder is judged by separate code. Picture arrays start with the bottom row, while PNG rows
 * start with the top one.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tessera.Engine;
using static Tessera.Game.Tests.CoreTestSupport;

namespace Tessera.Game.Tests.Screens;

/// <summary>The time-lapse of a finished picture: an animated PNG of the replay.</summary>
public class TimeLapseTests
{
    /// <summary>
    /// Frames is the count the file declares in acTL, while DelaysMs and FrameRgba get one item per
    /// fcTL found, so a test can compare the two. Pixels are RGBA bytes, top row first.
    /// </summary>
    sealed record Apng(int Width, int Height, int Frames, List<int> DelaysMs, List<byte[]> FrameRgba);

    /// <summary>Reads an animated PNG as this writer makes it (filter 0 rows), checking every chunk's CRC.</summary>
    static Apng Read(byte[] png)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        int pos = 8, w = 0, h = 0, frames = 0;
        var delays = new List<int>();
        var data = new List<MemoryStream>();
        while (pos < png.Length)
        {
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte CRC, which is why
            // the position moves on by 12 + len. The CRC covers type and body but not the length.
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var body = png.AsSpan(pos + 8, len).ToArray();
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            Assert.Equal(Crc32(png.AsSpan(pos + 4, 4 + len)), crc);
            switch (type)
            {
                case "IHDR": w = BinaryPrimitives.ReadInt32BigEndian(body); h = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(4)); break;
                case "acTL": frames = BinaryPrimitives.ReadInt32BigEndian(body); break;
                case "fcTL":
                    // The delay is a fraction of a second, numerator at byte 20 and denominator at
                    // byte 22: 1/10 gives 100 ms. Integer division drops any part of a
                    // millisecond.
                    delays.Add(BinaryPrimitives.ReadUInt16BigEndian(body.AsSpan(20)) * 1000 / BinaryPrimitives.ReadUInt16BigEndian(body.AsSpan(22)));
                    // Opens the stream that the following data chunks fill, so an fcTL has to come
                    // before the first IDAT; otherwise data[^1] would throw.
                    data.Add(new MemoryStream());
                    break;
                case "IDAT": data[^1].Write(body); break;
                // The first 4 bytes of an fdAT body are a sequence number and must stay out of the
                // compressed stream.
                case "fdAT": data[^1].Write(body, 4, body.Length - 4); break;
            }
            pos += 12 + len;
        }
        var rgba = data.Select(ms =>
        {
            // Writing left the position at the end, where decompression would find nothing.
            ms.Position = 0;
            using var z = new ZLibStream(ms, CompressionMode.Decompress);
            using var o = new MemoryStream();
            z.CopyTo(o);
            var raw = o.ToArray();
            var px = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
            {
                // A row is one filter byte and then 4 bytes per pixel, 33 bytes at width 8.
                // Filters are not undone here, so a value other than 0 has to fail.
                Assert.Equal(0, raw[y * (1 + 4 * w)]);
                Array.Copy(raw, y * (1 + 4 * w) + 1, px, y * 4 * w, 4 * w);
            }
            return px;
        }).ToList();
        return new Apng(w, h, frames, delays, rgba);
    }

    /// <summary>The PNG checksum, bit by bit (independent of the writer's table).</summary>
    static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            // Bits leave at the low end, and the polynomial is mixed in when the bit leaving is 1.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320 : c >> 1;
        }
        return ~c;
    }

    [Fact]
    public void Frames_run_from_the_grey_picture_to_the_finished_one_in_the_replay_order()
    {
        var grey = Enumerable.Repeat(new Color32(128, 128, 128, 255), 4).ToArray();
        var done = new[] { Red, Green, Blue, Red };
        // The order lists pixel indices, so frame 1 changes pixel 2 alone and pixel 0 follows in
        // frame 2. Four steps and the untouched start make five frames.
        var frames = TimeLapse.Frames(grey, done, [2, 0, 3, 1]);
        Assert.Equal(5, frames.Count);
        Assert.Equal(grey, frames[0]);
        Assert.Equal(Blue, frames[1][2]);
        Assert.Equal(grey[0], frames[1][0]); // pixel 0 comes second
        Assert.Equal(done, frames[^1]);
        // Never more than sixty steps, whatever the size.
        var big = Enumerable.Range(0, 5000).ToList();
        Assert.Equal(TimeLapse.MAX_STEPS + 1, TimeLapse.Frames(new Color32[5000], new Color32[5000], big).Count);
    }

    [Fact]
    public void The_animated_png_has_every_frame_enlarged_by_whole_pixels_and_lasts_at_most_ten_seconds()
    {
        var grey = Enumerable.Repeat(new Color32(128, 128, 128, 255), 4).ToArray();
        var done = new[] { Red, Green, Blue, Red };
        var png = TimeLapse.EncodeApng(TimeLapse.Frames(grey, done, [0, 1, 2, 3]), 2, 2);
        var a = Read(png);
        Assert.Equal((8, 8, 5), (a.Width, a.Height, a.Frames));
        Assert.Equal(5, a.FrameRgba.Count);
        Assert.True(a.DelaysMs.Sum() <= 10_000);
        // Top-left of the last frame is pixel (0, 1) of the picture: index 2, blue, over 4 x 4 pixels.
        var last = a.FrameRgba[^1];
        // Byte offset in an 8-pixel-wide RGBA image: pixel (3, 3) of the block starts at (3 * 8 +
        // 3) * 4 = 108.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                Assert.Equal(new byte[] { 0, 0, 255, 255 }, last.AsSpan((y * 8 + x) * 4, 4).ToArray());
        // A plain PNG reader sees the first frame: the grey picture.
        var still = ImageCodec.Decode(png)!.Value;
        Assert.Equal((8, 8), (still.Width, still.Height));
        Assert.Equal(new Color32(128, 128, 128, 255), still.Pixels[0]);
    }

    [Fact]
    public void A_finished_picture_exports_its_time_lapse_into_the_album()
    {
        var pictures = TestWorlds.TempDir("timelapse");
        var platform = new DesktopPlatform(new Logger(false)) { PicturesFolder = pictures };
        using var rig = GameRig.Start(options: TestWorlds.Options(platform: platform));
        var pic = Square(4, (x, y) => x < 2 ? Red : Blue);
        rig.D.Step("a finished record", () =>
        {
            // Copying the target ids over the current ones before the picture is opened gives the
            // game a completed picture without playing it.
            var rec = DataLevel.Instance!.CreateDataLevel("p9000_test", pic, 0, false);
            for (int i = 0; i < rec.levelCurrentColorIds.Count; i++) rec.levelCurrentColorIds[i] = rec.levelTargetColorIds[i];
            rec.levelFinished = true;
        });
        rig.Open(pic);
        rig.D.Step("export", rig.Game.ExportTimeLapse);
        var path = rig.Game.LastTimeLapsePath!;
        Assert.Equal(Path.Combine(pictures, "album"), Path.GetDirectoryName(path));
        Assert.StartsWith("timelapse", Path.GetFileName(path));
        var a = Read(File.ReadAllBytes(path));
        // The 4 x 4 picture is enlarged four times, as the 2 x 2 one is above.
        Assert.Equal((16, 16), (a.Width, a.Height));
        Assert.Equal(17, a.Frames); // the grey picture and one step per cell
        Assert.True(rig.Shown(GameDialogTemplates.TIP_SAVED));
    }
}

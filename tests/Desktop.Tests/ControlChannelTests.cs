/*
 * Drives a `ControlChannel` with text from a string or a growing file and compares the lines it
 * writes to a `StringWriter`. Commands are read on another thread but answered as frames go by, so
 * `Replies` keeps calling `BeforeFrame` with short sleeps until enough lines have come or ten
 * seconds are over. Each test uses its own in-memory world, and `_frame` supplies the rising frame
 * numbers.
 */
using Tessera.Desktop.Control;
using Tessera.Engine;
using Tessera.Testing;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The control line fed odd input without a window: every command gets one clear reply, nothing
/// reaches the game that was not asked for whole, and the channel keeps answering afterwards.
/// </summary>
public class ControlChannelTests
{
    static readonly PortraitColumn Column = new(0, 540, 960);
    /// <summary>
    /// Kept between calls so that a later `Replies` continues the count, which the `wait` test
    /// depends on. xUnit creates a new instance for each test case, so every case starts at 0.
    /// </summary>
    int _frame;

    /// <summary>Runs frames until <paramref name="count"/> replies have come (the reader is a thread of its own).</summary>
    List<string> Replies(ControlChannel c, World w, StringWriter output, int count)
    {
        // Running out of time does not throw: the lines received so far are returned, and the
        // caller's check of the count reports the shortfall.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            c.BeforeFrame(w, _frame++, Column);
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Splitting on `\n` leaves a `\r` behind where the writer ends lines with both, and
            // that would break the exact comparisons.
            if (lines.Length >= count) return [.. lines.Select(l => l.TrimEnd('\r'))];
            Thread.Sleep(5);
        }
        return [.. output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)];
    }

    /// <summary>
    /// Positions count the command word as 1, so `down ten 10` fails at position 2 and `down 10`
    /// lacks position 3. `NaN` and `Infinity` are refused as not being numbers, while `1e30` is
    /// read as one and fails the range.
    /// </summary>
    [Theory]
    [InlineData("jump 1 2", "error unknown command 'jump'")]
    [InlineData("rect NoSuchScreen/NoSuchButton", "rect none")]
    [InlineData("text NoSuchNode", "text none")]
    [InlineData("card no_such_picture", "rect none")]
    [InlineData("down 10", "error 'down' needs a number at position 3")]
    [InlineData("down ten 10", "error 'down' needs a number at position 2")]
    [InlineData("down NaN 10", "error 'down' needs a number at position 2")]
    [InlineData("wheel Infinity", "error 'wheel' needs a number at position 2")]
    [InlineData("move 1e30 10", "error 'move' needs a number from -1000000 to 1000000 at position 2")]
    [InlineData("pan 10 -1e9", "error 'pan' needs a number from -1000000 to 1000000 at position 3")]
    [InlineData("wait 1e30", "error 'wait' needs a whole number from 0 to 1000000 at position 2")]
    [InlineData("wait 2.5", "error 'wait' needs a whole number from 0 to 1000000 at position 2")]
    [InlineData("cell 99999999999 0", "error 'cell' needs a whole number from -1000000 to 1000000 at position 2")]
    [InlineData("key 5", "error unknown key '5'")]
    [InlineData("key", "error unknown key ''")]
    [InlineData("drop", "error a file to drop is expected")]
    public void An_odd_command_gets_a_clear_reply_and_the_next_one_still_runs(string command, string reply)
    {
        using var w = TestWorlds.InMemory();
        var output = new StringWriter();
        // The `frame` line is a probe: its reply, coming second, shows that the odd command
        // neither stopped the channel nor swallowed the next line.
        using var c = new ControlChannel(new StringReader(command + "\nframe\n"), tail: false, output);
        var replies = Replies(c, w, output, 2);
        Assert.Equal(2, replies.Count);
        Assert.Equal(ControlChannel.ReplyPrefix + reply, replies[0]);
        Assert.StartsWith(ControlChannel.ReplyPrefix + "frame ", replies[1]);
    }

    [Fact]
    public void A_stream_that_ends_in_the_middle_of_a_line_reports_the_cut_line_and_does_not_run_it()
    {
        using var w = TestWorlds.InMemory();
        var output = new StringWriter();
        // The last line has no newline, so it may be only the start of a longer one. Had `down 100
        // 250` been cut here, running it would press at the wrong height.
        using var c = new ControlChannel(new StringReader("frame\ndown 100 2"), tail: false, output);
        var replies = Replies(c, w, output, 2);
        Assert.Equal(2, replies.Count);
        Assert.StartsWith(ControlChannel.ReplyPrefix + "frame ", replies[0]);
        Assert.Equal(ControlChannel.ReplyPrefix + "error the input ended in the middle of a line, not run: 'down 100 2'", replies[1]);
    }

    [Fact]
    public void An_overlong_line_is_reported_once_and_the_lines_after_it_run()
    {
        using var w = TestWorlds.InMemory();
        var output = new StringWriter();
        // The line is 1,000,005 characters long, far over the limit of 8192. It must give one
        // error, not one for each piece read, or the count below would exceed two.
        using var c = new ControlChannel(new StringReader("rect " + new string('A', 1_000_000) + "\nframe\n"), tail: false, output);
        var replies = Replies(c, w, output, 2);
        Assert.Equal(2, replies.Count);
        Assert.Equal(ControlChannel.ReplyPrefix + "error a line longer than 8192 characters, not run", replies[0]);
        Assert.StartsWith(ControlChannel.ReplyPrefix + "frame ", replies[1]);
    }

    [Fact]
    public void A_followed_file_runs_a_line_only_once_its_end_has_been_written()
    {
        using var w = TestWorlds.InMemory();
        var path = Path.Combine(TestWorlds.TempDir("control"), "commands.txt");
        // Writer and reader hold the file open together, so both share it for reading and writing.
        // `AutoFlush` makes each `Write` reach the file at once, without closing it.
        using var writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        writer.Write("wait 5");
        var output = new StringWriter();
        using var c = new ControlChannel(new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)), tail: true, output);
        // The half line is read and held: no reply, however many frames pass.
        while (_frame < 20) { c.BeforeFrame(w, _frame++, Column); Thread.Sleep(5); }
        Assert.Equal("", output.ToString());
        // Completes the held text to `wait 50`, followed by the probe.
        writer.Write("0\nframe\n");
        var replies = Replies(c, w, output, 2);
        // "wait 50" as written, not "wait 5" and an unknown "0": the frame query comes 50 frames on.
        Assert.Equal(2, replies.Count);
        Assert.StartsWith(ControlChannel.ReplyPrefix + "ok ", replies[0]);
        Assert.StartsWith(ControlChannel.ReplyPrefix + "frame ", replies[1]);
        // Skips the prefix and the three characters of `ok `, leaving the frame at which the wait
        // began; the next line skips the six of `frame `.
        int waited = int.Parse(replies[0][(ControlChannel.ReplyPrefix.Length + 3)..]);
        int frame = int.Parse(replies[1][(ControlChannel.ReplyPrefix.Length + 6)..]);
        // A wait begun at frame 20 allows the query from frame 70 on. Only the lower bound is
        // checked, as the reader thread may deliver the line later.
        Assert.True(frame >= waited + 50, $"the frame query ran at frame {frame}, before the 50 frames of the wait begun at {waited} were over");
    }
}

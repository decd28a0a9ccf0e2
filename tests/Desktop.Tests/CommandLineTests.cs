/*
 * Checks how `CommandLine.Parse` sorts an argument array: known options become typed properties,
 * other `--name` options land in the `World.Extra` dictionary under their name without the dashes,
 * and input it can't accept raises a `FormatException`. Each test calls `Parse` directly and
 * inspects the result, so no window or game process is started and no state passes between tests.
 */
namespace Tessera.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Known_options_are_typed_and_unknown_ones_pass_to_the_game()
    {
        // `--verbose` is followed by another option, so it is stored with an empty value and
        // `--size` is still parsed. The single dash after `--control` counts as its value, not as
        // an option.
        var o = CommandLine.Parse(["--data-dir", "/tmp/d", "--content-dir", "/tmp/c", "--frames", "12", "--screenshot", "s.png",
                                   "--server", "http://127.0.0.1:8080", "--verbose", "--size", "300x500", "--control", "-"]);
        Assert.Equal("/tmp/d", o.World.DataDir);
        Assert.Equal("/tmp/c", o.World.ContentDir);
        Assert.Equal(12, o.Frames);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal((300, 500), (o.Width, o.Height));
        Assert.Equal("-", o.Control);
        Assert.Equal("http://127.0.0.1:8080", o.World.Extra["server"]);
        Assert.Equal("", o.World.Extra["verbose"]);
    }

    [Fact]
    public void A_photo_path_and_a_camera_image_reach_the_game()
    {
        // The photo path has no option name in front of it. Its space and its upper-case extension
        // must both survive, and it is filed under `PhotoOption`.
        var o = CommandLine.Parse(["--camera-image", "/tmp/cam.jpg", "/home/me/My Photos/dog.JPEG"]);
        Assert.Equal("/tmp/cam.jpg", o.World.Extra[CommandLine.CameraImageOption]);
        Assert.Equal("/home/me/My Photos/dog.JPEG", o.World.Extra[Tessera.Game.Shell.GameBoot.PhotoOption]);
        // A bare argument is not enough to be taken as a photo: this one is refused.
        Assert.Throws<FormatException>(() => CommandLine.Parse(["notes.txt"]));
        Assert.Throws<FormatException>(() => CommandLine.Parse(["--camera-image"]));
    }

    /// <summary>Each refusal names the option and says what it wants, so the message alone tells how to fix the call.</summary>
    public static TheoryData<string[], string> BadInput => new()
    {
        { ["--frames", "0"], "Option --frames needs a whole number of at least 1, not '0'." },
        { ["--frames", "x"], "Option --frames needs a whole number of at least 1, not 'x'." },
        { ["--bench", "-3"], "Option --bench needs a whole number of at least 1, not '-3'." },
        { ["--size", "10x10"], "Option --size needs WIDTHxHEIGHT between 64 and 8192, not '10x10'." },
        { ["--size", "300"], "Option --size needs WIDTHxHEIGHT between 64 and 8192, not '300'." },
        { ["--size", "9000x500"], "Option --size needs WIDTHxHEIGHT between 64 and 8192, not '9000x500'." },
        { ["--screenshot", "a.png"], "Option --screenshot needs --frames N (the frame to capture)." },
        { ["--screenshot", "a.png", "--frames", "2", "--headless"], "Option --screenshot needs a window; leave out --headless." },
        { ["--data-dir"], "Option --data-dir needs a value." },
        { ["--control"], "Option --control needs a value." },
        { ["--camera-image"], "Option --camera-image needs a value." },
        { ["--control", "-", "--headless"], "Option --control drives a window; leave out --headless." },
        { ["stray"], "Unknown argument 'stray'." },
        { ["notes.txt"], "Unknown argument 'notes.txt'." },
        { ["-v"], "Unknown argument '-v'." },
        { ["--"], "Unknown argument '--'." },
    };

    /// <summary>
    /// The size rows cover both ends of the range (10 is under 64, 9000 is over 8192) and a missing
    /// height.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_refused_with_a_message_that_names_the_problem(string[] args, string message)
    {
        var e = Assert.Throws<FormatException>(() => CommandLine.Parse(args));
        // The whole text is compared, so rewording a message in the parser means changing its row
        // in `BadInput` too.
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData("--log", "photo.png")]
    [InlineData("--fps", "photo.png")]
    [InlineData("--library", "photo.png")]
    [InlineData("--startup-bench", "photo.png")]
    [InlineData("--bench-play", "photo.png")]
    public void A_switch_never_takes_the_next_argument(string flag, string photo)
    {
        var o = CommandLine.Parse([flag, photo]);
        // `flag[2..]` drops the dashes, so `--log` is looked up as `log`.
        Assert.Equal("", o.World.Extra[flag[2..]]);
        Assert.Equal(photo, o.World.Extra[Tessera.Game.Shell.GameBoot.PhotoOption]);
        // Now an option follows the flag instead of a photo. In the `--fps` row the same switch
        // appears twice, which the parser must accept.
        o = CommandLine.Parse([flag, "--fps", "--server", "http://127.0.0.1:1"]);
        Assert.Equal("", o.World.Extra[flag[2..]]);
        Assert.Equal("http://127.0.0.1:1", o.World.Extra["server"]);
    }
}

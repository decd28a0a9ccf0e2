/*
 * Compares each sound file in the repository with what SoundMaker generates now, then checks the
 * samples for loudness, length and a quiet end. Names supplies one test case per effect, and the
 * test looks its samples up again by that name.
 */
namespace Tessera.ContentBuilder.Tests;

/// <summary>The shipped button effects: what the builder makes, audible, short, and ending quietly.</summary>
public class SoundTests
{
    static readonly string SoundDir = Path.Combine(FindRepo(), "content", "StreamingAssets", "Sound");

    static string FindRepo()
    {
        // Climbs from the test binaries until a folder holds the solution file; Parent is null
        // above the root, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessera.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Repository root (Tessera.slnx) not found above the test binaries.");
    }

    public static TheoryData<string> Names() => new(SoundMaker.All().Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void Shipped_effect_is_the_generated_one_and_audible(string name)
    {
        var (_, samples) = SoundMaker.All().Single(s => s.Name == name);
        var shipped = File.ReadAllBytes(Path.Combine(SoundDir, name));
        // Byte for byte, so a change to the generator also requires new shipped files.
        Assert.Equal(SoundMaker.Wav(samples), shipped);

        float peak = samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.2f, 1f); // no silent placeholder, no clipping
        // Length in seconds, 30 to 300 ms; the cast prevents an integer division.
        Assert.InRange(samples.Length / (float)SoundMaker.Rate, 0.03f, 0.3f);
        Assert.True(MathF.Abs(samples[^1]) < 0.01f, "the effect must end at silence, or it clicks");
    }
}

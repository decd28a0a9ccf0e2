/*
 * Checks the README's layer table against the project files and sources under src/Game. The table
 * is parsed into a map from layer to the layers directly below it, and both tests take their layer
 * names from that map. One test compares folders and project references with it, the other looks
 * for namespaces imported project-wide. Everything is read from disk on each call, so the tests
 * need the repository above their output folder.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Tessera.Game.Tests;

/// <summary>
/// The game's layers stand on each other as the README draws them: each project references the
/// layers the README names for it and no other, and sees only its own namespace without a using
/// line. A reference upwards that makes no cycle would build, and quietly turn the layers around.
/// </summary>
public class LayerGraphTests
{
    static string RepoRoot()
    {
        // Both markers must be in the same folder, so a README.md further down the tree does not
        // end the climb.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "README.md")) && Directory.Exists(Path.Combine(d.FullName, "src", "Game")))
                return d.FullName;
        throw new DirectoryNotFoundException("The repository is not above " + AppContext.BaseDirectory);
    }

    /// <summary>The README's table: layer, and the layers it stands on directly.</summary>
    static Dictionary<string, string[]> ReadmeLayers()
    {
        var text = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        int at = text.IndexOf("- `src/Game` – the game itself", StringComparison.Ordinal);
        Assert.True(at >= 0, "the README's src/Game entry is missing");
        var layers = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var line in text[at..].Split('\n').Skip(1))
        {
            // Blank or unmatched lines are skipped until the first layer is found; after that, the
            // first such line ends the table.
            if (line.Trim().Length == 0) { if (layers.Count > 0) break; continue; }
            // Only a bracketed list closing the line counts: six spaces and "shell the screens
            // (library, core)" give shell with [library, core]. Without one, the layer stands on
            // nothing.
            var m = Regex.Match(line, @"^ {6}([a-z]+) .*?(?:\(([a-z, ]+)\))?\s*$");
            if (!m.Success) { if (layers.Count > 0) break; continue; }
            layers[m.Groups[1].Value] = m.Groups[2].Success
                ? m.Groups[2].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                : [];
        }
        return layers;
    }

    static XDocument Project(string layer)
    {
        var dir = Path.Combine(RepoRoot(), "src", "Game", layer);
        var csproj = Assert.Single(Directory.GetFiles(dir, "*.csproj"));
        return XDocument.Load(csproj);
    }

    static string Namespace(string layer) => "Tessera.Game." + char.ToUpperInvariant(layer[0]) + layer[1..];

    [Fact]
    public void Every_layer_references_just_the_layers_the_readme_names_for_it()
    {
        var layers = ReadmeLayers();
        var folders = Directory.GetDirectories(Path.Combine(RepoRoot(), "src", "Game")).Select(d => Path.GetFileName(d)!).Order().ToList();
        // Fails both for a folder the README omits and for a listed layer without a folder.
        Assert.Equal(folders, layers.Keys.Order().ToList());
        foreach (var (layer, below) in layers)
        {
            // The layer is the name of the folder holding the referenced project; backslashes are
            // replaced because Path splits on them only on Windows.
            var refs = Project(layer).Descendants("ProjectReference")
                .Select(r => Path.GetFileName(Path.GetDirectoryName(r.Attribute("Include")!.Value.Replace('\\', '/'))!))
                .Where(n => n != "Engine").Order().ToList();
            Assert.True(below.Order().SequenceEqual(refs), $"{layer} references [{string.Join(", ", refs)}], the README says [{string.Join(", ", below)}]");
        }
    }

    [Fact]
    public void A_layer_sees_only_its_own_namespace_without_a_using_line()
    {
        foreach (var layer in ReadmeLayers().Keys)
        {
            var usings = Project(layer).Descendants("Using").Select(u => u.Attribute("Include")!.Value).ToList();
            Assert.True(usings.SequenceEqual([Namespace(layer)]), $"{layer} has global usings [{string.Join(", ", usings)}]");
            foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoRoot(), "src", "Game", layer), "*.cs", SearchOption.AllDirectories))
            {
                // The build writes the project's Using items as global usings under obj, which
                // would match below.
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
                Assert.DoesNotMatch(new Regex(@"^\s*global\s+using\b", RegexOptions.Multiline), File.ReadAllText(file));
            }
        }
    }
}

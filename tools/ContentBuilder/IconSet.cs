/*
 * Reads an installed icon package into memory and hands out its icons by name, each able to write
 * itself as a stand-alone SVG. IconSet.Load is the only way to get a set: it joins the drawings,
 * their categories and the package's version, licence and author from four JSON files.
 * PictureMaker then calls Icon.ToSvg twice for a single icon, first with the icon's own box to
 * probe what it draws, then with the cropped box at the final resolution.
 */
using System.Text.Json;

namespace Tessera.ContentBuilder;

/// <summary>One icon of the Iconify set: its SVG body and the box it is drawn in.</summary>
public sealed record Icon(string Name, string Body, double Left, double Top, double Width, double Height, string SourceCategory)
{
    /// <summary>For a scene, the icons it is made of; empty for a single icon of the set.</summary>
    public IReadOnlyList<string> Parts { get; init; } = [];

    /// <summary>
    /// Decides whether PictureMaker uses the whole box (scene) or crops to the drawn area. Load
    /// leaves Parts empty, so icons from the package are never scenes.
    /// </summary>
    public bool IsScene => Parts.Count > 0;

    /// <summary>A stand-alone SVG of the icon, showing <paramref name="viewBox"/> at the given pixel size.</summary>
    public string ToSvg(int pixels, (double X, double Y, double W, double H)? viewBox = null)
    {
        var vb = viewBox ?? (Left, Top, Width, Height);
        // Invariant formatting matters: a culture with decimal commas would turn 1.5 into 1,5 and
        // change the viewBox. The body goes in unescaped because it is SVG markup already.
        return FormattableString.Invariant(
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"{pixels}\" height=\"{pixels}\" viewBox=\"{vb.X:0.####} {vb.Y:0.####} {vb.W:0.####} {vb.H:0.####}\">{Body}</svg>");
    }
}

/// <summary>The Fluent Emoji Flat set as the npm package ships it (icons.json, metadata.json, info.json).</summary>
public sealed class IconSet
{
    public const string PackageName = "@iconify-json/fluent-emoji-flat";

    /// <summary>
    /// Names match by exact case.
    /// </summary>
    readonly Dictionary<string, Icon> _icons = new(StringComparer.Ordinal);
    public string Version { get; }
    public string LicenceSpdx { get; }
    public string AuthorUrl { get; }

    IconSet(string version, string licence, string authorUrl) { Version = version; LicenceSpdx = licence; AuthorUrl = authorUrl; }

    public static IconSet Load(string packageDir)
    {
        // Only icons.json gets this friendly message; if another of the four files is missing, its
        // own read throws.
        if (!File.Exists(Path.Combine(packageDir, "icons.json")))
            throw new FileNotFoundException($"The icon package is not installed at {packageDir}. Run 'npm ci' in tools/ContentBuilder first.");
        using var pkg = JsonDocument.Parse(File.ReadAllText(Path.Combine(packageDir, "package.json")));
        using var info = JsonDocument.Parse(File.ReadAllText(Path.Combine(packageDir, "info.json")));
        using var meta = JsonDocument.Parse(File.ReadAllText(Path.Combine(packageDir, "metadata.json")));
        using var icons = JsonDocument.Parse(File.ReadAllText(Path.Combine(packageDir, "icons.json")));

        var set = new IconSet(
            pkg.RootElement.GetProperty("version").GetString() ?? "",
            info.RootElement.GetProperty("license").GetProperty("spdx").GetString() ?? "",
            info.RootElement.GetProperty("author").GetProperty("url").GetString() ?? "");

        // Turns the category-to-names lists around. With TryAdd, an icon listed under several
        // categories keeps the first one met.
        var categoryOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var cat in meta.RootElement.GetProperty("categories").EnumerateObject())
            foreach (var n in cat.Value.EnumerateArray())
                categoryOf.TryAdd(n.GetString()!, cat.Name);

        var root = icons.RootElement;
        // Sizes fall back in two steps: the icon's own value, then the set's, then 16 for width
        // and height or 0 for left and top. If the set says width 32 and an icon gives none, that
        // icon gets 32.
        double Num(JsonElement e, string name, double fallback) => e.TryGetProperty(name, out var v) ? v.GetDouble() : fallback;
        double w0 = Num(root, "width", 16), h0 = Num(root, "height", 16);
        double l0 = Num(root, "left", 0), t0 = Num(root, "top", 0);
        foreach (var p in root.GetProperty("icons").EnumerateObject())
        {
            var e = p.Value;
            // GetString returns ordinary strings, so the icons stay usable after the JSON
            // documents are disposed on return. An icon without a category gets an empty one.
            set._icons[p.Name] = new Icon(p.Name, e.GetProperty("body").GetString()!,
                Num(e, "left", l0), Num(e, "top", t0), Num(e, "width", w0), Num(e, "height", h0),
                categoryOf.GetValueOrDefault(p.Name, ""));
        }
        return set;
    }

    public bool Contains(string name) => _icons.ContainsKey(name);

    /// <summary>
    /// Throws on an unknown name rather than returning null; call Contains first where a missing
    /// icon is acceptable.
    /// </summary>
    public Icon Get(string name) =>
        _icons.TryGetValue(name, out var icon) ? icon : throw new KeyNotFoundException($"The icon set has no icon named '{name}'.");
}

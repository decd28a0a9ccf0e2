using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Tessera.ContentBuilder;

/// <summary>
/// One icon placed in a scene: its drawn area scaled so its longer side is <paramref name="Size"/>,
/// centred on <paramref name="X"/> with its bottom on <paramref name="Y"/> (scene units, 0..100),
/// so things stand on the ground lines of the background. <paramref name="Flip"/> mirrors it.
/// </summary>
public sealed record Placement(string Icon, double X, double Y, double Size, bool Flip = false);

/// <summary>
/// A larger picture made of several icons over a drawn background (plain SVG in a 100 x 100 box,
/// painted first). The whole scene sits in a square with rounded corners.
/// </summary>
public sealed record SceneSpec(string Name, string Background, IReadOnlyList<Placement> Items);

public static partial class SceneMaker
{
    public const double Side = 100, CornerRadius = 6;
    public const int MinSize = 72;

    /// <summary>
    /// The scene as one icon: its body nests each placed icon in an svg element of its own, with the
    /// icon's ids prefixed so two icons that name a gradient alike cannot take each other's.
    /// </summary>
    public static Icon Compose(SceneSpec scene, Func<string, Icon> icons)
    {
        var sb = new StringBuilder();
        string clip = "scene_frame";
        sb.Append(Inv($"<defs><clipPath id=\"{clip}\"><rect width=\"{Side}\" height=\"{Side}\" rx=\"{CornerRadius}\"/></clipPath></defs>"));
        sb.Append($"<g clip-path=\"url(#{clip})\">");
        sb.Append(scene.Background);
        for (int k = 0; k < scene.Items.Count; k++)
        {
            var p = scene.Items[k];
            var icon = icons(p.Icon);
            var (l, t, r, b) = PictureMaker.DrawnBox(icon);
            double w = r - l, h = b - t, scale = p.Size / Math.Max(w, h);
            double dw = w * scale, dh = h * scale;
            // Kept a pixel inside the frame, so nothing is cut off at the rounded edge.
            double x0 = Math.Clamp(p.X - dw / 2, 1, Math.Max(1, Side - 1 - dw)), y0 = Math.Clamp(p.Y - dh, 1, Math.Max(1, Side - 1 - dh));
            double cx = x0 + dw / 2;
            var body = PrefixIds(icon.Body, $"s{k}_");
            var nested = Inv($"<svg x=\"{x0:0.####}\" y=\"{y0:0.####}\" width=\"{dw:0.####}\" height=\"{dh:0.####}\" viewBox=\"{l:0.####} {t:0.####} {w:0.####} {h:0.####}\" preserveAspectRatio=\"none\" overflow=\"visible\">{body}</svg>");
            if (p.Flip) sb.Append(Inv($"<g transform=\"translate({2 * cx:0.####} 0) scale(-1 1)\">{nested}</g>"));
            else sb.Append(nested);
        }
        sb.Append("</g>");
        var parts = scene.Items.Select(i => i.Icon).Distinct().ToArray();
        return new Icon(scene.Name, sb.ToString(), 0, 0, Side, Side, "Scene") { Parts = parts };
    }

    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex("id=\"([^\"]+)\"")] private static partial Regex IdAttr();
    [GeneratedRegex("url\\(#([^)]+)\\)")] private static partial Regex UrlRef();
    [GeneratedRegex("href=\"#([^\"]+)\"")] private static partial Regex HrefRef();

    public static string PrefixIds(string body, string prefix)
    {
        body = IdAttr().Replace(body, m => $"id=\"{prefix}{m.Groups[1].Value}\"");
        body = UrlRef().Replace(body, m => $"url(#{prefix}{m.Groups[1].Value})");
        return HrefRef().Replace(body, m => $"href=\"#{prefix}{m.Groups[1].Value}\"");
    }
}

/*
 * Builds the picture section of a Markdown credits file and splices it into the text that is
 * already there. Block writes the section from the icon set, the built pictures and the banner
 * icon names, with a marker at each end. Merge then swaps that section for the marked span of the
 * existing text, or fills a template when there is none. Both only work on strings, so reading and
 * saving the file is left to the caller.
 */
using System.Text;

namespace Tessera.ContentBuilder;

/// <summary>
/// content/CREDITS.md. The builder owns only the block between its markers, so sections that other
/// tools or people write (the font, the sounds) survive a rebuild.
/// </summary>
public static class Credits
{
    /// <summary>
    /// Merge looks for both markers by exact text, so after a change to either wording, files
    /// written with the old one are rejected.
    /// </summary>
    public const string Begin = "<!-- BEGIN pictures: written by tools/ContentBuilder, edit selection.csv instead -->";
    public const string End = "<!-- END pictures -->";

    const string MitLicence = """
        MIT License

        Copyright (c) Microsoft Corporation.

        Permission is hereby granted, free of charge, to any person obtaining a copy
        of this software and associated documentation files (the "Software"), to deal
        in the Software without restriction, including without limitation the rights
        to use, copy, modify, merge, publish, distribute, sublicense, and/or sell
        copies of the Software, and to permit persons to whom the Software is
        furnished to do so, subject to the following conditions:

        The above copyright notice and this permission notice shall be included in all
        copies or substantial portions of the Software.

        THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR
        IMPLIED, INCLUDING BUT NOT LIMITED TO THE WARRANTIES OF MERCHANTABILITY,
        FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO EVENT SHALL THE
        AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER
        LIABILITY, WHETHER IN AN ACTION OF CONTRACT, TORT OR OTHERWISE, ARISING FROM,
        OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS IN THE
        SOFTWARE.
        """;

    /// <summary>
    /// Not an interpolated string: {BLOCK} is literal text that Merge replaces. Only a new file
    /// gets these headings; later merges leave them as they are.
    /// </summary>
    const string Template = """
        # Credits

        Everything under content/ is our own or open-licensed. This file names each source, its
        licence and what was made from it.

        ## Pictures

        {BLOCK}

        ## Font

        """;

    /// <summary>
    /// The result runs from Begin to End with no newline after it, because Merge keeps whatever
    /// follows the old end marker.
    /// </summary>
    public static string Block(IconSet set, IReadOnlyList<BuiltPicture> pics, IReadOnlyCollection<string> bannerArtIcons)
    {
        var sb = new StringBuilder();
        sb.Append(Begin).Append('\n').Append('\n');
        sb.Append("The catalogue pictures and the banner pictures are derived from **Fluent Emoji** (flat style)\n");
        sb.Append("by Microsoft Corporation, ").Append(set.AuthorUrl).Append(", licensed under the MIT License\n");
        sb.Append("(").Append(set.LicenceSpdx).Append("). We took the SVG sources from the npm package `")
          .Append(IconSet.PackageName).Append("` version ").Append(set.Version).Append(",\n");
        sb.Append("the Iconify packaging of the same icons (also MIT).\n\n");
        // The figures in this prose are typed by hand. They repeat PictureMaker.Oversample (8),
        // the PixelArtOptions defaults (half coverage, 40 colours) and SceneMaker.MinSize (72), so
        // change them together.
        sb.Append("How the pictures were made: `tools/ContentBuilder` cropped each icon to its drawn area, rendered it\n");
        sb.Append("with Svg.Skia at eight times the target size, and reduced every 8 x 8 block to one pixel:\n");
        sb.Append("fully opaque when at least half covered (else fully transparent), in the colour found most often in\n");
        sb.Append("the block. Colours that look alike were merged (at most 40 per picture) and lone single pixels were\n");
        sb.Append("given a neighbour's colour. The grey images are computed from the pictures. The banner images\n");
        sb.Append("arrange such pictures on flat backgrounds. The scenes (72 to 100 pixels) place several icons,\n");
        sb.Append("unchanged but for their size and position, over a background of plain shapes of our own, and\n");
        sb.Append("are then reduced the same way.\n\n");
        sb.Append("```\n").Append(MitLicence.TrimEnd()).Append("\n```\n\n");
        sb.Append("Icons used (").Append(pics.Count).Append(" catalogue pictures):\n\n");
        sb.Append("| Picture id | Fluent Emoji icon | Fluent category | Size | Colours |\n|---|---|---|---|---|\n");
        // Rows keep the order of pics and must fill the five columns of the header above. Width
        // alone gives the size, as the pictures are square. A scene lists its distinct icons in
        // place of a category: items a, b, a give "Scene of a, b".
        foreach (var p in pics)
            sb.Append("| ").Append(p.PicId).Append(" | ").Append(p.Icon.Name).Append(" | ")
              .Append(p.Icon.IsScene ? "Scene of " + string.Join(", ", p.Icon.Parts) : p.Icon.SourceCategory)
              .Append(" | ").Append(p.Image.Width).Append(" | ").Append(p.Colours).Append(" |\n");
        // Sorted ordinally so the collection's own order cannot change the text between builds.
        sb.Append("\nUsed only in banner images: ").Append(string.Join(", ", bannerArtIcons.Order(StringComparer.Ordinal))).Append(".\n\n");
        sb.Append(End);
        return sb.ToString();
    }

    /// <summary>Puts the block into the existing file, or starts the file from the template.</summary>
    public static string Merge(string? existing, string block)
    {
        // Only null starts a new file; an empty string goes on to the marker search and throws.
        if (existing == null) return Template.Replace("{BLOCK}", block).Replace("\r\n", "\n");
        int b = existing.IndexOf(Begin, StringComparison.Ordinal), e = existing.IndexOf(End, StringComparison.Ordinal);
        // The first test is needed as well: with both markers missing, b and e are both -1 and e <
        // b is false. A missing end marker alone gives e = -1, which the second test catches.
        if (b < 0 || e < b)
            throw new InvalidOperationException($"CREDITS.md has no complete '{Begin}' ... '{End}' block; restore the markers, then rebuild.");
        // The old markers are cut out too, since block brings its own; merging the same block
        // again therefore changes nothing.
        return existing[..b] + block + existing[(e + End.Length)..];
    }
}

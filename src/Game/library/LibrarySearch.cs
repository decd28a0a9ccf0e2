using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tessera.Game.Catalogue;

namespace Tessera.Game.Library;

/// <summary>
/// Finds catalogue pictures by words: a picture's name (its id without the number, "p0006_cherry_blossom"
/// is "cherry blossom"), its tags and its categories. Every word of the query must begin a word of
/// the picture, so the results narrow as the player types; case and accents do not matter.
/// Pictures whose name begins with the whole query come first, then those whose name holds every
/// word, then those found by tag or category, each group in the library's own order.
/// </summary>
public static class LibrarySearch
{
    static readonly Regex NumberPrefix = new(@"^p\d+_", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase);

    /// <summary>The picture's name as words: the id without its leading "p" and number, split at underscores.</summary>
    public static string Name(DataPics pic) => NumberPrefix.Replace(pic.pic_id, "").Replace('_', ' ');

    /// <summary>Lower case without accents, for comparing ("Crème" and "creme" are the same).</summary>
    public static string Fold(string s)
    {
        var d = s.Normalize(NormalizationForm.FormD);
        var b = new StringBuilder(d.Length);
        foreach (var c in d)
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark) b.Append(char.ToLowerInvariant(c));
        return b.ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>The words of a text: runs of letters and digits, folded.</summary>
    public static List<string> Words(string text)
    {
        var words = new List<string>();
        var cur = new StringBuilder();
        foreach (var c in Fold(text))
        {
            if (char.IsLetterOrDigit(c)) { cur.Append(c); continue; }
            if (cur.Length > 0) { words.Add(cur.ToString()); cur.Clear(); }
        }
        if (cur.Length > 0) words.Add(cur.ToString());
        return words;
    }

    static bool Hit(string word, string term) =>
        word.StartsWith(term, StringComparison.Ordinal) || Singular(word).StartsWith(Singular(term), StringComparison.Ordinal);

    /// <summary>Whether the name's words, from its first, are the query's words in order (the last one begun).</summary>
    static bool NameBegins(List<string> name, List<string> terms)
    {
        if (terms.Count > name.Count) return false;
        for (int i = 0; i < terms.Count; i++)
        {
            bool last = i == terms.Count - 1;
            if (last ? !Hit(name[i], terms[i]) : name[i] != terms[i] && Singular(name[i]) != Singular(terms[i])) return false;
        }
        return true;
    }

    /// <summary>
    /// An English plural's singular, roughly: "cherries" is "cherry", "boxes" "box", "cats" "cat"
    /// ("glass" stays). So "cherry" finds the cherries and "flowers" a flower.
    /// </summary>
    public static string Singular(string w)
    {
        if (w.Length > 4 && w.EndsWith("ies", StringComparison.Ordinal)) return w[..^3] + "y";
        if (w.Length > 4 && (w.EndsWith("ches", StringComparison.Ordinal) || w.EndsWith("shes", StringComparison.Ordinal)
            || w.EndsWith("xes", StringComparison.Ordinal) || w.EndsWith("ses", StringComparison.Ordinal) || w.EndsWith("zes", StringComparison.Ordinal))) return w[..^2];
        if (w.Length > 3 && w.EndsWith('s') && !w.EndsWith("ss", StringComparison.Ordinal)) return w[..^1];
        return w;
    }

    /// <summary>
    /// The pictures of <paramref name="pics"/> (those the library shows) that match <paramref name="query"/>,
    /// best first; none for a query without a letter or digit.
    /// </summary>
    public static List<DataPics> Find(string query, IEnumerable<DataPics> pics)
    {
        var terms = Words(query);
        var found = new List<(int rank, int order, DataPics pic)>();
        if (terms.Count == 0) return new List<DataPics>();
        int order = 0;
        foreach (var pic in pics)
        {
            order++;
            if (pic.show != 1) continue;
            var name = Words(Name(pic));
            var other = Words(pic.tags.Replace('|', ' ') + " " + pic.category.Replace('|', ' '));
            bool all = true, allInName = true;
            foreach (var t in terms)
            {
                bool inName = name.Exists(w => Hit(w, t));
                if (!inName) allInName = false;
                if (!inName && !other.Exists(w => Hit(w, t))) { all = false; break; }
            }
            if (!all) continue;
            int rank = NameBegins(name, terms) ? 0 : allInName ? 1 : 2;
            found.Add((rank, order, pic));
        }
        return found.OrderBy(f => f.rank).ThenBy(f => f.order).Select(f => f.pic).ToList();
    }
}

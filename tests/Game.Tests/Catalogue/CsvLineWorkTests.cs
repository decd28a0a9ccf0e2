using MoxlenSDK;

namespace Tessera.Game.Tests.Catalogue;

/// <summary>The line tokenizer does work in proportion to the line, whatever the line holds.</summary>
public sealed class CsvLineWorkTests
{
    internal static (List<string> Cells, long Visited) Scan(string line)
    {
        var scanner = new CsvLineScanner(line);
        var cells = new List<string>();
        while (scanner.Next(out var cell)) cells.Add(cell);
        return (cells, scanner.Visited);
    }

    static string Repeat(string unit, int length)
    {
        var sb = new System.Text.StringBuilder(length + unit.Length);
        while (sb.Length < length) sb.Append(unit);
        return sb.ToString(0, length);
    }

    // Runs of separators, quotes that never close, quoted cells holding commas, doubled quotes
    // and line breaks: the shapes that make a backtracking matcher rescan the rest of the line.
    public static TheoryData<string, string> Shapes => new()
    {
        { "", "," },
        { "", ",\"" },
        { "", "\"a," },
        { "", "\"\"" },
        { "", "\",\"," },
        { "", "\"\"\"," },
        { "", "\"\"\"\",," },
        { "", "\r\n," },
        { "", "a\"b\"\"," },
        { "\"", "," },
        { "\"", "\"\"," },
        { "\"", "x" },
        { "\"x", "\"\"" },
    };

    [Theory, MemberData(nameof(Shapes))]
    public void A_pathological_line_costs_a_few_looks_per_character(string head, string unit)
    {
        const int n = 200_000;
        var line = head + Repeat(unit, n);
        var (cells, visited) = Scan(line);
        Assert.InRange(visited, 1, 4L * line.Length + 16);
        Assert.InRange(cells.Count, 0, line.Length);

        // Doubling the line doubles the work, no more.
        var (_, visited2) = Scan(head + Repeat(unit, 2 * n));
        Assert.InRange(visited2, 1, 2 * visited + 64);
    }

    [Fact]
    public void A_megabyte_of_commas_gives_one_empty_cell_per_comma()
    {
        var (cells, visited) = Scan(new string(',', 1 << 20));
        Assert.Equal(1 << 20, cells.Count);
        Assert.All(cells, c => Assert.Equal("", c));
        Assert.Equal(1 << 20, visited);
    }
}

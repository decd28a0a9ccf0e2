/*
 * Times the CSV parser on a single line of 1,048,576 characters, first as bare tokenizing and then
 * as a whole table load. BenchmarkDotNet repeats both for each Shape, and Setup builds the line,
 * the table and the world beforehand, so only parsing is measured.
 */
using BenchmarkDotNet.Attributes;
using MoxlenSDK;
using Tessera.Engine;

namespace Tessera.Bench;

/// <summary>
/// One 1 MB line through the CSV tokenizer (goal: under 20 ms for every shape). The remote
/// configuration table is read on the main thread, so a hostile line must stay cheap.
/// </summary>
[MemoryDiagnoser]
public class CsvLineBench
{
    const int Length = 1 << 20;

    [Params("commas", "open-quotes", "quoted-cells", "doubled-quotes", "text-cells")]
    public string Shape { get; set; } = "commas";

    string _line = "";
    World? _world;
    IDisposable? _scope;
    string _table = "";

    /// <summary>
    /// Cuts the text to exactly Length, so the last unit may be partial: the three characters of
    /// "open-quotes" leave one over, and that line ends in a lone quote.
    /// </summary>
    static string Repeat(string unit)
    {
        var sb = new System.Text.StringBuilder(Length + unit.Length);
        while (sb.Length < Length) sb.Append(unit);
        return sb.ToString(0, Length);
    }

    [GlobalSetup]
    public void Setup()
    {
        // The "doubled-quotes" line is quotes only: one opens the cell, 524,287 pairs follow and
        // the last one closes it.
        _line = Shape switch
        {
            "commas" => new string(',', Length),
            "open-quotes" => Repeat("\"a,"),
            "quoted-cells" => Repeat("\"x,y\","),
            "doubled-quotes" => "\"" + Repeat("\"\"").Substring(1),
            _ => Repeat("ad_provider,string,own=1;fb=0,all,1,"),
        };
        _table = "key,type,value,segment,priority\n" + _line + "\n";
        _world = new World(new WorldOptions { InMemorySettings = true, LogToConsole = false });
        _scope = _world.Enter();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scope?.Dispose();
        _world?.Dispose();
    }

    [Benchmark]
    public int Tokenize()
    {
        int n = 0;
        foreach (var _ in CsvParser.EnumerateCsvLine(_line)) n++;
        return n;
    }

    /// <summary>
    /// A reader is used up by one pass, so each call makes its own over the same text.
    /// </summary>
    [Benchmark]
    public int LoadTable() => CsvParser.LoadObjects<RemoteConfigObject>(new StringReader(_table), true).Count;
}

namespace MoxlenSDK;

/// <summary>
/// Splits one CSV line into cells in a single pass. At each position: a comma or line break is
/// an empty cell; a double quote opens a quoted cell (at least one character or doubled quote,
/// then a closing quote; the text between is kept as written); anything else runs to the next
/// comma or line break. One comma after a cell belongs to it, so a trailing comma adds nothing.
/// Every character is looked at a bounded number of times, whatever the line holds: remote
/// tables are read on the main thread, and a hostile line must not stall a frame.
/// </summary>
internal struct CsvLineScanner(string line)
{
    readonly string _line = line;
    int _pos;

    /// <summary>Characters examined so far; at most a small multiple of the line's length.</summary>
    public long Visited { get; private set; }

    public bool Next(out string cell)
    {
        var s = _line;
        int n = s.Length;
        if (_pos >= n)
        {
            cell = "";
            return false;
        }
        char c = s[_pos];
        Visited++;
        if (c is ',' or '\r' or '\n')
        {
            // A line break yields an empty cell and is passed over like a separator.
            cell = "";
            _pos++;
            return true;
        }
        if (c == '"' && TryQuoted(_pos + 1, out int contentEnd, out int after))
        {
            cell = s.Substring(_pos + 1, contentEnd - _pos - 1);
            _pos = after;
        }
        else
        {
            int stop = s.AsSpan(_pos).IndexOfAny(',', '\r', '\n');
            int end = stop < 0 ? n : _pos + stop;
            Visited += end - _pos;
            cell = s.Substring(_pos, end - _pos);
            _pos = end;
        }
        if (_pos < n && s[_pos] == ',') _pos++;
        return true;
    }

    /// <summary>
    /// A quoted cell whose text starts at <paramref name="start"/>: characters other than a quote
    /// and doubled quotes are taken greedily; a single quote closes the cell. When the line ends
    /// first, the cell closes at the first quote of the last doubled pair instead (provided
    /// something stands before that pair), leaving the pair's second quote to start the next cell.
    /// A scan that reaches the end of the line saw no quote after that pair (or none at all when
    /// it fails), so the cells after it hold no quote and no later scan runs that far again:
    /// the whole line costs a few looks per character.
    /// </summary>
    bool TryQuoted(int start, out int contentEnd, out int after)
    {
        contentEnd = after = 0;
        var s = _line;
        int n = s.Length;
        int j = start;
        int lastPair = -1;
        while (j < n)
        {
            int q = s.AsSpan(j).IndexOf('"');
            if (q < 0)
            {
                Visited += n - j;
                j = n;
                break;
            }
            Visited += q + 1;
            j += q;
            if (j + 1 < n && s[j + 1] == '"')
            {
                Visited++;
                lastPair = j;
                j += 2;
                continue;
            }
            // A single quote: it closes the cell if something stands before it.
            if (j == start) return false;
            contentEnd = j;
            after = j + 1;
            return true;
        }
        if (lastPair > start)
        {
            contentEnd = lastPair;
            after = lastPair + 1;
            return true;
        }
        return false;
    }
}

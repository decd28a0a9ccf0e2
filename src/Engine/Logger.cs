namespace Tessera.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>
/// The engine log. <see cref="Enabled"/> is the switch the game turns off in release play;
/// tests can keep capturing with <see cref="CaptureWhenDisabled"/>. What is kept is bounded
/// both in entries and in characters, and one long entry is cut, so text from outside (remote
/// values, server bodies) logged again and again cannot fill the memory.
/// </summary>
public sealed class Logger(bool toConsole)
{
    /// <summary>Entries kept at most; the oldest go first.</summary>
    public const int MaxKept = 20_000;
    /// <summary>Characters kept at most over all entries (about 8 MB).</summary>
    public const long MaxKeptChars = 4L << 20;
    /// <summary>Characters of one entry; the rest is cut and the entry says so.</summary>
    public const int MaxEntryChars = 16 * 1024;

    readonly List<LogEntry> _entries = new();
    long _keptChars;

    public bool Enabled { get; set; } = true;
    public bool ToConsole { get; set; } = toConsole;
    public bool CaptureWhenDisabled { get; set; }
    public event Action<LogEntry>? Written;

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    /// <summary>Characters held by the kept entries.</summary>
    public long KeptChars { get { lock (_entries) return _keptChars; } }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Exception(Exception e, string context) =>
        Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>The text as it is kept: whole when short, else its start and how much was cut.</summary>
    public static string Cut(string text)
    {
        if (text.Length <= MaxEntryChars) return text;
        int keep = MaxEntryChars - 64;
        if (char.IsHighSurrogate(text[keep - 1])) keep--;
        return string.Concat(text.AsSpan(0, keep), $" [cut: {text.Length - keep} more characters]");
    }

    public void Write(LogLevel level, string text)
    {
        if (!Enabled && !CaptureWhenDisabled) return;
        var entry = new LogEntry(level, Cut(text ?? ""));
        lock (_entries)
        {
            if (_entries.Count >= MaxKept || _keptChars + entry.Text.Length > MaxKeptChars) Trim(entry.Text.Length);
            _entries.Add(entry);
            _keptChars += entry.Text.Length;
        }
        if (!Enabled) return;
        if (ToConsole)
        {
            var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
            Console.Error.WriteLine(prefix + entry.Text);
        }
        Written?.Invoke(entry);
    }

    // Drops the oldest entries down to three quarters of both bounds, so trimming is rare.
    void Trim(int incoming)
    {
        int n = 0;
        long chars = _keptChars;
        while (n < _entries.Count && (_entries.Count - n > MaxKept * 3 / 4 || chars + incoming > MaxKeptChars * 3 / 4))
        {
            chars -= _entries[n].Text.Length;
            n++;
        }
        _entries.RemoveRange(0, n);
        _keptChars = chars;
    }

    public bool Contains(string fragment) => Entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal));
    public void Clear() { lock (_entries) { _entries.Clear(); _keptChars = 0; } }
}

/// <summary>Static access to the current world's log, for code that has no node at hand.</summary>
public static class Log
{
    public static void Info(string text) => World.CurrentOrNull?.Log.Info(text);
    public static void Warning(string text) => World.CurrentOrNull?.Log.Warning(text);
    public static void Error(string text) => World.CurrentOrNull?.Log.Error(text);
    public static void Exception(Exception e, string context) => World.CurrentOrNull?.Log.Exception(e, context);
}

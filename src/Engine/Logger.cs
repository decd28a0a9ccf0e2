namespace Tessera.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>
/// The engine log. <see cref="Enabled"/> is the switch the game turns off in release play;
/// tests can keep capturing with <see cref="CaptureWhenDisabled"/>.
/// </summary>
public sealed class Logger(bool toConsole)
{
    readonly List<LogEntry> _entries = new();
    const int MaxKept = 20_000;

    public bool Enabled { get; set; } = true;
    public bool ToConsole { get; set; } = toConsole;
    public bool CaptureWhenDisabled { get; set; }
    public event Action<LogEntry>? Written;

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Exception(Exception e, string context) =>
        Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public void Write(LogLevel level, string text)
    {
        if (!Enabled && !CaptureWhenDisabled) return;
        var entry = new LogEntry(level, text);
        lock (_entries)
        {
            if (_entries.Count >= MaxKept) _entries.RemoveRange(0, MaxKept / 2);
            _entries.Add(entry);
        }
        if (!Enabled) return;
        if (ToConsole)
        {
            var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
            Console.Error.WriteLine(prefix + text);
        }
        Written?.Invoke(entry);
    }

    public bool Contains(string fragment) => Entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal));
    public void Clear() { lock (_entries) _entries.Clear(); }
}

/// <summary>Static access to the current world's log, for code that has no node at hand.</summary>
public static class Log
{
    public static void Info(string text) => World.CurrentOrNull?.Log.Info(text);
    public static void Warning(string text) => World.CurrentOrNull?.Log.Warning(text);
    public static void Error(string text) => World.CurrentOrNull?.Log.Error(text);
    public static void Exception(Exception e, string context) => World.CurrentOrNull?.Log.Exception(e, context);
}

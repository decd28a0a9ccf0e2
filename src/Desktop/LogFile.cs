using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// The engine log as a file in the data folder, for a build with no console (Windows players
/// start the game from a shortcut, so there is no terminal to read): with --log or TESSERA_LOG=1
/// every line goes to tessera.log, started afresh at each start and flushed line by line, so a
/// crash keeps what led to it.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "tessera.log";

    readonly StreamWriter _writer;
    readonly Logger _log;

    LogFile(StreamWriter writer, Logger log)
    {
        _writer = writer;
        _log = log;
    }

    /// <summary>Whether the player asked for the log.</summary>
    public static bool Wanted(World world) =>
        world.Options.Extra.ContainsKey("log") || Environment.GetEnvironmentVariable("TESSERA_LOG") == "1";

    /// <summary>The log file of this start when there is no console and the log is wanted; null otherwise.</summary>
    public static LogFile? Open(World world) => OperatingSystem.IsWindows() ? Open(world, world.Paths.PersistentDataPath) : null;

    /// <summary>Starts <see cref="FileName"/> in <paramref name="folder"/> when the log is wanted, with what was logged so far.</summary>
    public static LogFile? Open(World world, string folder)
    {
        if (!Wanted(world) || world.Options.InMemorySettings) return null;
        try
        {
            var stream = new FileStream(Path.Combine(folder, FileName), FileMode.Create, FileAccess.Write, FileShare.Read);
            var file = new LogFile(new StreamWriter(stream) { AutoFlush = true }, world.Log);
            lock (file._writer)
            {
                foreach (var e in world.Log.Entries) file.Write(e);
                world.Log.Written += file.OnWritten;
            }
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"Could not start the log file in {folder}: {e.Message}");
            return null;
        }
    }

    void OnWritten(LogEntry e)
    {
        lock (_writer)
        {
            try { Write(e); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
        }
    }

    void Write(LogEntry e) =>
        _writer.WriteLine((e.Level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" }) + e.Text);

    public void Dispose()
    {
        _log.Written -= OnWritten;
        lock (_writer) _writer.Dispose();
    }
}

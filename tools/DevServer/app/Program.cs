using System.Runtime.InteropServices;
using Tessera.DevServer;

// Serves a folder of sample answers on 127.0.0.1 for demos and tests.
//   Tessera.DevServer [--urls http://127.0.0.1:PORT | --port PORT] [--root FOLDER]
//                     [--fault PATH=FAULT]... [--quiet]
// FAULT: status:CODE, delay:MS, drop or empty, optionally followed by *N (only the next N requests).

int port = 8765;
string? root = null;
bool quiet = false;
var faults = new List<(string Path, Fault Fault)>();

try
{
    for (int i = 0; i < args.Length; i++)
    {
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--urls":
                var url = Next();
                if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme != "http" || u.Host != "127.0.0.1")
                    throw new ArgumentException("--urls must be http://127.0.0.1:PORT: this server only listens on the loopback address.");
                port = u.Port;
                break;
            case "--port":
                if (!int.TryParse(Next(), out port) || port is < 0 or > 65535) throw new ArgumentException("--port needs a number from 0 to 65535");
                break;
            case "--root": root = Next(); break;
            case "--fault":
                var text = Next();
                var eq = text.IndexOf('=');
                if (eq <= 0) throw new ArgumentException("--fault needs PATH=FAULT, for example /watch/cat.php=status:503");
                faults.Add((text[..eq], Fault.Parse(text[(eq + 1)..])));
                break;
            case "--quiet": quiet = true; break;
            case "--help" or "-h":
                Console.WriteLine("Tessera.DevServer [--urls http://127.0.0.1:PORT | --port PORT] [--root FOLDER] [--fault PATH=FAULT]... [--quiet]");
                return 0;
            default: throw new ArgumentException("Unknown option " + args[i]);
        }
    }
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

using var done = new ManualResetEventSlim();
// SIGTERM (kill, service managers) and SIGINT (Ctrl+C, kill -INT) both stop the server cleanly.
// A shell starts background jobs with SIGINT ignored, and the runtime keeps an ignored SIGINT
// ignored, so its default action (the process ends at once) is put back first.
StopSignals.RestoreDefault(StopSignals.SIGINT);
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; done.Set(); });
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; done.Set(); });
root ??= Path.Combine(AppContext.BaseDirectory, "sample");
using var server = new DevServer(root);
foreach (var (path, fault) in faults) server.Faults.Set(path, fault);
if (!quiet) server.RequestLog = Console.WriteLine;
try
{
    server.Start(port);
}
catch (IOException e)
{
    Console.Error.WriteLine($"Could not listen on 127.0.0.1:{port}: {e.Message}");
    return 1;
}
Console.WriteLine($"Serving {server.Root} on {server.BaseUrl} (Ctrl+C to stop)");

done.Wait();
if (!quiet) Console.WriteLine("Stopping.");
return 0;

static class StopSignals
{
    public const int SIGINT = 2;

    [DllImport("libc", EntryPoint = "signal")]
    static extern nint Signal(int signum, nint handler);

    public static void RestoreDefault(int signum)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try { Signal(signum, 0); } // SIG_DFL
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}

using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Tessera.DevServer.Tests;

/// <summary>The console tool as scripts use it: started as a process and stopped by its pid.</summary>
public class ServerProcessTests
{
    public static TheoryData<string, bool> Signals => new()
    {
        { "TERM", false },
        { "INT", false },
        // A background job of a script: the shell starts it with SIGINT ignored.
        { "INT", true },
        { "TERM", true },
    };

    [Theory]
    [MemberData(nameof(Signals))]
    public void The_server_stops_on_a_signal_to_its_pid(string signal, bool startedWithInterruptIgnored)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dll = Path.Combine(AppContext.BaseDirectory, "Tessera.DevServer.dll");
        // exec keeps the pid: the signal goes to the server itself, not to the shell.
        var script = (startedWithInterruptIgnored ? "trap '' INT; " : "") + $"exec dotnet '{dll}' --port 0 --quiet";
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        using var p = Process.Start(psi)!;
        try
        {
            var line = ReadLineWithin(p, TimeSpan.FromSeconds(30));
            var m = Regex.Match(line ?? "", @"http://127\.0\.0\.1:(\d+)");
            Assert.True(m.Success, $"no address in the first line: {line}; stderr: {(p.HasExited ? p.StandardError.ReadToEnd() : "")}");
            int port = int.Parse(m.Groups[1].Value);
            using (var client = new TcpClient()) client.Connect("127.0.0.1", port);

            // Sent straight through libc, not through a kill program that a slim machine may lack.
            Assert.True(SendSignal(p.Id, signal switch { "TERM" => SIGTERM, "INT" => SIGINT, _ => throw new ArgumentException(signal) }) == 0,
                $"kill({p.Id}, SIG{signal}) failed: errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}");

            // A busy machine can take a while to end a process; a server that ignores the signal never ends.
            Assert.True(p.WaitForExit(30_000), $"still running 30 s after SIG{signal}");
            using var after = new TcpClient();
            Assert.ThrowsAny<SocketException>(() => after.Connect("127.0.0.1", port));
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
    }

    const int SIGINT = 2, SIGTERM = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int SendSignal(int pid, int signal);

    static string? ReadLineWithin(Process p, TimeSpan limit)
    {
        var read = p.StandardOutput.ReadLineAsync();
        return read.Wait(limit) ? read.Result : null;
    }
}

/*
 * Turns SVG text into an RgbaImage by running an external converter, one process per Render call.
 * The SVG goes in through standard input, the PNG is collected in memory and RgbaImage.DecodePng
 * reads it. Render and Version both start the program named by Tool, so changing it affects later
 * calls of either.
 */
using System.Diagnostics;

namespace Tessera.ContentBuilder;

/// <summary>Renders SVG text with rsvg-convert (Debian package librsvg2-bin), SVG in on stdin, PNG out on stdout.</summary>
public static class SvgRenderer
{
    public static string Tool { get; set; } = "rsvg-convert";

    public static RgbaImage Render(string svg)
    {
        var psi = new ProcessStartInfo(Tool)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // No file argument: this version reads standard input only then ("-" means a file named "-").
        psi.ArgumentList.Add("--format=png");
        Process proc;
        try
        {
            proc = Process.Start(psi) ?? throw new InvalidOperationException($"{Tool} did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{Tool} is not installed (apt-get install librsvg2-bin): {e.Message}", e);
        }
        using (proc)
        {
            // Both output pipes are being drained before the SVG is written: a child blocked on a
            // full output pipe would stop reading its input, and the Write below would then wait
            // forever.
            var stderr = proc.StandardError.ReadToEndAsync();
            using var ms = new MemoryStream();
            var copy = proc.StandardOutput.BaseStream.CopyToAsync(ms);
            proc.StandardInput.Write(svg);
            // Closing the input signals end of file; a child still waiting for more SVG would
            // never finish, and copy.Wait() would not return.
            proc.StandardInput.Close();
            copy.Wait();
            proc.WaitForExit();
            if (proc.ExitCode != 0 || ms.Length == 0)
                throw new InvalidOperationException($"{Tool} failed ({proc.ExitCode}): {stderr.Result.Trim()}");
            return RgbaImage.DecodePng(ms.ToArray());
        }
    }

    public static string Version()
    {
        try
        {
            var psi = new ProcessStartInfo(Tool) { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add("--version");
            using var p = Process.Start(psi)!;
            var v = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return v;
        }
        catch (System.ComponentModel.Win32Exception) { return "not installed"; }
    }
}

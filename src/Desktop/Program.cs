using Tessera.Engine;

namespace Tessera.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = new WorldOptions();
        int frames = -1;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--data-dir" when i + 1 < args.Length: options.DataDir = args[++i]; break;
                case "--content-dir" when i + 1 < args.Length: options.ContentDir = args[++i]; break;
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        options.Extra[args[i][2..]] = args[++i];
                    else if (args[i].StartsWith("--", StringComparison.Ordinal))
                        options.Extra[args[i][2..]] = "";
                    break;
            }
        }
        try
        {
            using var world = new World(options);
            for (int f = 0; frames < 0 || f < frames; f++)
            {
                world.Step(1f / 60f);
                if (frames < 0) Thread.Sleep(16);
            }
            return 0;
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
    }
}

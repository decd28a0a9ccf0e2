using BenchmarkDotNet.Running;

namespace Tessera.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Tessera.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Tessera.Bench -- import-frames   (catalogue import frame times)
    // dotnet run -c Release --project bench/Tessera.Bench -- download-frames (frame times while servers answer)
    // dotnet run -c Release --project bench/Tessera.Bench -- board           (paint board build frames and paint actions)
    // dotnet run -c Release --project bench/Tessera.Bench -- photo           (12 MP photo to a saved level, slider re-preview)
    // dotnet run -c Release --project bench/Tessera.Bench -- png-import      (a PNG's pixel-art check and working copy)
    // dotnet run -c Release --project bench/Tessera.Bench -- photo-colours OUTDIR PHOTO...   (photo levels' colours; see bench/photo-colours.sh)
    // dotnet run -c Release --project bench/Tessera.Bench -- library-catalogue DIR [N]   (a data folder with N more pictures, for --bench N --library)
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "import-frames") { ImportFrameHarness.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "download-frames") { DownloadFrameHarness.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "card-memory") { CardMem.Run(); return; }
        if (args.Length > 0 && args[0] == "board") { BoardHarness.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "photo") { PhotoHarness.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "png-import") { PngImportHarness.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "photo-colours") { PhotoColoursBench.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "library-catalogue") { LibraryCatalogue.Run(args[1..]); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

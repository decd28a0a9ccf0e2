using Tessera.Engine;

// Writes stored settings in a loop so a test can kill it mid-way and check what survived.
// Usage: SettingsChild <data-dir> [hold]
//   default: every 10th write is followed by a flush and a line "flushed N" on stdout.
//   hold: open the data folder, print "ready" and wait (for the second-instance test).
var dir = args[0];
var mode = args.Length > 1 ? args[1] : "write";
try
{
    using var world = new World(new WorldOptions { DataDir = dir, LogToConsole = false, AutoFlushSeconds = 0 });
    if (mode == "hold")
    {
        world.Settings.SetString("holder", "1");
        world.Settings.Save();
        Console.WriteLine("ready");
        Console.Out.Flush();
        Console.ReadLine();
        return 0;
    }
    for (int i = 0; ; i++)
    {
        world.Settings.SetString("k" + i, new string('v', 200) + i);
        world.Settings.SetInt("n" + i, i);
        if (i % 10 == 9)
        {
            world.Settings.Save();
            Console.WriteLine("flushed " + i);
            Console.Out.Flush();
        }
    }
}
catch (DataFolderInUseException e)
{
    Console.WriteLine("in-use: " + e.Message);
    return 3;
}

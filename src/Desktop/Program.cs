/*
 * Parses the options, opens the data folder and its log, then runs the host and returns its exit
 * code; a failure before that returns 2.
 */
using Desktop;
using Engine.Core;
using Engine.Storage;

var options = Options.Parse(args, Console.Error, out var ok);
if (!ok)
{
    return 2;
}

Game.GameBoot.ConfigureIdentity();
if (!DataFolder.TryUse(options.DataDir, out var problem)
    || !LogFile.TryOpen(Path.Combine(DataFolder.Path, "log.txt"), out var opened, out problem))
{
    Console.Error.WriteLine(problem);
    return 2;
}

Game.GameBoot.UseStartProfile(DataFolder.Path);
using var logFile = opened!;
Log.AddSink(new TextLogSink(logFile));
Log.AddSink(new TextLogSink(Console.Error));
Log.Info("Data folder: " + DataFolder.Path);

// Declared after logFile, so it is disposed first, while the log is still open.
using var host = new DesktopHost(options);
return host.Run();

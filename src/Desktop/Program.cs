using Desktop;
using Engine.Core;
using Engine.Storage;

var options = Options.Parse(args, Console.Error, out var ok);
if (!ok)
{
    return 2;
}

Game.GameBoot.ConfigureIdentity();
DataFolder.Use(DataFolder.Resolve(options.DataDir));
using var logFile = new StreamWriter(Path.Combine(DataFolder.Path, "log.txt"), append: false);
Log.AddSink(new TextLogSink(logFile));
Log.AddSink(new TextLogSink(Console.Error));
Log.Info("Data folder: " + DataFolder.Path);

using var host = new DesktopHost(options);
return host.Run();

using Engine.Core;
using Engine.Loop;
using Engine.Storage;
using Game.Scripts.Models;
using Plugins.KivStats;
using UpgradeSystem.Scripts;
using ZorvanAnalytics;

namespace Game.Tests.data;

/// <summary>A fresh world, a fresh data folder and a save model at its defaults; <see cref="Restart"/> loads it again as a new process would.</summary>
public class StatsTestBed : IDisposable
{
    public StatsTestBed()
    {
        Dir = Directory.CreateTempSubdirectory("stats-").FullName;
        Host = new HeadlessHost();
        LogRecorder = Log.Record();
        AnalyticsEventLog.Clear();
        PlayerStats.ResetForTests();
        PlayerData.ResetForTests();
        UpgradeData.ResetForTests();
    }

    public string Dir { get; }

    public HeadlessHost Host { get; }

    public LogRecorder LogRecorder { get; }

    public PlayerData Data => PlayerData.Instance;

    public string SavePath => Path.Combine(Dir, SecurePreferences.DefaultFileName);

    /// <summary>Opens the folder's store and initialises the stats from it.</summary>
    public SecurePreferences Start()
    {
        var preferences = new SecurePreferences(Dir);
        PlayerStats.Preferences = preferences;
        PlayerStats.Initialize(PlayerData.Stats);
        return preferences;
    }

    /// <summary>Forgets everything in memory, then starts again from what is on disk.</summary>
    public SecurePreferences Restart()
    {
        PlayerStats.ResetForTests();
        PlayerData.ResetForTests();
        UpgradeData.ResetForTests();
        return Start();
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
        UpgradeData.ResetForTests();
        PlayerStats.ResetForTests();
        PlayerData.ResetForTests();
        LogRecorder.Dispose();
        Host.Dispose();
        Directory.Delete(Dir, recursive: true);
    }
}

/*
 * Boots the game in a GameBed and checks what happens between the boot and the first running
 * level. Watch hooks the start-up events and writes each into a list with a suffix sampled at that
 * moment, so one list comparison in Check covers both the order of the steps and what was on
 * screen. The offline and online tests share that pair, and run their undo actions in a finally
 * block because the events are static and outlive a test. The other tests cover the choice of
 * start level, the notice for an unreadable save, and the loading bar under the fade.
 */
using CpiTemplate.Game.Scripts.Behaviours.Level;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.Tweens;
using Plugins.KivStats;
using Tests.Shared;
using ZorvanAds;
using ZorvanGM;
using ZorvanNavigation;

namespace Game.Tests.Core;

public sealed class StartUpTests
{
    /// <summary>
    /// Must be called before the boot, since an event raised earlier would be missing from the
    /// list. The caller passes the undo list in, so that it can run the collected actions even when
    /// an assertion throws.
    /// </summary>
    private static List<string> Watch(GameBed bed, List<Action> undo)
    {
        var order = new List<string>();
        void Add(string s) => order.Add(s);
        // The suffix is sampled when the event fires. Check expects plain "stats" yet finds
        // BannerRequested true at the end, which together prove that the banner is requested only
        // after the stats are ready.
        void Stats() => Add("stats" + (ZorAdController.Instance?.BannerRequested == true ? " after banner" : string.Empty));
        void Gate() => Add("gate" + (Nav.Panel?.ActivePanelView?.ContentType is { } panel ? " over " + panel : string.Empty));
        void Init(bool v) => Add("initialized");
        // The suffix appears only while the crossfade image is practically opaque; 0.999 instead
        // of 1 leaves room for float rounding in the fade.
        void Loaded() => Add("loaded" + (CrossfadeBehaviour.Instance?.Image?.Color.A >= 0.999f ? " under cover" : string.Empty));
        void Started() => Add("level started");
        // "between panels" means that no panel view is active at that moment, so the loading panel
        // is already gone and the in-game panel has not yet taken over.
        void Game() => Add("game started" + (Nav.Panel?.ActivePanelView is null ? " between panels" : string.Empty));
        PlayerStats.Initialized += Stats;
        ZorGmControllerBase.Initialized += Gate;
        GameController.Initialized += Init;
        LevelBehaviour.Loaded += Loaded;
        LevelBehaviour.Started += Started;
        InGameController.GameStarted += Game;
        undo.Add(() =>
        {
            GameController.Initialized -= Init;
            LevelBehaviour.Loaded -= Loaded;
            LevelBehaviour.Started -= Started;
            InGameController.GameStarted -= Game;
        });
        return order;
    }

    /// <summary>
    /// Expects a boot that reached the first level, with the fade possibly still on screen. The
    /// list is compared whole, so a repeated event fails as surely as a missing or misplaced one.
    /// </summary>
    private static void Check(GameBed bed, List<string> order)
    {
        Assert.Equal(
            ["stats", "gate over LoadingPanel", "initialized", "loaded under cover", "level started", "game started between panels"],
            order);
        Assert.True(ZorAdController.Instance!.BannerRequested);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Equal(2000, Tweening.TweenCapacity);
        Assert.Equal(500, Tweening.SequenceCapacity);
        Assert.True(GameController.Instance!.IsInitialized);
        Assert.Equal("Level_Strawberry", bed.InGame.CurrentLevel!.GameObject.Name);
        Assert.Equal(bed.InGame.CurrentLevel.Skybox, RenderSettings.Current.Sky);

        // The fade has to finish first: "game started" fires between panels, so the panel checks
        // below wait until the crossfade object has switched itself off, for at most 2 seconds.
        Assert.True(bed.Host.RunUntil(() => !CrossfadeBehaviour.Instance!.GameObject.ActiveSelf, 2));
        Assert.Equal(GameContentTypes.InGamePanel, Nav.Panel!.ActivePanelView!.ContentType);
        Assert.False(Nav.Panel.GetPanelView(GameContentTypes.LoadingPanel)!.GameObject.ActiveSelf);
        Assert.True(bed.Log.Contains("End TRANSITION"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Offline_the_game_starts_on_defaults_in_order_behind_the_loading_panel_and_the_fade(bool readAhead)
    {
        using var bed = new GameBed(online: false);
        var undo = new List<Action>();
        try
        {
            var order = Watch(bed, undo);
            bed.BootToLevel(readAhead: readAhead);
            Check(bed, order);
            // Holds for both values of readAhead: a level that was read ahead must no longer be
            // kept as prefetched once it has been loaded.
            Assert.False(Engine.Serialization.SceneFile.IsPrefetched("Levels/Level_Strawberry"));
        }
        finally
        {
            undo.ForEach(u => u());
        }
    }

    [Fact]
    public void Online_the_game_starts_after_the_handshake_and_starts_the_progress_once()
    {
        using var server = new ScriptedHttpServer();
        using var bed = new GameBed(online: true);
        // The connection settings and the scripted reply must both be in place before
        // GameBoot.Start, because the handshake begins with the boot.
        File.WriteAllText(
            Path.Combine(bed.DataDir, ZorGmConnectionSettings.FileName),
            "{\"url\":\"" + server.BaseUrl + "\",\"gameId\":77,\"secretKey\":\"top-secret\"}");
        server.Then(Game.Tests.Framework.GM.GmReplies.Ok(gameSettings: """{"trackProgress":true}"""));
        var undo = new List<Action>();
        try
        {
            var order = Watch(bed, undo);
            GameBoot.Start(new GameBoot.Options());
            Assert.True(Pump.Until(bed.Host, () => ZorGm.IsInitialized));
            // Six is the number of entries Check expects. On a timeout the message lists the
            // events that did arrive, which shows the step where the start stalled.
            Assert.True(bed.Host.RunUntil(() => order.Count >= 6, 5), string.Join(", ", order));
            Check(bed, order);
            Assert.True(ZorGm.PlayerProgress!.RunningSteps["L001"].IsRunning);
        }
        finally
        {
            undo.ForEach(u => u());
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_start_level_given_to_the_boot_is_stored_and_loaded(bool readAhead)
    {
        using var bed = new GameBed();
        bed.BootToLevel(level: 2, readAhead: readAhead);

        Assert.Equal(2, bed.Data.CurrentLevel);
        Assert.Equal("Level_Orange", bed.InGame.CurrentLevel!.GameObject.Name);
        Assert.False(Engine.Serialization.SceneFile.IsPrefetched("Levels/Level_Orange"));
        // Errors whose text contains the "[ZorGm" tag are let through; an error from anywhere else
        // fails the test.
        Assert.DoesNotContain(bed.Log.Entries, e => e.Severity == LogSeverity.Error && !e.Text.Contains("[ZorGm", StringComparison.Ordinal));
    }

    /// <summary>
    /// The start level wins over the saved one: saved 2 with start 1 gives Level_Strawberry, while
    /// saved 2 with no start level gives Level_Orange. With neither, the first level is read ahead.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Levels/Level_Strawberry")]
    [InlineData(2, null, "Levels/Level_Orange")]
    [InlineData(2, 1, "Levels/Level_Strawberry")]
    [InlineData(1, 2, "Levels/Level_Orange")]
    public void The_level_read_ahead_is_the_start_level_given_else_the_one_the_save_holds(int? saved, int? startLevel, string expected)
    {
        using var bed = new GameBed();
        if (saved is { } level)
        {
            bed.Seed(d => d.CurrentLevel = level);
        }

        Assert.Equal(expected, GameBoot.LevelToReadAhead([Resources.Load<GameObject>(GameBoot.LevelList)!], startLevel));
    }

    [Fact]
    public void A_save_that_cannot_be_recovered_is_named_on_the_loading_panel_before_a_new_game_starts()
    {
        using var bed = new GameBed(online: false);
        File.WriteAllBytes(Path.Combine(bed.DataDir, Engine.Storage.SecurePreferences.DefaultFileName), "CCPREFS 1\n00\n{}"u8.ToArray());
        // The preferences are opened anew after the file is written, so the boot works with an
        // object created on a folder that already holds the unreadable save.
        PlayerStats.Preferences = new Engine.Storage.SecurePreferences(bed.DataDir);

        GameBoot.Start(new GameBoot.Options());
        Assert.True(bed.Host.RunUntil(() => ZorGmControllerBase.IsInitialized, 2), "the gate stayed shut");

        var panel = Assert.IsType<CpiTemplate.Game.Scripts.UI.LoadingPanel>(Nav.Panel!.ActivePanelView);
        Assert.True(panel.ShowsNotice);
        var notice = panel.Transform.Find("SaveNotice")!.GetComponent<Engine.Ui.Text>()!;
        Assert.Equal("Your saved game could not be read, so a new game begins.", notice.Value);
        // The gate is already open here, yet after 3.5 more seconds the game must still be
        // uninitialized, which leaves the player time to read the notice. The level then has to
        // appear within the next 3 seconds.
        bed.Host.Run(3.5);
        Assert.False(GameController.Instance!.IsInitialized);
        Assert.True(bed.Host.RunUntil(() => bed.InGame.CurrentLevel is not null, 3), "the game did not start after the notice");
        Assert.Equal(0, bed.Data.CurrencyAmount);
        // The unreadable save is kept beside the normal one under an added ".corrupt" ending, so
        // starting a new game does not destroy it.
        Assert.True(File.Exists(Path.Combine(bed.DataDir, Engine.Storage.SecurePreferences.DefaultFileName + ".corrupt")));
    }

    [Fact]
    public void The_loading_bar_is_full_by_the_time_the_fade_covers_it()
    {
        using var bed = new GameBed();
        GameBoot.Start(new GameBoot.Options());
        var fill = ((CpiTemplate.Game.Scripts.UI.LoadingPanel)Nav.Panel!.GetPanelView(GameContentTypes.LoadingPanel)!).ProgressFill!;
        // The property pattern is false while the crossfade or its image is null, so this can be
        // polled from the first frame of the boot.
        bool Covered() => CrossfadeBehaviour.Instance is { GameObject.ActiveInHierarchy: true, Image.Color.A: >= 0.999f };

        Assert.True(bed.Host.RunUntil(Covered, 5), "the fade covers the screen");

        // Checked right after the wait ends, because the player sees the bar only until the cover
        // is opaque; filling up later would go unseen.
        Assert.Equal(1f, fill.FillAmount);
    }
}

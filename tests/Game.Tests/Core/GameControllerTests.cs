/*
 * Covers moments in the game's life that may come repeatedly or early: initialisation, application
 * pause, the screen crossfade and the confetti sequence. The first two tests boot the whole game
 * through GameBed, while the effects run on a bare headless host with objects built in the test.
 * Handlers on static events are removed in finally blocks, because they would otherwise outlive
 * the test.
 */
using CpiTemplate.Game.Scripts.Behaviours.Effects;
using CpiTemplate.Game.Scripts.Behaviours.Level;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Loop;
using Engine.Serialization;
using Engine.Ui;
using ZorvanGM;

namespace Game.Tests.Core;

public sealed class GameControllerTests
{
    [Fact]
    public void The_game_initialises_once_and_starts_the_progress_once_however_often_the_moments_repeat()
    {
        using var bed = new GameBed();
        var initialised = 0;
        void Count(bool _) => initialised++;
        GameController.Initialized += Count;
        try
        {
            bed.BootToLevel();
            var game = GameController.Instance!;
            // Setting the flag again after the boot must not raise Initialized a second time.
            game.IsInitialized = true;
            Assert.Equal(1, initialised);

            var ran = 0;
            // Once the game is initialised the action runs inside the call, with no frame in
            // between.
            game.DoAfterInitialized(() => ran++);
            Assert.Equal(1, ran);

            // Drops and raises the base flag as if the client had initialised again. The half
            // second gives any wrongly repeated start time to appear as a second count or a second
            // level.
            ZorGmControllerBase.IsInitialized = false;
            ZorGmControllerBase.IsInitialized = true;
            bed.Host.Run(0.5);
            Assert.Equal(1, initialised);
            Assert.Single(EngineObject.FindObjectsOfType<LevelBehaviour>());
        }
        finally
        {
            GameController.Initialized -= Count;
        }
    }

    [Fact]
    public void Pausing_saves_the_dirty_stats_and_resuming_does_not()
    {
        using var bed = new GameBed();
        bed.BootToLevel();
        bed.Data.CurrencyAmount = 321;
        // False means resume, so the changed amount must still be missing from disk; the pause
        // below writes it.
        bed.Host.World.SendApplicationPause(false);
        Assert.False(SavedCurrency(bed, 321));

        bed.Host.World.SendApplicationPause(true);
        Assert.True(SavedCurrency(bed, 321));
    }

    /// <summary>
    /// Opens a second preferences object on the same folder, so the answer comes from the saved
    /// file and not from the running game's stats. A missing key counts as not saved.
    /// </summary>
    private static bool SavedCurrency(GameBed bed, int value)
    {
        var reloaded = new Engine.Storage.SecurePreferences(bed.DataDir);
        return reloaded.HasKey("CurrencyAmount") && reloaded.GetInt("CurrencyAmount") == value;
    }

    [Fact]
    public void Ending_a_fade_in_completes_it_first_and_clears_in_the_time_its_cover_needs()
    {
        using var host = new HeadlessHost();
        var fade = new GameObject("Fade");
        fade.AddComponent<Image>().Color = new Engine.Rendering.Color(0, 0, 0, 1);
        var crossfade = fade.AddComponent<CrossfadeBehaviour>();
        crossfade.CrossfadeIn = 0.5f;
        crossfade.CrossfadeOut = 0.4f;
        // Adding the component hides the object and registers it as the instance.
        Assert.False(fade.ActiveSelf);
        Assert.Same(crossfade, CrossfadeBehaviour.Instance);

        var covered = 0;
        var cleared = 0;
        crossfade.BeginTransition(() => covered++);
        host.Run(0.2);
        Assert.True(fade.ActiveSelf);
        // 0.2 s into a 0.5 s fade gives an alpha near 0.4.
        Assert.InRange(crossfade.Image!.Color.A, 0.3f, 0.5f);

        // Ending early jumps to full cover and runs the covered callback at once. Clearing then
        // takes its own 0.4 s: not done after 0.35 s, done after 0.45 s.
        crossfade.EndTransition(() => cleared++);
        Assert.Equal(1, covered);
        Assert.Equal(1f, crossfade.Image.Color.A, 3);
        host.Run(0.35);
        Assert.Equal(0, cleared);
        host.Run(0.1);
        Assert.Equal(1, cleared);
        Assert.False(fade.ActiveSelf);

        var second = new GameObject("Fade2");
        second.AddComponent<Image>();
        second.AddComponent<CrossfadeBehaviour>();
        // A second crossfade removes itself within a frame and leaves the first as the instance.
        host.Frame();
        Assert.True(second.IsDestroyed);
        Assert.Same(crossfade, CrossfadeBehaviour.Instance);
    }

    [Fact]
    public void A_confetti_batch_waits_only_for_delays_above_a_hundredth_of_a_second()
    {
        using var host = new HeadlessHost();
        // The first batch waits exactly 0.01 s, which is not above the threshold, so it shows
        // within Launch itself. The second follows after 0.5 s and the end comes 0.2 s later, at
        // 0.7 s: the check at 0.55 s sees no end, the one at 0.8 s sees one.
        var roots = SceneFile.Parse("""
            { "objects": [ { "name": "Confetti", "components": [ { "type": "ConfettiBehaviour", "fields": {
                "_batches": [ { "Confettis": [ { "ref": 1 } ], "Delay": 0.01 }, { "Confettis": [ { "ref": 2 } ], "Delay": 0.5 } ],
                "_delayAfterSequence": 0.2 } } ],
              "children": [ { "id": 1, "name": "First", "active": false }, { "id": 2, "name": "Second", "active": false } ] } ] }
            """, "confetti")!;
        var confetti = EngineObject.Instantiate(roots[0]);
        host.Frame();
        var ended = 0;
        void End() => ended++;
        ConfettiBehaviour.LaunchEnd += End;
        try
        {
            Assert.True(ConfettiBehaviour.SceneHasConfetti);
            ConfettiBehaviour.Launch();
            Assert.True(confetti.Transform.Children[0].GameObject.ActiveSelf);
            Assert.False(confetti.Transform.Children[1].GameObject.ActiveSelf);
            host.Run(0.55);
            Assert.True(confetti.Transform.Children[1].GameObject.ActiveSelf);
            Assert.Equal(0, ended);
            host.Run(0.25);
            Assert.Equal(1, ended);
        }
        finally
        {
            ConfettiBehaviour.LaunchEnd -= End;
        }
    }
}

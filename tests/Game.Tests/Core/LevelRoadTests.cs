/*
 * Covers the way from a level number to a loaded level, and the change from one level to the next.
 * The path and error tests parse small scenes that hold only the controller, and the nested class
 * checks the counter stored for each map. The last two tests boot the whole game, seed a save in
 * which level 2 is open, and go through the gate. They watch static events and the loading cover
 * frame by frame, and check what outlives the old level and what must go with it.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Behaviours.Level;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.Serialization;
using Engine.Tweens;
using Game.Scripts.Models;
using Game.Tests.data;

namespace Game.Tests.Core;

public sealed class LevelRoadTests
{
    /// <summary>
    /// The index is the level less one, wrapped into 0 to 2. Level 8 gives 7, which wraps to 1 and
    /// so B; level 0 gives -1, which wraps to 2 and so C. The smallest int is there for overflow:
    /// subtracting one in 32 bits would wrap to 2147483647 and give B, while the true remainder
    /// gives A.
    /// </summary>
    [Theory]
    [InlineData(1, "Levels/Level_A")]
    [InlineData(2, "Levels/Level_B")]
    [InlineData(3, "Levels/Level_C")]
    [InlineData(4, "Levels/Level_A")]
    [InlineData(8, "Levels/Level_B")]
    [InlineData(0, "Levels/Level_C")]
    [InlineData(-1, "Levels/Level_B")]
    [InlineData(int.MinValue, "Levels/Level_A")]
    public void The_level_path_comes_from_the_list_by_level_number_wrapping_around(int level, string path)
    {
        using var host = new HeadlessHost();
        var controller = SceneFile.Parse("""
            { "objects": [ { "name": "InGame", "components": [ { "type": "InGameController", "fields": { "_levelList": ["A", "B", "C"] } } ] } ] }
            """, "in-game")![0].GetComponent<InGameController>()!;

        Assert.Equal(path, controller.GetLevelPath(level));
    }

    [Fact]
    public void An_empty_level_list_or_a_missing_template_is_an_error_and_no_crash()
    {
        using var host = new HeadlessHost();
        using var log = Log.Record();
        // Both failures must return null and log an error, not throw. This controller has no list
        // at all, while the next one has an entry that leads to no template.
        var empty = new GameObject("InGame").AddComponent<InGameController>();
        Assert.Null(empty.GetLevelToLoad(1));
        Assert.True(log.Contains("The level list is empty", LogSeverity.Error));

        var missing = SceneFile.Parse("""
            { "objects": [ { "name": "InGame", "components": [ { "type": "InGameController", "fields": { "_levelList": ["Nowhere"] } } ] } ] }
            """, "in-game")![0].GetComponent<InGameController>()!;
        Assert.Null(missing.GetLevelToLoad(1));
        Assert.True(log.Contains("\"Levels/Level_Nowhere\" was not found", LogSeverity.Error));
    }

    public sealed class Progress : StatsTestBed
    {
        /// <summary>
        /// Level 5 shares its key with level 2, so the key does not simply alternate between odd
        /// and even levels.
        /// </summary>
        [Theory]
        [InlineData(1, "StrawberryLevelSellingCount")]
        [InlineData(2, "OrangeLevelSellingCount")]
        [InlineData(5, "OrangeLevelSellingCount")]
        public void The_rope_break_count_belongs_to_the_map_of_the_current_level(int level, string key)
        {
            Start();
            Data.CurrentLevel = level;
            var root = new GameObject("Level").AddComponent<LevelBehaviour>();
            var changes = 0;
            void Count() => changes++;
            // The event is static, so a handler left on it would go on counting in later tests;
            // the finally block takes it off even when an assertion fails.
            LevelBehaviour.SellingCountChanged += Count;
            try
            {
                root.RopeBreakCount = 7;
                Assert.Equal(7, Plugins.KivStats.PlayerStats.Get<int>(key));
                Assert.Equal(7, root.RopeBreakCount);
                // Setting the value it already has still raises the event, so two assignments give
                // two changes.
                root.RopeBreakCount = 7;
                Assert.Equal(2, changes);

                // Moving to a level of the other map must read 0, which shows that the 7 was
                // stored for one map only.
                Data.CurrentLevel = level == 1 ? 2 : 1;
                Assert.Equal(0, root.RopeBreakCount);
            }
            finally
            {
                LevelBehaviour.SellingCountChanged -= Count;
            }
        }
    }

    [Fact]
    public void The_level_gate_switches_levels_behind_the_loading_cover_with_its_counter()
    {
        using var bed = new GameBed();

        // The gate and the strawberries are bought at their spots; this save has both.
        bed.Seed(d =>
        {
            d.ActiveLevels.Add(2);
            d.StrawberryEnabled = true;
        });
        bed.BootToLevel();
        var host = bed.Host;
        // Ten seconds of play bring strawberries out of the pool. The assertion below makes sure
        // that at least one is active outside it, as the later check that everything went back
        // would otherwise prove nothing.
        host.Run(10);
        var oldLevel = bed.InGame.CurrentLevel!;
        var pool = ObjectPoolController.Instance!;
        var strawberries = pool.Items.First(i => i.ObjectName == ObjectName.Strawberry).PooledObjects;
        Assert.Contains(strawberries, s => s.ActiveSelf && s.Transform.Parent != pool.Transform);

        // Both tweens last 20 seconds, longer than the 8 seconds watched below, so neither can end
        // by itself. One is on the camera, outside the level, and has to survive the change; the
        // other is on a child of the old level and has to be stopped.
        var camera = Camera.Main!.Transform;
        camera.MoveTo(camera.Position + new Vector3(0, 1, 0), 20f);
        var store = oldLevel.Transform.Children.First(c => c.GameObject.Name == "Store");
        store.MoveTo(store.Position + Vector3.UnitX, 20f);

        int starts = 0, loads = 0, levelStarts = 0, gameStarts = 0;
        void Start() => starts++;
        void Load() => loads++;
        void LevelStart() => levelStarts++;
        void GameStart() => gameStarts++;
        LevelTransitionBehaviour.LevelTransitionStarted += Start;
        LevelBehaviour.Loaded += Load;
        LevelBehaviour.Started += LevelStart;
        InGameController.GameStarted += GameStart;
        try
        {
            var gate = bed.Gate;
            gate.ChangeLevel();
            // The second call comes while the first change is under way and must be ignored, so a
            // single start is counted.
            gate.ChangeLevel();
            Assert.Equal(1, starts);
            Assert.True(Tweening.IsTweening(camera));
            Assert.False(Tweening.IsTweening(store));

            var cover = LevelCrossfadeBehaviour.Instance!;
            var background = cover.Background!;
            var texts = new List<string>();
            // A value of -1 means not seen yet, so the first three keep the moment when their
            // condition is first met. Times count from just after the gate is used.
            double switchedAt = -1, createdAt = -1, coverStart = -1, hundredAt = -1;
            var t0 = (double)Time.RealtimeSinceStartup;
            for (var i = 0; i < 60 * 8; i++)
            {
                host.Frame();
                var now = (double)Time.RealtimeSinceStartup - t0;
                if (coverStart < 0 && background.Enabled)
                {
                    coverStart = now;
                }

                // In the first frame in which the old level is gone, the rest must already be
                // settled. The new number is set and also on disk, which is why it is read through
                // a fresh preferences object. The cover is opaque, so the swap cannot be seen. The
                // pooled objects are inactive and back under the pool, since any left under the
                // old level would have been destroyed with it.
                if (switchedAt < 0 && oldLevel.IsDestroyed)
                {
                    switchedAt = now;
                    Assert.Equal(2, bed.Data.CurrentLevel);
                    Assert.Equal(2, new Engine.Storage.SecurePreferences(bed.DataDir).GetInt("CurrentLevel"));
                    Assert.True(background.Alpha >= 0.999f);
                    Assert.All(pool.Items.SelectMany(p => p.PooledObjects), o => Assert.False(o.ActiveSelf));
                    Assert.All(pool.Items.SelectMany(p => p.PooledObjects), o => Assert.Same(pool.Transform, o.Transform.Parent));
                }

                if (createdAt < 0 && bed.InGame.CurrentLevel is { } level && level != oldLevel)
                {
                    createdAt = now;
                }

                // A text is added only when it differs from the last one. The count is tested
                // first, so the last entry is not read from an empty list.
                if (background.Enabled && (texts.Count == 0 || texts[^1] != cover.PercentageText!.Value))
                {
                    texts.Add(cover.PercentageText!.Value);
                    if (texts[^1] == "100%")
                    {
                        hundredAt = now;
                    }
                }
            }

            // The cover appears about 1.5 seconds after the gate is used, the old level goes about
            // a second later, and the new one follows within one to three frames at 60 a second.
            // The two levels therefore do not change places in the same frame. The ranges leave
            // room for frame steps.
            Assert.InRange(coverStart, 1.45, 1.6);
            Assert.InRange(switchedAt - coverStart, 0.95, 1.1);
            Assert.InRange(createdAt - switchedAt, 0.015, 0.06);
            Assert.InRange(hundredAt - coverStart, 0.5 + 2.2, 0.5 + 2.71 + 0.1);
            Assert.False(background.Enabled);

            var numbers = texts.Select(t => int.Parse(t.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(0, numbers[0]);
            Assert.Equal(100, numbers[^1]);
            // Comparing the numbers with their sorted selves shows that the percentage does not
            // run backwards.
            Assert.Equal(numbers.Order(), numbers);
            Assert.All(texts, t => Assert.Matches("^[0-9]+%$", t));

            Assert.Equal("Level_Orange", bed.InGame.CurrentLevel!.GameObject.Name);
            // The change loads the new level once but starts neither the level nor the game.
            Assert.Equal(1, loads);
            Assert.Equal(0, levelStarts);
            Assert.Equal(0, gameStarts);
            Assert.Equal(bed.InGame.CurrentLevel.Skybox, RenderSettings.Current.Sky);
            Assert.NotEqual(oldLevel.Skybox, RenderSettings.Current.Sky);
            Assert.True(Tweening.IsTweening(camera));
        }
        finally
        {
            LevelTransitionBehaviour.LevelTransitionStarted -= Start;
            LevelBehaviour.Loaded -= Load;
            LevelBehaviour.Started -= LevelStart;
            InGameController.GameStarted -= GameStart;
        }
    }

    [Fact]
    public void The_players_notice_and_bar_on_the_interface_canvas_go_with_the_level()
    {
        using var bed = new GameBed();
        bed.Seed(d => d.ActiveLevels.Add(2));
        bed.BootToLevel();
        var oldLevel = bed.InGame.CurrentLevel!;
        bed.Host.Run(1);
        // With a capacity of 0 even an empty stack counts as full, which brings up the notice
        // without having to collect anything.
        foreach (var tail in oldLevel.GetComponentInChildren<PlayerStackController>()!.TailStacks)
        {
            tail.ForceCapacity(0);
        }

        bed.Host.Run(0.5);
        Assert.True(Assert.Single(Anchors("StackFullNotice")).GameObject.ActiveSelf);
        Assert.Single(Anchors("PlayerProgressBar"));

        bed.Gate.ChangeLevel();
        // The wait ends only when the old level is gone and another has taken its place, or fails
        // after 10 seconds. The extra second lets the new player set up his own notice and bar.
        Assert.True(bed.Host.RunUntil(() => oldLevel.IsDestroyed && bed.InGame.CurrentLevel is { } level && level != oldLevel, 10));
        bed.Host.Run(1);

        foreach (var name in new[] { "StackFullNotice", "PlayerProgressBar" })
        {
            // Exactly one anchor of each name may remain, and its target must be alive. A leftover
            // from the old player would make two, or leave one that points at a destroyed target.
            Assert.True(Assert.Single(Anchors(name)).Target.IsAlive(), name + " follows a player that is gone");
        }

        // The search goes through every root and takes inactive objects too, because these anchors
        // do not sit under the level and may be hidden.
        static List<Engine.Ui.WorldAnchor> Anchors(string name) =>
            [.. World.Current.Roots.SelectMany(r => r.GetComponentsInChildren<Engine.Ui.WorldAnchor>(includeInactive: true)).Where(a => a.GameObject.Name == name)];
    }
}

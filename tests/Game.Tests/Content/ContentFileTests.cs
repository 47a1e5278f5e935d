/*
 * Loads the shipped scene, template and level files through the real loader and fails on any
 * logged error. Files lists them from disk as theory data, so a new file is covered without
 * touching the test. A second test reads the game scene and checks that its level list and object
 * pool are complete.
 */
using CpiTemplate.Game.Scripts.Behaviours.Level;
using CpiTemplate.Game.Scripts.Behaviours.Regions;
using CpiTemplate.Game.Scripts.Controllers;
using Engine.Core;
using Engine.Loop;
using Engine.Serialization;
using Game.Scripts.Models;

namespace Game.Tests.Content;

public sealed class ContentFileTests
{
    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        var root = Resources.ContentRoot;
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Separators become forward slashes so the prefix checks work on every platform. The
            // ".json" ending is then cut, because the loader takes paths without it:
            // "Levels/Level_Strawberry.json" becomes "Levels/Level_Strawberry".
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.StartsWith("Levels/", StringComparison.Ordinal) || relative.StartsWith("Templates/", StringComparison.Ordinal) || relative.StartsWith("Scenes/", StringComparison.Ordinal))
            {
                data.Add(relative[..^".json".Length]);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_scene_and_template_file_loads_without_a_reported_problem(string path)
    {
        using var host = new HeadlessHost();
        SceneFile.InstallLoader();
        // Recording starts before the read, so errors logged while parsing are counted, and the
        // entries serve as the failure message.
        using var log = Log.Record();

        var roots = SceneFile.ReadRoots(path);

        Assert.NotNull(roots);
        Assert.NotEmpty(roots);
        Assert.True(log.Count(LogSeverity.Error) == 0, string.Join("\n", log.Entries));
        // A level file has stricter rules: exactly one root, which carries the LevelBehaviour and
        // passes the region check.
        if (path.StartsWith("Levels/", StringComparison.Ordinal))
        {
            var level = Assert.Single(roots);
            Assert.NotNull(level.GetComponent<LevelBehaviour>());
            Assert.True(RegionController.Validate(level, path), string.Join("\n", log.Entries));
        }
    }

    [Fact]
    public void The_game_scene_names_both_levels_and_pools_every_object_kind()
    {
        using var host = new HeadlessHost();
        SceneFile.InstallLoader();
        var roots = SceneFile.ReadRoots(GameBoot.GameScene)!;

        // Single throws when no root or more than one carries the controller, so the scene must
        // hold exactly one of each.
        var inGame = roots.Select(r => r.GetComponent<InGameController>()).Single(c => c is not null)!;
        Assert.Equal(["Strawberry", "Orange"], inGame.Levels);
        // Level numbers start at 1, so 1 and 2 cover the two names above, and each path must lead
        // to a loadable object.
        Assert.NotNull(Resources.Load<GameObject>(inGame.GetLevelPath(1)!));
        Assert.NotNull(Resources.Load<GameObject>(inGame.GetLevelPath(2)!));

        var pool = roots.Select(r => r.GetComponent<ObjectPoolController>()).Single(c => c is not null)!;
        // Walks the enum rather than the pool, so a kind added to ObjectName without a pool entry,
        // a template and a positive amount fails here.
        foreach (var kind in Enum.GetValues<ObjectName>())
        {
            var entry = pool.Items.FirstOrDefault(i => i.ObjectName == kind);
            Assert.True(entry is not null, "no pool entry for " + kind);
            Assert.NotNull(entry.ObjectToPool);
            Assert.True(entry.AmountToPool > 0);
        }
    }
}

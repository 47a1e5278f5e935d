/*
 * Copies the whole content folder to a temporary directory, writes three faults into the copied
 * level and boots the game from that copy. The constructor makes the copy, and the test edits the
 * level there before it points Resources.ContentRoot at it and clears the cache. The boot must log
 * one scene-file error for each fault and still reach a playing level. Dispose puts the static
 * content root back, so other tests read the shipped files again.
 */
using System.Text.Json.Nodes;
using Engine.Core;
using Game.Tests.Core;

namespace Game.Tests.Content;

/// <summary>The shipped level with faults written into a copy of it: the faults are named, and the game still plays.</summary>
public sealed class BrokenLevelTests : IDisposable
{
    private const string Level = "Levels/Level_Strawberry";

    /// <summary>
    /// Read by the field initialiser, before the test moves the content root, so Dispose has the
    /// real one to restore.
    /// </summary>
    private readonly string _originalRoot = Resources.ContentRoot;
    private readonly string _copy = Directory.CreateTempSubdirectory("broken-level-").FullName;

    public BrokenLevelTests()
    {
        foreach (var file in Directory.EnumerateFiles(_originalRoot, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_copy, Path.GetRelativePath(_originalRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        // The root is restored and the cache emptied before the copy is deleted, so no later load
        // is served from the edited files.
        Resources.ContentRoot = _originalRoot;
        Resources.ClearCache();
        Directory.Delete(_copy, recursive: true);
    }

    /// <summary>
    /// Searches depth first: an object's own components come before its children, and the first
    /// match wins. The returned "fields" object is the live node inside the parsed tree, so writing
    /// to it changes what the level serialises to. A node that is not an object gives null, and
    /// missing "components" or "children" count as empty.
    /// </summary>
    private static JsonObject? FindComponent(JsonNode? node, string type)
    {
        if (node is not JsonObject obj)
        {
            return null;
        }

        foreach (var c in obj["components"]?.AsArray() ?? [])
        {
            if ((string?)c?["type"] == type)
            {
                return c!["fields"]!.AsObject();
            }
        }

        foreach (var child in obj["children"]?.AsArray() ?? [])
        {
            if (FindComponent(child, type) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    [Fact]
    public void A_level_that_holds_itself_and_numbers_its_fields_cannot_take_is_reported_by_file_and_object_and_plays()
    {
        var file = Path.Combine(_copy, Level + ".json");
        var level = JsonNode.Parse(File.ReadAllText(file))!;
        var root = level["objects"]![0]!.AsObject();
        var truck = FindComponent(root, "TruckTransitionBehaviour")!;
        // JSON has no NaN literal, so it goes in as a string. 1e39 is a valid JSON number but lies
        // above the largest float, about 3.4e38, so it cannot become a finite field value.
        truck["_targetDuration"] = "NaN";
        truck["_transitionDelay"] = JsonNode.Parse("1e39");
        // The level gets a child whose template is the level itself, which would nest without end
        // if the loader followed it.
        root["children"]!.AsArray().Add(JsonNode.Parse("""{ "name": "Echo", "template": "Levels/Level_Strawberry" }"""));
        File.WriteAllText(file, level.ToJsonString());
        Resources.ContentRoot = _copy;
        Resources.ClearCache();

        using var bed = new GameBed();
        bed.BootToLevel();

        Assert.Equal("Level_Strawberry", bed.InGame.CurrentLevel!.GameObject.Name);
        var problems = bed.Log.Entries.Where(e => e.Severity == LogSeverity.Error && e.Text.StartsWith("Scene file", StringComparison.Ordinal)).Select(e => e.Text).ToList();
        // One error per fault: the self-reference, the NaN and the 1e39. A fourth would mean that
        // a fault was reported twice or caused another.
        Assert.Equal(3, problems.Count);
        Assert.Contains(problems, p => p.Contains("\"" + Level + "\", object \"Echo\": template \"" + Level + "\" contains itself: " + Level + " -> " + Level + ".", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("object \"LevelTruck\": TruckTransitionBehaviour._targetDuration: \"NaN\" is not a finite number", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("object \"LevelTruck\": TruckTransitionBehaviour._transitionDelay: 1e39 is not a finite number", StringComparison.Ordinal));
        // Five more seconds of play must keep the level active and bring no error besides the
        // scene-file ones and those tagged "[ZorGm".
        bed.Host.Run(5);
        Assert.True(bed.InGame.CurrentLevel.GameObject.ActiveInHierarchy);
        Assert.DoesNotContain(bed.Log.Entries, e => e.Severity == LogSeverity.Error && !e.Text.StartsWith("Scene file", StringComparison.Ordinal) && !e.Text.Contains("[ZorGm", StringComparison.Ordinal));
    }
}

/*
 * Checks that the two ways of loading a level give the same result: read ahead and joined to the
 * scene directly, or copied from a template. Each way gets its own game bed and the same random
 * seeds, and the level it produces is written out as text. The two texts are then compared whole.
 * The writer makes two passes over the tree, first naming every object and component, then
 * printing their state with references given as those names.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Core;
using ZorvanUtils;

namespace Game.Tests.Core;

public sealed class LevelReadAheadTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_level_read_ahead_joins_the_scene_as_read_and_is_the_same_level_a_copy_of_its_template_gives(int level)
    {
        // Both random sources are static and outlive the test, so they are saved here and put back
        // in the finally block. Otherwise a failed comparison would leave later tests drawing from
        // the seeded generators.
        var previous = (ListExtensions.Random, Tovard.FloatingPoint.Extensions.RandomSource);
        try
        {
            Compare(level);
        }
        finally
        {
            (ListExtensions.Random, Tovard.FloatingPoint.Extensions.RandomSource) = previous;
        }
    }

    /// <summary>
    /// The first bed is disposed before the second is made, so the two boots do not share a world.
    /// The path found in the first is kept for the template check in the second.
    /// </summary>
    private static void Compare(int level)
    {
        // Both boots draw the same numbers (customers pick their colours when the level wakes).
        void Seed() => (ListExtensions.Random, Tovard.FloatingPoint.Extensions.RandomSource) = (new Random(5), new Random(6));

        // Read ahead first: the level's objects are the read's own and no template of it is kept.
        string readAhead;
        string path;
        using (var bed = new GameBed())
        {
            // Seeding comes right before the boot in both halves. Any draw between the two calls
            // in one half only would shift the sequence and make the levels differ for no real
            // reason.
            Seed();
            bed.BootToLevel(level: level, readAhead: true);
            path = bed.InGame.GetLevelPath(level)!;
            // This check and its counterpart below prove that the boots took different routes. If
            // both went through a template, the comparison would hold without testing the reading
            // ahead.
            Assert.False(Resources.IsLoaded(path, typeof(GameObject)), "the level read ahead was kept as a template");
            readAhead = Describe(bed.InGame.CurrentLevel!.GameObject);
        }

        // Then from its template, read when the level is loaded and copied into the scene.
        string copied;
        using (var bed = new GameBed())
        {
            Seed();
            bed.BootToLevel(level: level);
            Assert.True(Resources.IsLoaded(path, typeof(GameObject)));
            copied = Describe(bed.InGame.CurrentLevel!.GameObject);
        }

        Assert.Equal(copied, readAhead);
    }

    /// <summary>The tree with every object's activity and place and every component's scene fields, references as paths in the tree.</summary>
    private static string Describe(GameObject root)
    {
        // Keys are compared by identity, so two objects that count as equal still get a path each.
        var paths = new Dictionary<EngineObject, string>(ReferenceEqualityComparer.Instance);
        // Naming has to finish before writing starts, because a field may refer to an object that
        // comes later in the tree.
        Name(root, root.Name);
        var text = new StringBuilder();
        Write(root);
        return text.ToString();

        void Name(GameObject go, string path)
        {
            paths[go] = path;
            var i = 0;
            foreach (var c in go.Components)
            {
                // The index is the component's place on its object, so two of the same type stay
                // apart and a changed order shows up. A renderer in second place on the first
                // child gives a path such as "Root/0:Store#ModelRenderer1".
                paths[c] = path + "#" + c.GetType().Name + (i++).ToString(CultureInfo.InvariantCulture);
            }

            var n = 0;
            foreach (var child in go.Transform.Children)
            {
                Name(child.GameObject, path + "/" + (n++).ToString(CultureInfo.InvariantCulture) + ":" + child.GameObject.Name);
            }
        }

        void Write(GameObject go)
        {
            var t = go.Transform;
            text.Append(paths[go]).Append(go.ActiveSelf ? " on " : " off ").Append(go.Tag).Append(' ').Append(go.Layer)
                .Append(' ').Append(t.LocalPosition).Append(t.LocalRotation).Append(t.LocalScale).AppendLine();
            foreach (var c in go.Components)
            {
                text.Append("  ").Append(paths[c]).Append(c is Behaviour b ? (b.Enabled ? " enabled" : " disabled") : string.Empty).AppendLine();
                // Values are read through the field list that the cloner provides, so a field
                // outside that list is not compared.
                foreach (var f in Cloner.SceneFields(c.GetType()))
                {
                    text.Append("    ").Append(f.Name).Append(" = ").Append(Value(f.GetValue(c), 0)).AppendLine();
                }
            }

            foreach (var child in t.Children)
            {
                Write(child.GameObject);
            }
        }

        // The order of the arms matters. Engine objects are turned into paths first and not opened
        // up, and strings come before the general sequence arm because a string is itself a
        // sequence of characters. Numbers use the invariant culture, so the text does not vary
        // with the machine. Lists and plain objects are followed only below depth 4, which also
        // ends any cycle among them; deeper values fall back to their own text. An object outside
        // the tree is given by type and name, as it has no path.
        string Value(object? value, int depth) => value switch
        {
            null => "null",
            EngineObject eo => paths.TryGetValue(eo, out var p) ? "<" + p + ">" : "outside " + eo.GetType().Name + " " + eo.Name,
            string s => "\"" + s + "\"",
            IFormattable v when value.GetType().IsPrimitive || value.GetType().IsEnum => v.ToString(null, CultureInfo.InvariantCulture),
            IEnumerable items when depth < 4 => "[" + string.Join(", ", items.Cast<object?>().Select(i => Value(i, depth + 1))) + "]",
            _ when depth < 4 && Cloner.SceneFields(value.GetType()) is { Length: > 0 } fields
                => "{" + string.Join(", ", fields.Select(f => f.Name + ": " + Value(f.GetValue(value), depth + 1))) + "}",
            _ => value.ToString() ?? string.Empty,
        };
    }
}

/*
 * Checks how TypeIndex.Find turns a written type name into a component type, and when it reports a
 * short name as ambiguous. The theory looks names up among the small types declared at the end,
 * whose two namespaces repeat the short names Lantern and Twin on purpose. The other test emits an
 * assembly into memory and loads it between two searches, so an earlier miss must not outlive the
 * arrival of new types. Renaming or moving those small types breaks the names written as strings.
 */
using Engine.Core;
using Engine.Serialization;

namespace Engine.Tests.Serialization
{
    public sealed class TypeIndexTests
    {
        [Theory]
        [InlineData("Lantern", typeof(Engine.Tests.Serialization.Kinds.Lantern), false)]
        [InlineData("Engine.Tests.Serialization.Kinds.Lantern", typeof(Engine.Tests.Serialization.Kinds.Lantern), false)]
        [InlineData("Twin", null, true)]
        [InlineData("Engine.Tests.Serialization.Kinds.Twin", typeof(Engine.Tests.Serialization.Kinds.Twin), false)]
        [InlineData("Engine.Tests.Serialization.Others.Twin", typeof(Engine.Tests.Serialization.Others.Twin), false)]
        [InlineData("Engine.Tests.Serialization.Kinds.Lantern+Wick", typeof(Engine.Tests.Serialization.Kinds.Lantern.Wick), false)]
        [InlineData("Wick", typeof(Engine.Tests.Serialization.Kinds.Lantern.Wick), false)]
        [InlineData("Holder`1", null, false)]
        [InlineData("Engine.Tests.Serialization.Others.Lantern", null, false)]
        [InlineData("NoSuchThing", null, false)]
        [InlineData("<>c", null, false)]
        public void Components_are_found_by_full_name_or_by_a_short_name_no_other_component_shares(string name, Type? expected, bool ambiguous)
        {
            // A type that is not a component (Others.Lantern) does not make its short name ambiguous, and an
            // open generic component is never picked by its short name.
            Assert.Equal(expected, TypeIndex.Find(name, typeof(Component), out var isAmbiguous));
            Assert.Equal(ambiguous, isAmbiguous);

            // Files are read on several threads at once: each asking thread gets the same answer.
            var answers = new (Type? Type, bool Ambiguous)[16];
            // Each iteration writes only its own slot and has its own out variable, so the array
            // needs no lock.
            Parallel.For(0, answers.Length, i => answers[i] = (TypeIndex.Find(name, typeof(Component), out var a), a));
            Assert.All(answers, a => Assert.Equal((expected, ambiguous), a));
        }

        [Fact]
        public void A_component_of_an_assembly_loaded_later_is_found_from_the_next_search_on()
        {
            // Made here, so that no other test can have loaded it: an assembly with one component type.
            var builder = new System.Reflection.Emit.PersistedAssemblyBuilder(new System.Reflection.AssemblyName("LateComponents"), typeof(object).Assembly);
            var type = builder.DefineDynamicModule("LateComponents").DefineType(
                "Late.LateLamp", System.Reflection.TypeAttributes.Public | System.Reflection.TypeAttributes.Sealed, typeof(Behaviour));
            type.DefineDefaultConstructor(System.Reflection.MethodAttributes.Public);
            type.CreateType();
            using var image = new MemoryStream();
            builder.Save(image);
            // Saving leaves the stream at its end, and loading reads from the current position.
            image.Position = 0;

            // This miss has to come before the load: it shows that the type is unknown so far and
            // gives the index a chance to keep a stale answer.
            Assert.Null(TypeIndex.Find("LateLamp", typeof(Component), out _));
            Assert.Equal(typeof(Engine.Tests.Serialization.Kinds.Lantern), TypeIndex.Find("Lantern", typeof(Component), out _));

            var late = new System.Runtime.Loader.AssemblyLoadContext("late components").LoadFromStream(image);

            Assert.Same(late.GetType("Late.LateLamp"), TypeIndex.Find("LateLamp", typeof(Component), out var ambiguous));
            Assert.False(ambiguous);
            Assert.Equal(typeof(Engine.Tests.Serialization.Kinds.Lantern), TypeIndex.Find("Lantern", typeof(Component), out _));
        }
    }
}

namespace Engine.Tests.Serialization.Kinds
{
    public sealed class Lantern : Behaviour
    {
        public sealed class Wick : Behaviour
        {
        }
    }

    public sealed class Twin : Behaviour
    {
    }

    /// <summary>
    /// Reflection names this type Holder`1, the form the theory asks for.
    /// </summary>
    public sealed class Holder<T> : Behaviour
    {
        public T? Held { get; set; }
    }
}

namespace Engine.Tests.Serialization.Others
{
    /// <summary>
    /// Has no Behaviour base, so even its full name finds nothing when components are asked for.
    /// </summary>
    public sealed class Lantern
    {
    }

    public sealed class Twin : Behaviour
    {
    }
}

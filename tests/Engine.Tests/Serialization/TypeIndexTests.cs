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
        public void Components_are_found_by_full_name_or_by_a_short_name_no_other_component_shares(string name, Type? expected, bool ambiguous)
        {
            // A type that is not a component (Others.Lantern) does not make its short name ambiguous, and an
            // open generic component is never picked by its short name.
            Assert.Equal(expected, TypeIndex.Find(name, typeof(Component), out var isAmbiguous));
            Assert.Equal(ambiguous, isAmbiguous);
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

    public sealed class Holder<T> : Behaviour
    {
        public T? Held { get; set; }
    }
}

namespace Engine.Tests.Serialization.Others
{
    public sealed class Lantern
    {
    }

    public sealed class Twin : Behaviour
    {
    }
}

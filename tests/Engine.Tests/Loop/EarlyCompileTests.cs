/*
 * Runs the search for methods marked AggressiveOptimization over the test assembly and compares
 * the names with the nested sample types below. Those types hold both methods to be found and
 * methods to be left out, so adding, renaming or marking a member there can change the expected
 * list.
 */
using System.Runtime.CompilerServices;
using Engine.Loop;

namespace Engine.Tests.Loop;

/// <summary>The methods marked to be compiled optimised at their first call are found in the metadata and compiled ahead of it.</summary>
public sealed class EarlyCompileTests
{
    [Fact]
    public void The_marked_methods_with_a_body_and_no_type_arguments_are_found_and_compiled()
    {
        // Narrowed to types nested in this class, so that a marked method elsewhere in the
        // assembly does not upset the list.
        var found = EarlyCompile.MarkedMethods(typeof(EarlyCompileTests).Assembly)
            .Where(m => m.DeclaringType!.DeclaringType == typeof(EarlyCompileTests))
            .Select(m => m.DeclaringType!.Name + "." + m.Name)
            .Order()
            .ToArray();

        // A constructor is named ".ctor" in the metadata, hence the two dots.
        Assert.Equal(["Marked..ctor", "Marked.Instance", "Marked.Static", "Marked.Step", "Override.Step"], found);

        var compiled = EarlyCompile.Run(typeof(EarlyCompileTests).Assembly);
        Assert.Contains(compiled, m => m.DeclaringType == typeof(Marked) && m.Name == nameof(Marked.Static));
        Assert.Equal(3, Marked.Static(1, 2));
    }

    [Fact]
    public void An_assembly_without_marked_methods_gives_none() =>
        Assert.Empty(EarlyCompile.MarkedMethods(typeof(Xunit.Assert).Assembly));

    private class Marked
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Marked()
        {
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static int Static(int a, int b) => a + b;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int Instance() => 1;

        /// <summary>
        /// Left out of the list, as it has a type parameter of its own.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public T Generic<T>(T value) => value;

        public int Unmarked() => 2;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public virtual void Step()
        {
        }
    }

    private abstract class Base
    {
        /// <summary>
        /// Left out for want of a body; the override is listed instead.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public abstract void Step();
    }

    private sealed class Override : Base
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void Step()
        {
        }
    }

    /// <summary>
    /// Value has no type parameter itself but is left out because its declaring type has one.
    /// </summary>
    private sealed class Generic<T>
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public T Value(T value) => value;
    }
}

/*
 * Checks that BehaviourCallbackTable.Of turns a behaviour type into the flags of the engine
 * callbacks it overrides. Small nested behaviours with empty bodies act as samples, and Types
 * pairs them with the flags they should give. The theory takes one pair at a time, asks once, then
 * asks again from a parallel loop. The samples are passed as types and are not instantiated here,
 * so their callback bodies do not run.
 */
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Core;

public sealed class BehaviourCallbackTests
{
    private class Plain : Behaviour
    {
    }

    private class Updating : Behaviour
    {
        protected internal override void Update()
        {
        }

        protected internal override void OnApplicationQuit()
        {
        }
    }

    // The override sits two classes up.
    private sealed class UpdatingGrandchild : UpdatingChild
    {
    }

    private class UpdatingChild : Updating
    {
        protected internal override void LateUpdate()
        {
        }
    }

    // A method of the same name that does not override the engine's callback is not one.
    private sealed class Hiding : Plain
    {
        /// <summary>
        /// The new modifier makes a separate method, so a call through Behaviour would not reach it
        /// and Hiding still expects None.
        /// </summary>
        internal new void Update()
        {
        }

        public void FixedUpdate(int steps) => _ = steps;
    }

    private sealed class Staying : Plain
    {
        protected internal override void OnTriggerStay(Collider other)
        {
        }

        protected internal override void OnApplicationPause(bool paused)
        {
        }

        protected internal override void OnApplicationFocus(bool focused)
        {
        }
    }

    private sealed class Physical : Behaviour
    {
        protected internal override void FixedUpdate()
        {
        }

        protected internal override void OnTriggerExit(Collider other)
        {
        }
    }

    /// <summary>
    /// The flags travel as int and are cast back in the theory. Triggers stands for more than one
    /// method: Staying overrides only OnTriggerStay and Physical only OnTriggerExit, yet both
    /// expect it.
    /// </summary>
    public static TheoryData<Type, int> Types => new()
    {
        { typeof(Plain), (int)(BehaviourCallbacks.None) },
        { typeof(Updating), (int)(BehaviourCallbacks.Update | BehaviourCallbacks.Quit) },
        { typeof(UpdatingGrandchild), (int)(BehaviourCallbacks.Update | BehaviourCallbacks.LateUpdate | BehaviourCallbacks.Quit) },
        { typeof(Hiding), (int)(BehaviourCallbacks.None) },
        { typeof(Staying), (int)(BehaviourCallbacks.Triggers | BehaviourCallbacks.Pause | BehaviourCallbacks.Focus) },
        { typeof(Physical), (int)(BehaviourCallbacks.FixedUpdate | BehaviourCallbacks.Triggers) },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void A_behaviour_type_lists_the_callbacks_it_overrides_at_any_level(Type type, int expected)
    {
        Assert.Equal((BehaviourCallbacks)expected, BehaviourCallbackTable.Of(type));

        // Asked again (from the cache) and from several threads at once, the answer stays the same.
        var answers = new BehaviourCallbacks[8];
        // An index writes only its own slot, so the loop needs no lock, and Parallel.For returns
        // after the last write.
        Parallel.For(0, answers.Length, i => answers[i] = BehaviourCallbackTable.Of(type));
        Assert.All(answers, a => Assert.Equal((BehaviourCallbacks)expected, a));
    }
}

/*
 * Checks that helpers subscribed to the static LoadHelpers delegate are restored once, and that
 * destroying one helper cuts off the rest too. The delegate is shared by all helpers, so it is
 * cleared before and after each test.
 */
using CpiTemplate.Game.Scripts.Behaviours.Helpers;
using Engine.Core;
using Game.Tests.data;

namespace Game.Tests.Helpers;

public sealed class LoadHelpersTests : StatsTestBed
{
    /// <summary>
    /// Makes the protected subscription callable and counts the restores, so a test can tell one
    /// call from two.
    /// </summary>
    private sealed class RestoringHelper : HelperBehaviour
    {
        public int Restores { get; private set; }

        public void Subscribe() => SubscribeToLoadHelpers();

        protected override void OnLoadHelpers() => Restores++;
    }

    public LoadHelpersTests()
    {
        Start();
        HelperBehaviour.LoadHelpers = null;
    }

    public override void Dispose()
    {
        HelperBehaviour.LoadHelpers = null;
        base.Dispose();
    }

    private static RestoringHelper NewHelper(string name)
    {
        var helper = new GameObject(name).AddComponent<RestoringHelper>();
        helper.Subscribe();
        return helper;
    }

    [Fact]
    public void Raising_the_load_twice_restores_each_helper_once()
    {
        var first = NewHelper("Worker");
        var second = NewHelper("Courier");

        HelperBehaviour.LoadHelpers?.Invoke();
        // The second raise must reach no helper again, so both counts stay at 1.
        HelperBehaviour.LoadHelpers?.Invoke();

        Assert.Equal(1, first.Restores);
        Assert.Equal(1, second.Restores);
    }

    [Fact]
    public void Destroying_one_helper_drops_every_subscription()
    {
        var kept = NewHelper("Worker");
        var gone = NewHelper("Courier");

        EngineObject.DestroyImmediate(gone.GameObject);
        HelperBehaviour.LoadHelpers?.Invoke();

        // The surviving helper was subscribed and never restored, yet the raise does not reach it.
        // The delegate itself is still not null.
        Assert.Equal(0, kept.Restores);
        Assert.NotNull(HelperBehaviour.LoadHelpers);
    }
}

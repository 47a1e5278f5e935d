using Engine.Core;
using Engine.Loop;
using Engine.Navigation;
using ZorvanUtils;

namespace CpiTemplate.Game.Scripts.Controllers;

/// <summary>
/// Runs every registered path-finding character once a frame: first each agent (path search by its
/// repath rule, then movement and turning), then each destination setter. Nothing else ticks them.
/// </summary>
public sealed class AStarController : SingletonBehaviour<AStarController>
{
    private readonly List<NavAgent> _aiPaths = [];
    private readonly List<NavDestinationSetter> _aiDestinationSetters = [];

    public IReadOnlyList<NavAgent> AIPaths => _aiPaths;

    public IReadOnlyList<NavDestinationSetter> AIDestinationSetters => _aiDestinationSetters;

    protected override void OnAwake()
    {
    }

    public void AddAIPath(NavAgent aiPath)
    {
        if (aiPath is not null && !_aiPaths.Contains(aiPath))
        {
            _aiPaths.Add(aiPath);
        }
    }

    public void RemoveAIPath(NavAgent aiPath) => _aiPaths.Remove(aiPath);

    public void AddAIDestinationSetter(NavDestinationSetter aiDestinationSetter)
    {
        if (aiDestinationSetter is not null && !_aiDestinationSetters.Contains(aiDestinationSetter))
        {
            _aiDestinationSetters.Add(aiDestinationSetter);
        }
    }

    public void RemoveAIDestinationSetter(NavDestinationSetter aiDestinationSetter) => _aiDestinationSetters.Remove(aiDestinationSetter);

    protected override void Update()
    {
        var dt = Time.DeltaTime;

        // Owners may unregister from inside a tick (an arrival handler disabling its helper), so the
        // lists are walked by index against their current length.
        for (var i = 0; i < _aiPaths.Count; i++)
        {
            var agent = _aiPaths[i];
            if (agent.IsAlive())
            {
                agent.Tick(dt);
            }
        }

        for (var i = 0; i < _aiDestinationSetters.Count; i++)
        {
            var setter = _aiDestinationSetters[i];
            if (setter.IsAlive())
            {
                setter.Tick();
            }
        }
    }
}

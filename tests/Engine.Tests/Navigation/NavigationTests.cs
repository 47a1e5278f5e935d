/*
 * Covers path finding on a grid of walkable cells and the agent that follows the paths. Surfaces
 * add walkable ground, obstacles take it away, and NavGrid.Current answers queries from both. Most
 * of the scene is set up before the first query, because an obstacle that comes or goes later
 * counts only after UpdateArea is called for its bounds. Agents and destination setters act on
 * explicit Tick calls, not on the host's frames.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public sealed class NavigationTests
{
    /// <summary>
    /// Lays a square surface centred on the origin; the default size of 20 spans -10 to 10 on x and
    /// z.
    /// </summary>
    private static void Ground(float size = 20)
    {
        var ground = new GameObject("Ground");
        ground.AddComponent<NavSurface>().Size = new Vector3(size, 0, size);
    }

    private static NavObstacle Wall(Vector3 position, Vector3 size)
    {
        var wall = new GameObject("Wall");
        wall.Transform.Position = position;
        var obstacle = wall.AddComponent<NavObstacle>();
        obstacle.Size = size;
        return obstacle;
    }

    [Fact]
    public void A_path_goes_around_an_obstacle_and_never_crosses_it()
    {
        using var host = new HeadlessHost();
        Ground();
        // Covers x -4 to 4 and z -0.5 to 0.5, so the straight line along x = 0 is blocked and a
        // path has to turn at or beyond x = 4 or x = -4.
        Wall(Vector3.Zero, new Vector3(8, 2, 1));
        var path = new List<Vector3>();

        Assert.True(NavGrid.Current.FindPath(new Vector3(0, 0, -4), new Vector3(0, 0, 4), path));

        Assert.Equal(new Vector3(0, 0, 4), path[^1]);
        Assert.True(path.Count >= 2);
        var from = new Vector3(0, 0, -4);
        // Each corner is tested against the one before it, beginning at the start point, so every
        // stretch walked is checked and not just the corners.
        foreach (var corner in path)
        {
            Assert.True(NavGrid.Current.Clear(from, corner), "segment " + from + " -> " + corner + " crosses the wall");
            from = corner;
        }

        Assert.Contains(path, p => MathF.Abs(p.X) >= 4f);
    }

    [Fact]
    public void A_goal_walled_in_has_no_path()
    {
        using var host = new HeadlessHost();
        Ground();
        // As wide as the ground itself, so it cuts z = 8 off from z = -4 with no gap at either
        // end.
        Wall(new Vector3(0, 0, 5), new Vector3(20, 1, 1));
        // Filled beforehand to show that a failed search empties the list and leaves no old
        // corners in it.
        var path = new List<Vector3> { Vector3.One };

        Assert.False(NavGrid.Current.FindPath(new Vector3(0, 0, -4), new Vector3(0, 0, 8), path));
        Assert.Empty(path);
    }

    [Fact]
    public void Obstacles_change_the_grid_only_when_their_area_is_updated()
    {
        using var host = new HeadlessHost();
        Ground();
        Assert.True(NavGrid.Current.IsWalkable(Vector3.Zero));

        // The grid has already answered a query, so the new wall stays unnoticed until its area is
        // updated.
        var wall = Wall(Vector3.Zero, new Vector3(2, 1, 2));
        Assert.True(NavGrid.Current.IsWalkable(Vector3.Zero));
        wall.GetBounds(out var min, out var max);
        NavGrid.Current.UpdateArea(min, max);
        Assert.False(NavGrid.Current.IsWalkable(Vector3.Zero));

        // Switching the wall off needs an update too, with the bounds taken while it was still
        // active.
        wall.GameObject.SetActive(false);
        NavGrid.Current.UpdateArea(min, max);
        Assert.True(NavGrid.Current.IsWalkable(Vector3.Zero));
    }

    /// <summary>
    /// The clearance applies to obstacles and not to the rim of a surface: x 9.75 is only 0.25 from
    /// the edge of the ground and still walkable. Beside the wall, z 1.25 is below 1 + 0.3 and
    /// blocked, while z 1.75 is free.
    /// </summary>
    [Theory]
    // Cells are 0.5 m; the clearance is 0.3 m. The ground spans x -10..10 and a second surface x 10..14 (z -1..1).
    [InlineData(-9.75f, 0f, true)]
    [InlineData(9.75f, 0f, true)]
    [InlineData(10.25f, 0.25f, true)]
    [InlineData(13.75f, -0.75f, true)]
    [InlineData(13.75f, 1.25f, false)]
    [InlineData(14.25f, 0.25f, false)]
    // The wall covers x 2..3, z -1..1; grown by the clearance, cell centres from x 1.7 to 3.3 are off the grid.
    [InlineData(1.75f, 0.25f, false)]
    [InlineData(1.25f, 0.25f, true)]
    [InlineData(3.25f, 0.25f, false)]
    [InlineData(3.75f, 0.25f, true)]
    [InlineData(2.25f, 1.25f, false)]
    [InlineData(2.25f, 1.75f, true)]
    public void A_cell_is_walkable_when_its_centre_is_on_a_surface_and_clear_of_every_obstacle(float x, float z, bool walkable)
    {
        using var host = new HeadlessHost();
        Ground();
        var strip = new GameObject("Strip");
        strip.Transform.Position = new Vector3(12, 0, 0);
        strip.AddComponent<NavSurface>().Size = new Vector3(4, 0, 2);
        Wall(new Vector3(2.5f, 0, 0), new Vector3(1, 1, 2));

        Assert.Equal(walkable, NavGrid.Current.IsWalkable(new Vector3(x, 0, z)));
    }

    [Fact]
    public void An_agent_walks_to_its_destination_turning_along_the_way_and_reports_arrival_once()
    {
        using var host = new HeadlessHost();
        Ground();
        var walker = new GameObject("Walker");
        walker.Transform.Position = new Vector3(-5, 0, 0);
        var agent = walker.AddComponent<NavAgent>();
        agent.MaxSpeed = 2f;
        var arrivals = 0;
        agent.TargetReached += () => arrivals++;

        agent.Destination = new Vector3(5, 0, 0);
        Assert.True(agent.PathPending);
        // The first tick both finds the path and walks it: 2 m/s for 0.5 s is 1 m, from x -5 to
        // -4.
        agent.Tick(0.5f);
        Assert.False(agent.PathPending);
        Assert.Equal(-4f, walker.Transform.Position.X, 3);
        Assert.True(Vector3.Dot(walker.Transform.Forward, Vector3.UnitX) > 0.99f);

        agent.IsStopped = true;
        agent.Tick(1f);
        Assert.Equal(-4f, walker.Transform.Position.X, 3);

        agent.IsStopped = false;
        // Nine metres are left and twenty ticks could cover twenty, so several ticks follow the
        // arrival and would show a second report.
        for (var i = 0; i < 20; i++)
        {
            agent.Tick(0.5f);
        }

        Assert.True(agent.ReachedDestination);
        Assert.Equal(1, arrivals);
        Assert.Equal(5f, walker.Transform.Position.X, 3);
    }

    [Fact]
    public void An_agent_without_ticks_does_not_move()
    {
        using var host = new HeadlessHost();
        Ground();
        var walker = new GameObject("Walker");
        var agent = walker.AddComponent<NavAgent>();
        var setter = walker.AddComponent<NavDestinationSetter>();
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(3, 0, 3);
        setter.Target = target.Transform;

        // A second of frames must move nothing, neither the agent nor the destination.
        host.Run(1);
        Assert.Equal(Vector3.Zero, walker.Transform.Position);

        // The setter's tick only hands the target's position to the agent; the path stays pending
        // until the agent itself is ticked.
        setter.Tick();
        Assert.Equal(new Vector3(3, 0, 3), agent.Destination);
        Assert.True(agent.PathPending);
    }
}

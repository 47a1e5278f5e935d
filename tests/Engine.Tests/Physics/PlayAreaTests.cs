using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class PlayAreaTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // An area of 10 x 20 m around (0, 0, 5) on ground at height 0; put back 1 m inside the edge.
    [Theory]
    [InlineData(2f, 0.5f, 3f, 2f, 0.5f, 3f)]
    [InlineData(2f, -5f, 3f, 2f, 0f, 3f)]
    [InlineData(9f, 0.5f, 3f, 4f, 0.5f, 3f)]
    [InlineData(-2f, 0f, -30f, -2f, 0f, -4f)]
    [InlineData(40f, -80f, 40f, 4f, 0f, 14f)]
    public void A_moving_body_outside_the_area_is_put_back_at_rest_just_inside_the_nearest_edge(float x, float y, float z, float backX, float backY, float backZ)
    {
        var area = new GameObject("area").AddComponent<PlayArea>();
        area.Center = new Vector3(0f, 0f, 5f);
        area.Size = new Vector3(10f, 0f, 20f);
        var body = new GameObject("body").AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Transform.Position = new Vector3(x, y, z);
        body.Velocity = area.Contains(body.Transform.Position) ? Vector3.Zero : new Vector3(0f, -3f, 0f);

        _host.Frames(3);

        Assert.Equal(new Vector3(backX, backY, backZ), body.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void A_kinematic_body_is_left_where_it_is_moved()
    {
        var area = new GameObject("area").AddComponent<PlayArea>();
        area.Size = new Vector3(10f, 0f, 10f);
        var body = new GameObject("truck").AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Transform.Position = new Vector3(30f, 0f, 0f);

        _host.Frames(3);

        Assert.Equal(new Vector3(30f, 0f, 0f), body.Transform.Position);
        Assert.Equal(0, area.PutBackCount);
    }
}

using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class ColliderCopyTests
{
    [Fact]
    public void A_copy_of_a_template_keeps_its_collider_a_switched_off_trigger()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("Item");
        var sphere = template.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Enabled = false;

        var copy = EngineObject.Instantiate(template).GetComponent<SphereCollider>()!;

        Assert.True(copy.IsTrigger);
        Assert.False(copy.Enabled);
    }

    [Fact]
    public void A_template_built_on_a_worker_leaves_the_world_alone_and_its_copy_falls_onto_the_ground()
    {
        using var host = new HeadlessHost();

        // As a scene file read ahead builds its templates: off the main thread, while the main thread
        // runs the world. Nothing of the world may be made or changed from there.
        GameObject? template = null;
        var worker = new Thread(() =>
        {
            var crate = GameObject.CreateTemplate("Crate");
            crate.AddComponent<Rigidbody>();
            var shape = GameObject.CreateTemplate("Shape");
            shape.Transform.SetParent(crate.Transform, false);
            shape.AddComponent<BoxCollider>();
            template = crate;
        });
        worker.Start();
        worker.Join();
        Assert.Null(host.World.GetSystem<PhysicsWorld>());

        // The copy is the first thing with physics in the scene; the ground comes after it.
        var copy = EngineObject.Instantiate(template!, new Vector3(0, 3, 0), Quaternion.Identity);
        Assert.NotNull(host.World.GetSystem<PhysicsWorld>());
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);

        host.Run(3);

        Assert.InRange(copy.Transform.Position.Y, 0.4f, 0.6f);
    }
}

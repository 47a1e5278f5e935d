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
}

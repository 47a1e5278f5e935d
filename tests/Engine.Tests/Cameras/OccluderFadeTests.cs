using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Tests.Cameras;

public sealed class OccluderFadeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // The camera looks from 10 m up and 10 m back at a character standing at the origin.
    [Theory]
    [InlineData("a roof over him", 0f, 3f, 0f, 4f, 4f, true)]
    [InlineData("a sign between him and the camera", 0f, 2f, -2f, 1.2f, 0.1f, true)]
    [InlineData("a crate at his feet on the camera's side", 0f, 0.3f, -1f, 0.5f, 0.5f, true)]
    [InlineData("a wall behind him", 0f, 1f, 2f, 1.2f, 0.3f, false)]
    [InlineData("a tree beside the view", 4f, 2f, -2f, 1.2f, 1.2f, false)]
    public void Only_what_stands_between_the_camera_and_the_character_fades(string what, float x, float y, float z, float width, float depth, bool fades)
    {
        var character = new GameObject("character");
        character.AddComponent<ModelRenderer>().AddPart(PrimitiveShape.Capsule, new Vector3(0f, 0.9f, 0f), new Vector3(0.5f, 1.8f, 0.5f), Color.White);
        var prop = new GameObject(what);
        prop.Transform.Position = new Vector3(x, y, z);
        var model = prop.AddComponent<ModelRenderer>();
        model.AddPart(PrimitiveShape.Box, Vector3.Zero, new Vector3(width, 0.3f, depth), Color.White);
        var eye = new GameObject("camera");
        eye.Transform.Position = new Vector3(0f, 10f, -10f);
        var fade = eye.AddComponent<OccluderFade>();
        fade.Target = character.Transform;
        _host.World.Draw = static () => { };

        _host.Run(1);

        Assert.Equal(fades, fade.IsInTheWay(model));
        Assert.Equal(fades ? fade.FadedAlpha : 1f, model.Tint.A, 3);
        Assert.Equal(1f, character.GetComponent<ModelRenderer>()!.Tint.A);

        fade.Target = null;
        _host.Run(1);
        Assert.Equal(1f, model.Tint.A, 3);
    }

    [Fact]
    public void A_world_that_nothing_draws_leaves_every_tint_as_it_is()
    {
        var character = new GameObject("character");
        var roof = new GameObject("roof");
        roof.Transform.Position = new Vector3(0f, 3f, 0f);
        var model = roof.AddComponent<ModelRenderer>();
        model.AddPart(PrimitiveShape.Box, Vector3.Zero, new Vector3(4f, 0.3f, 4f), Color.White);
        var eye = new GameObject("camera");
        eye.Transform.Position = new Vector3(0f, 10f, -10f);
        var fade = eye.AddComponent<OccluderFade>();
        fade.Target = character.Transform;

        _host.Run(1);
        Assert.False(fade.IsInTheWay(model));
        Assert.Equal(1f, model.Tint.A);

        _host.World.RendererAttached();
        _host.Run(1);
        Assert.True(fade.IsInTheWay(model));
        Assert.Equal(fade.FadedAlpha, model.Tint.A, 3);
        _host.World.RendererDetached();
    }
}

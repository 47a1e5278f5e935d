/*
 * Checks that OccluderFade marks and fades the models standing between a camera and its target,
 * and that it keeps up as the scene changes. Fixed scenes come first, then single changes after a
 * first look, then seeded random changes. The changing scenes are compared with a plain rule
 * worked out afresh: ShouldFade looks at life, activity and parentage, and InTheWay adds the sight
 * lines. Fading happens only in a world that something draws, so the tests set World.Draw or
 * attach a renderer before they expect it.
 */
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
        // The sight lines end at the character, which is why the wall at z = 2 does not count: it
        // lies past their ends.
        var character = new GameObject("character");
        character.AddComponent<ModelRenderer>().AddPart(PrimitiveShape.Capsule, new Vector3(0f, 0.9f, 0f), new Vector3(0.5f, 1.8f, 0.5f), Color.White);
        var prop = new GameObject(what);
        prop.Transform.Position = new Vector3(x, y, z);
        var model = prop.AddComponent<ModelRenderer>();
        // The box is centred on the prop, so the roof spans z from -2 to 2. A line from the camera
        // to a point 1.8 m up passes height 3 at about z = -1.5, inside it.
        model.AddPart(PrimitiveShape.Box, Vector3.Zero, new Vector3(width, 0.3f, depth), Color.White);
        var eye = new GameObject("camera");
        eye.Transform.Position = new Vector3(0f, 10f, -10f);
        var fade = eye.AddComponent<OccluderFade>();
        fade.Target = character.Transform;
        // An empty Draw is enough for the world to count as drawn; without it no tint would
        // change.
        _host.World.Draw = static () => { };

        _host.Run(1);

        Assert.Equal(fades, fade.IsInTheWay(model));
        Assert.Equal(fades ? fade.FadedAlpha : 1f, model.Tint.A, 3);
        // The character's own model is met by the sight lines too, yet must keep its full tint.
        Assert.Equal(1f, character.GetComponent<ModelRenderer>()!.Tint.A);

        // Without a target nothing is in the way, so a faded model has to return to full alpha.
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

        // The roof does cover the character here; it is left alone only because this world has
        // neither a Draw nor a renderer.
        _host.Run(1);
        Assert.False(fade.IsInTheWay(model));
        Assert.Equal(1f, model.Tint.A);

        // From here the same scene counts as drawn, so the same roof must now fade with nothing
        // else changed.
        _host.World.RendererAttached();
        _host.Run(1);
        Assert.True(fade.IsInTheWay(model));
        Assert.Equal(fade.FadedAlpha, model.Tint.A, 3);
        _host.World.RendererDetached();
    }

    // Every prop is a roof over the character: it fades exactly while it is on an active object outside the character.
    private static ModelRenderer Roof(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent);
        // The position is set after the parent, so the roof ends up at this world position
        // whatever the parent's own place is.
        go.Transform.Position = new Vector3(0f, 3f, 0f);
        var model = go.AddComponent<ModelRenderer>();
        model.AddPart(PrimitiveShape.Box, Vector3.Zero, new Vector3(4f, 0.3f, 4f), Color.White);
        return model;
    }

    /// <summary>
    /// Sets up the same view for the changing scenes: camera 10 m up and 10 m back, character at
    /// the origin, and a world that counts as drawn. The caller still has to run a frame before the
    /// fade has looked at anything.
    /// </summary>
    private OccluderFade WatchedCharacter(out Transform character)
    {
        character = new GameObject("character").Transform;
        var eye = new GameObject("camera");
        eye.Transform.Position = new Vector3(0f, 10f, -10f);
        var fade = eye.AddComponent<OccluderFade>();
        fade.Target = character;
        _host.World.Draw = static () => { };
        return fade;
    }

    /// <summary>
    /// Life is tested first, so a destroyed model is never asked for its object or transform. No
    /// position is looked at: callers must place the model in the view themselves or check that
    /// separately.
    /// </summary>
    private static bool ShouldFade(ModelRenderer model, Transform character) =>
        model.IsAlive() && model.GameObject.ActiveInHierarchy && !model.Transform.IsChildOf(character);

    [Theory]
    [InlineData("appears", true)]
    [InlineData("is destroyed", false)]
    [InlineData("loses its model", false)]
    [InlineData("is switched off", false)]
    [InlineData("is switched off and on again", true)]
    [InlineData("has its parent switched off", false)]
    [InlineData("is moved under the character", false)]
    [InlineData("is moved under the character and out again", true)]
    [InlineData("is moved under a switched-off object", false)]
    [InlineData("gets a model", true)]
    [InlineData("is a copy of a roof", true)]
    [InlineData("appears under the character", false)]
    [InlineData("appears among three hundred new models", true)]
    [InlineData("rides on the character while the character's parent is switched off and on", false)]
    public void A_model_that_changes_after_the_first_look_fades_as_a_fresh_look_says(string change, bool fades)
    {
        var fade = WatchedCharacter(out var character);
        var shed = new GameObject("shed").Transform;
        var off = new GameObject("off");
        off.SetActive(false);
        var roof = Roof("roof", shed);
        _host.Run(0.5);
        // Proves that the fade already knows the roof, so what follows tests how it takes up a
        // change and not its first look.
        Assert.True(fade.IsInTheWay(roof));

        // Cases that change the existing roof keep this value; cases that bring in a new model put
        // that one here to be checked.
        ModelRenderer? model = roof;
        switch (change)
        {
            case "appears":
                model = Roof("new roof");
                break;
            case "is destroyed":
                EngineObject.Destroy(roof.GameObject);
                break;
            case "loses its model":
                EngineObject.Destroy(roof);
                break;
            case "is switched off":
                roof.GameObject.SetActive(false);
                break;
            case "is switched off and on again":
                roof.GameObject.SetActive(false);
                // A frame between off and on lets the fade see the roof gone, so it has to take it
                // up again.
                _host.Frame();
                roof.GameObject.SetActive(true);
                break;
            case "has its parent switched off":
                shed.GameObject.SetActive(false);
                break;
            case "is moved under the character":
                roof.Transform.SetParent(character);
                break;
            case "is moved under the character and out again":
                roof.Transform.SetParent(character);
                _host.Frame();
                roof.Transform.SetParent(shed);
                break;
            case "is moved under a switched-off object":
                shed.SetParent(off.Transform);
                // The roof itself is not touched: it goes inactive through its grandparent.
                break;
            case "gets a model":
                var sign = new GameObject("sign");
                sign.Transform.Position = new Vector3(0f, 3f, 0f);
                // The bare object lives through a frame first, so the model arrives on an object
                // that is already in the world.
                _host.Frame();
                model = sign.AddComponent<ModelRenderer>();
                model.AddPart(PrimitiveShape.Box, Vector3.Zero, new Vector3(4f, 0.3f, 4f), Color.White);
                break;
            case "is a copy of a roof":
                model = EngineObject.Instantiate(roof.GameObject).GetComponent<ModelRenderer>()!;
                model.Transform.Position = new Vector3(0f, 3f, 0f);
                break;
            case "appears under the character":
                model = Roof("tail crate", character);
                break;
            case "appears among three hundred new models":
                for (var i = 0; i < 300; i++)
                {
                    // Even numbers stand alone and odd ones go under the shed. The last, number
                    // 299, is the one checked, so it must not be lost among the many.
                    model = Roof("new roof " + i, i % 2 == 0 ? null : shed);
                }

                break;
            case "rides on the character while the character's parent is switched off and on":
                model = Roof("tail crate", character);
                // The crate now hangs two levels below the shed. Switching the shed off and on
                // brings it back active, but it is still part of the character and must not fade.
                character.SetParent(shed);
                _host.Frame();
                shed.GameObject.SetActive(false);
                _host.Frame();
                shed.GameObject.SetActive(true);
                break;
        }

        _host.Run(0.5);
        // The table's expected value is first held against the rule, so a wrong row fails here and
        // not as a fault of the fade.
        Assert.Equal(fades, ShouldFade(model, character));
        Assert.Equal(fades, fade.IsInTheWay(model));
    }

    // Changes made at random to a small scene, several in a frame: after every frame each model is in the way
    // exactly when a full look at the scene says it should be.
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void The_faded_models_follow_any_mix_of_changes(int seed)
    {
        var fade = WatchedCharacter(out var character);
        // A fixed seed gives the same changes on each run, so a failure can be repeated. Adding or
        // reordering a call to random changes the whole sequence.
        var random = new Random(seed);
        var models = new List<ModelRenderer>();
        // The character stays at index 0: it is never picked for a change below, so it is never
        // destroyed or given a parent, though other objects may be put under it.
        var objects = new List<Transform> { character };
        for (var i = 0; i < 12; i++)
        {
            var parent = random.Next(3) == 0 ? null : objects[random.Next(objects.Count)];
            var model = Roof("roof " + i, parent);
            models.Add(model);
            objects.Add(model.Transform);
        }

        for (var frame = 0; frame < 150; frame++)
        {
            for (var change = random.Next(4); change > 0; change--)
            {
                objects.RemoveAll(t => t.IsDestroyed);
                // Skips index 0, the character, which has its own case for being switched off.
                var t = objects[1 + random.Next(objects.Count - 1)];
                switch (random.Next(7))
                {
                    case 0:
                        t.GameObject.SetActive(!t.GameObject.ActiveSelf);
                        break;
                    case 1:
                        var parent = random.Next(4) == 0 ? null : objects[random.Next(objects.Count)];
                        // An object cannot go under its own descendant; such a pick is dropped and
                        // the change does nothing.
                        if (parent is null || !parent.IsChildOf(t))
                        {
                            t.SetParent(parent);
                        }

                        break;
                    case 2:
                        if (objects.Count > 6)
                        {
                            EngineObject.DestroyImmediate(t.GameObject);
                        }

                        break;
                    case 3:
                        var copy = EngineObject.Instantiate(t.GameObject, random.Next(2) == 0 ? t.Parent : character);
                        copy.Transform.Position = new Vector3(0f, 3f, 0f);
                        objects.Add(copy.Transform);
                        // The copy may bring models on its children, some of them inactive. Each
                        // has to be in the list, or the check after the frame would miss it.
                        models.AddRange(copy.GetComponentsInChildren<ModelRenderer>(includeInactive: true));
                        break;
                    case 4:
                        var roof = Roof("new roof " + frame, random.Next(2) == 0 ? null : t);
                        objects.Add(roof.Transform);
                        models.Add(roof);
                        break;
                    case 5:
                        // Off in one draw out of five, so the character is mostly there to be
                        // watched.
                        character.GameObject.SetActive(random.Next(5) != 0);
                        break;
                    default:
                        // The object may have lost its model in an earlier change. It stays in the
                        // list without one and can still be moved, copied or used as a parent.
                        if (t.GameObject.GetComponent<ModelRenderer>() is { } own)
                        {
                            EngineObject.DestroyImmediate(own);
                        }

                        break;
                }
            }

            _host.Frame();
            // While the character is inactive, nothing may be in the way, whatever the state of
            // the models.
            var watching = character.GameObject.ActiveInHierarchy;
            foreach (var model in models)
            {
                // Destroyed models are kept in this list on purpose of the check: ShouldFade is
                // false for them, and the fade must agree.
                Assert.Equal(watching && ShouldFade(model, character), fade.IsInTheWay(model));
            }
        }
    }

    // The model takes the place in the fade's list of one that goes in the same frame, after it moved.
    [Fact]
    public void A_model_that_moves_into_the_view_as_another_goes_fades()
    {
        var fade = WatchedCharacter(out _);
        var roof = Roof("roof");
        var aside = Roof("aside");
        // 20 m to the side is well clear of the sight lines, so this model is known to the fade
        // but not in the way.
        aside.Transform.Position = new Vector3(20f, 3f, 0f);
        _host.Run(0.5);
        Assert.False(fade.IsInTheWay(aside));

        aside.Transform.Position = new Vector3(0f, 3f, 0f);
        // The move comes before the removal and both fall between the same two frames. If the
        // place taken over kept the old result, the moved model would stay unfaded.
        EngineObject.DestroyImmediate(roof.GameObject);
        _host.Frame();
        Assert.True(fade.IsInTheWay(aside));
    }

    // Boxes of all sizes around the sight lines, on objects that move, turn, get parts, hide, switch and go,
    // while the character and the camera move too, several changes a frame, seen by two cameras (the
    // second's models are shared, so it works their boxes out at each look): after every frame each model
    // is in the way for each camera exactly when a check of every model against every sight line says so.
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(23)]
    public void The_faded_models_follow_what_moves(int seed)
    {
        var fade = WatchedCharacter(out var character);
        var other = new GameObject("second camera");
        other.Transform.Position = new Vector3(6f, 8f, -4f);
        var second = other.AddComponent<OccluderFade>();
        second.Target = character;
        var random = new Random(seed);
        var models = new List<ModelRenderer>();
        // The character is left out of this list, so it is never switched off, destroyed or given
        // a parent here, and the check needs no test of whether it is active.
        var objects = new List<Transform>();
        ModelRenderer Box(Transform? parent)
        {
            var go = new GameObject("box " + models.Count);
            go.Transform.SetParent(parent);
            // World position between -4 and 4 across, 0 and 7 up, and -9 and 3 along the view, so
            // boxes land on, near and beyond the sight lines.
            go.Transform.Position = new Vector3((random.NextSingle() * 8f) - 4f, random.NextSingle() * 7f, (random.NextSingle() * 12f) - 9f);
            var model = go.AddComponent<ModelRenderer>();
            // Draws 0, 1 or 2 parts. A model without parts has no box and must not count until a
            // later change adds one.
            for (var p = random.Next(3); p > 0; p--)
            {
                AddPart(model);
            }

            models.Add(model);
            objects.Add(go.Transform);
            return model;
        }

        void AddPart(ModelRenderer model) =>
            model.AddPart(PrimitiveShape.Box, new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f), new Vector3(0.2f + (random.NextSingle() * 3f), 0.3f, 0.2f + (random.NextSingle() * 3f)), Color.White);

        for (var i = 0; i < 30; i++)
        {
            // The first six boxes have no parent. Later ones go under an earlier box about half
            // the time, so moving one object can carry several models.
            Box(i > 5 && random.Next(2) == 0 ? objects[random.Next(objects.Count)] : null);
        }

        for (var frame = 0; frame < 200; frame++)
        {
            for (var change = random.Next(5); change > 0; change--)
            {
                objects.RemoveAll(t => t.IsDestroyed);
                // Destroyed models are dropped before the pick, since the cases below add parts to
                // the chosen model or switch its visibility.
                models.RemoveAll(m => m.IsDestroyed);
                var t = objects[random.Next(objects.Count)];
                var model = models[random.Next(models.Count)];
                // Eleven equally likely draws: two of them move an object, and the last makes a
                // new box.
                switch (random.Next(11))
                {
                    case 0:
                    case 1:
                        t.Position += new Vector3((random.NextSingle() * 2f) - 1f, (random.NextSingle() * 2f) - 1f, (random.NextSingle() * 2f) - 1f);
                        break;
                    case 2:
                        t.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6f, random.NextSingle(), 0f);
                        break;
                    case 3:
                        character.Position = new Vector3((random.NextSingle() * 4f) - 2f, 0f, (random.NextSingle() * 4f) - 2f);
                        break;
                    case 4:
                        // Only the first camera moves, so the two must not share results that
                        // depend on where the eye is.
                        fade.Transform.Position = new Vector3((random.NextSingle() * 4f) - 2f, 8f + (random.NextSingle() * 4f), -8f - (random.NextSingle() * 4f));
                        break;
                    case 5:
                        AddPart(model);
                        break;
                    case 6:
                        model.Visible = !model.Visible;
                        break;
                    case 7:
                        t.GameObject.SetActive(!t.GameObject.ActiveSelf);
                        break;
                    case 8:
                        if (objects.Count > 10)
                        {
                            EngineObject.DestroyImmediate(t.GameObject);
                        }

                        break;
                    case 9:
                        var parent = random.Next(3) == 0 ? null : objects[random.Next(objects.Count)];
                        if (parent is null || !parent.IsChildOf(t))
                        {
                            t.SetParent(parent);
                        }

                        break;
                    default:
                        Box(random.Next(2) == 0 ? null : t);
                        break;
                }
            }

            _host.Frame();
            foreach (var m in models)
            {
                // A model destroyed in this round is still listed until the next clean-up, and has
                // no transform to check against.
                if (m.IsAlive())
                {
                    Assert.Equal(InTheWay(fade, m, character), fade.IsInTheWay(m));
                    Assert.Equal(InTheWay(second, m, character), second.IsInTheWay(m));
                }
            }
        }
    }

    // Every model checked against every sight line from the camera to the character.
    private static bool InTheWay(OccluderFade fade, ModelRenderer model, Transform character)
    {
        // A hidden model or one without parts blocks nothing, even when its place is on a sight
        // line.
        if (!ShouldFade(model, character) || !model.Visible || model.Parts.Count == 0)
        {
            return false;
        }

        var eye = fade.Transform.Position;
        var feet = character.Position + new Vector3(0f, 0.1f, 0f);
        var r = fade.FeetRadius;
        // Seven end points: near the ground, at half height and at full height, then four around
        // the feet at FeetRadius along x and z. They must match the lines the fade itself uses, or
        // the two answers will differ.
        Vector3[] sights =
        [
            feet, character.Position + new Vector3(0f, fade.TargetHeight * 0.5f, 0f), character.Position + new Vector3(0f, fade.TargetHeight, 0f),
            feet + new Vector3(r, 0f, 0f), feet - new Vector3(r, 0f, 0f), feet + new Vector3(0f, 0f, r), feet - new Vector3(0f, 0f, r),
        ];
        var world = model.Transform.LocalToWorldMatrix;
        foreach (var part in model.Parts)
        {
            // The box is a least and a greatest corner in world space, so a turned part is judged
            // by those bounds and not by its exact shape.
            ModelRenderer.PartBox(part, world, out var min, out var max);
            foreach (var sight in sights)
            {
                // The box and the hit test are the fade's own helpers, so this comparison tests
                // which models it looks at again after a change, not the geometry itself.
                if (OccluderFade.SegmentHitsBox(eye, sight, min, max))
                {
                    return true;
                }
            }
        }

        return false;
    }
}

/*
 * Checks how the game adapts to a device: the frame rate guard that lowers render quality, the
 * interface scale for the screen shape, and the fake cursor. Components are spawned from small
 * scene texts and driven by hand-made frames, through RunAt for a chosen frame rate and Press for
 * key strokes. Render pipelines and input are static state, so both are reset before and after
 * each test.
 */
using System.Numerics;
using CpiTemplate.Game.Scripts.Utility;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Rendering;
using Engine.Serialization;

namespace Game.Tests.DeviceFit;

public sealed class DeviceFitTests : IDisposable
{
    /// <summary>
    /// The guard compares with 30 frames per second. The two profiles are told apart by name in the
    /// tests; "Full" is the name in force when the guard has changed nothing.
    /// </summary>
    private const string GuardScene = """
        {"objects": [{"name": "Guard", "components": [{"type": "FPSBooster", "fields": {
            "_minFPS": 30,
            "_universalRPMidQuality": {"Name": "Mid", "RenderScale": 0.75, "Effects": true},
            "_universalRPLowQuality": {"Name": "Low", "RenderScale": 0.5, "Effects": false}}}]}]}
        """;

    private readonly HeadlessHost _host = new();

    public DeviceFitTests()
    {
        RenderPipelines.Reset();
        Engine.Input.Input.Reset();
    }

    public void Dispose()
    {
        RenderPipelines.Reset();
        Engine.Input.Input.Reset();
        _host.Dispose();
    }

    /// <summary>
    /// Each rate is held for one decision, at about 3 s and 6 s. 25 then 35 falls below 30 once and
    /// stays at Mid; 25 then 20 falls below twice and ends at Low. 40 then 20 passes the first
    /// check but still goes straight to Low at the second, and 40 then 45 keeps Full.
    /// </summary>
    [Theory]
    [InlineData(25f, 35f, "Mid")]
    [InlineData(25f, 20f, "Low")]
    [InlineData(40f, 20f, "Low")]
    [InlineData(40f, 45f, "Full")]
    public void The_frame_rate_guard_steps_down_at_three_and_six_seconds_when_the_frame_rate_is_low_then_goes(float first, float second, string profile)
    {
        var guard = Spawn(GuardScene).GetComponent<FPSBooster>()!;
        Assert.True(float.IsNaN(guard.AverageFrameRate) || guard.RecordCount == 0);

        // The extra 0.05 s carries the run past the 3 s mark despite rounding to whole frames: at
        // 25 frames per second it is 76 frames, or 3.04 s.
        RunAt(first, 3.05f);
        Assert.Equal(first, guard.AverageFrameRate, 1);
        RunAt(second, 3f);
        Assert.Equal(profile, RenderPipelines.Active.Name);
        // A null default pipeline stands for the full profile, which is the case when no step down
        // happened.
        Assert.Equal(profile, (RenderPipelines.DefaultRenderPipeline ?? RenderProfile.Full).Name);
        Assert.False(guard.IsBoostEnabled);

        // The guard outlives its last decision by 5 s: at about 4.5 s it is still alive, and 0.6 s
        // later it has destroyed itself.
        RunAt(60f, 4.5f);
        Assert.True(guard.IsAlive(), "still there before its 5 s");
        RunAt(60f, 0.6f);
        Assert.False(guard.IsAlive());
    }

    [Fact]
    public void The_guard_keeps_only_its_ring_of_frames_and_waits_while_time_stands_still()
    {
        var guard = Spawn(GuardScene).GetComponent<FPSBooster>()!;
        Time.TimeScale = 0f;
        try
        {
            // These are 450 frames, enough to fill the ring, so RecordCount stops at the buffer
            // size. Frames are recorded even at time scale 0, but the decision clock does not
            // move.
            RunAt(10f, 45f);
            Assert.Equal(FPSBooster.FrameBufferSize, guard.RecordCount);
            Assert.True(guard.IsBoostEnabled, "no decision while time stands still");
            Assert.Equal("Full", RenderPipelines.Active.Name);
        }
        finally
        {
            Time.TimeScale = 1f;
        }

        RunAt(10f, 3.2f);
        Assert.Equal("Mid", RenderPipelines.Active.Name);
    }

    /// <summary>
    /// The factor is the screen's width/height divided by the reference's, 1125/2436 = 0.462.
    /// 1536x2048 gives 0.75/0.462 = 1.624. A square screen would give 2.165 and is held to the 1.7
    /// passed in; 300x2400 would give 0.271 and is held to 0.5.
    /// </summary>
    [Theory]
    [InlineData(1125f, 2436f, 1f)]
    [InlineData(1080f, 2400f, 0.974f)]
    [InlineData(1536f, 2048f, 1.624f)]
    [InlineData(2000f, 2000f, 1.7f)]
    [InlineData(600f, 2400f, 0.541f)]
    [InlineData(300f, 2400f, 0.5f)]
    public void The_interface_scale_follows_the_screen_shape_against_the_reference_phone(float width, float height, float factor) =>
        Assert.Equal(factor, UIScaleUtility.Factor(new Vector2(width, height), new Vector2(1125f, 2436f), 1.7f), 3);

    [Fact]
    public void The_scaler_scales_on_enable_and_restores_on_disable_without_compounding()
    {
        // The screen size is set before the panel is spawned, so its first scaling already uses
        // the factor 1.624 on the authored scale of 2.
        Engine.Input.Input.SetScreenSize(new Vector2(1536f, 2048f));
        var root = Spawn("""
            {"objects": [{"name": "Panel", "scale": [2, 2, 2], "components": [{"type": "UIScaleUtility"}]}]}
            """);
        _host.Frame();
        Assert.Equal(2f * 1.624f, root.Transform.LocalScale.X, 2);

        root.SetActive(false);
        Assert.Equal(2f, root.Transform.LocalScale.X, 4);
        // Switching on again must start from 2 and reach about 3.25; scaling the already scaled
        // value would give about 5.27.
        root.SetActive(true);
        Assert.Equal(2f * 1.624f, root.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void The_fake_cursor_steps_through_its_images_and_space_hides_it_unless_a_step_came_first()
    {
        var root = Spawn("""
            {"objects": [{"name": "Cursor", "components": [{"type": "FakeCursor", "fields": {"_cursors": [{"ref": 1}, {"ref": 2}, {"ref": 3}]}}],
              "children": [{"name": "A", "id": 1}, {"name": "B", "id": 2}, {"name": "C", "id": 3}]}]}
            """);
        var cursor = root.GetComponent<FakeCursor>()!;
        var images = root.Transform.Children.Select(c => c.GameObject).ToArray();
        _host.Frame();
        Assert.False(Cursor.Visible);
        Assert.Equal([true, false, false], images.Select(i => i.ActiveSelf));

        // K steps back and L steps forward, both wrapping round the three images: K goes from 0 to
        // 2, and L from 2 to 0.
        Press(Key.K);
        Assert.Equal(2, cursor.CurrentCursor);
        Press(Key.L);
        Assert.Equal(0, cursor.CurrentCursor);
        Assert.Equal([true, false, false], images.Select(i => i.ActiveSelf));

        // Both keys go down in the same step. The image changes from 0 to 2 and the space is
        // ignored, so the cursor stays shown.
        Press(Key.K, Key.Space);
        Assert.Equal(2, cursor.CurrentCursor);
        Assert.True(cursor.IsShown);

        Press(Key.Space);
        Assert.False(cursor.IsShown);
        Assert.True(Cursor.Visible);
        Assert.False(images[2].ActiveSelf);

        Engine.Input.Input.SetPointer(new Vector2(120, 80), false);
        Press(Key.Space);
        Assert.True(cursor.IsShown);
        Assert.Equal(new Vector2(120, 80), new Vector2(root.Transform.Position.X, root.Transform.Position.Y));

        root.SetActive(false);
        Assert.True(Cursor.Visible);
    }

    /// <summary>
    /// A fixture must hold exactly one root object; Assert.Single fails on none or several.
    /// </summary>
    private static GameObject Spawn(string scene) => EngineObject.Instantiate(Assert.Single(SceneFile.Parse(scene, "fixture")!));

    /// <summary>
    /// Input's frame begins before the keys go down, so the single world step sees them as newly
    /// pressed. They are released after the step, which lets the next call press the same key
    /// again, as the two presses of Space in a row need.
    /// </summary>
    private void Press(params Key[] keys)
    {
        Engine.Input.Input.BeginFrame();
        foreach (var key in keys)
        {
            Engine.Input.Input.SetKey(key, true);
        }

        _host.World.Step(1f / 60f);
        foreach (var key in keys)
        {
            Engine.Input.Input.SetKey(key, false);
        }
    }

    /// <summary>
    /// Plays whole frames of equal length, so the time covered is rounded to the nearest frame: 3.2
    /// s at 10 frames per second is 32 frames of 0.1 s.
    /// </summary>
    private void RunAt(float framesPerSecond, float seconds)
    {
        var frames = (int)MathF.Round(seconds * framesPerSecond);
        for (var i = 0; i < frames; i++)
        {
            _host.Frame(1f / framesPerSecond);
        }
    }
}

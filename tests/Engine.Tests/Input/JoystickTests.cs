/*
 * Drives a joystick component with simulated pointer, key and gamepad input and checks the axes it
 * reports. Input is set first and a frame is run after it, so that the stick can take it in before
 * it is read. The input state is static, so it is reset before and after each test; otherwise a
 * key or pointer held in one test would still be held in the next.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using EInput = Engine.Input.Input;
using Engine.Input;

namespace Engine.Tests.Input;

public sealed class JoystickTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Joystick _stick;

    public JoystickTests()
    {
        EInput.Reset();
        _stick = new GameObject("joystick").AddComponent<Joystick>();
        _stick.Radius = 100f;
    }

    public void Dispose()
    {
        EInput.Reset();
        _host.Dispose();
    }

    private void Pointer(float x, float y, bool held)
    {
        EInput.SetPointer(new Vector2(x, y), held);
        _host.Frame();
    }

    /// <summary>
    /// With a radius of 100 and the press at (100, 100), a drag to (150, 100) gives 50 / 100 = 0.5.
    /// Longer drags are cut to length 1 and keep their direction: an offset of (-300, 300) becomes
    /// (-0.7071, 0.7071).
    /// </summary>
    [Theory]
    [InlineData(150f, 100f, 0.5f, 0f)]
    [InlineData(100f, 20f, 0f, -0.8f)]
    [InlineData(400f, 100f, 1f, 0f)]
    [InlineData(-200f, 400f, -0.7071f, 0.7071f)]
    public void The_joystick_appears_where_the_pointer_goes_down_and_its_axes_follow_the_drag(float x, float y, float h, float v)
    {
        Pointer(100, 100, true);
        Assert.True(_stick.IsPressed);
        Assert.Equal(new Vector2(100, 100), _stick.Centre);

        Pointer(x, y, true);

        Assert.Equal(h, _stick.Horizontal, 3);
        Assert.Equal(v, _stick.Vertical, 3);
        Assert.True(Vector2.Distance(_stick.Handle, _stick.Centre) <= 100.01f);

        Pointer(x, y, false);
        Assert.False(_stick.IsPressed);
        Assert.Equal(Vector2.Zero, _stick.Direction);
    }

    [Fact]
    public void A_forced_release_holds_the_axes_at_zero_until_the_pointer_is_pressed_again()
    {
        Pointer(100, 100, true);
        Pointer(200, 100, true);
        Assert.Equal(1f, _stick.Horizontal);

        _stick.Release();
        Assert.Equal(Vector2.Zero, _stick.Direction);
        // The pointer is still down, so moving it must not take hold of the stick again. That
        // needs the pointer to go up and down, which also sets a new centre.
        Pointer(250, 100, true);
        Assert.Equal(Vector2.Zero, _stick.Direction);
        Assert.False(_stick.IsPressed);

        Pointer(250, 100, false);
        Pointer(300, 300, true);
        Pointer(300, 350, true);
        Assert.Equal(0.5f, _stick.Vertical, 3);
        Assert.Equal(new Vector2(300, 300), _stick.Centre);
    }

    [Fact]
    public void Keys_drive_the_axes_while_the_pointer_is_up_and_the_gamepad_when_no_key_is_held()
    {
        EInput.SetGamepad(true, new Vector2(0.3f, -0.4f));
        _host.Frame();
        Assert.Equal(new Vector2(0.3f, -0.4f), _stick.Direction);

        // The gamepad stays pushed but gives way to the keys. Two keys at right angles give a
        // vector of length 1, not (1, 1).
        EInput.SetKey(Key.W, true);
        EInput.SetKey(Key.Right, true);
        _host.Frame();
        Assert.Equal(0.7071f, _stick.Horizontal, 3);
        Assert.Equal(0.7071f, _stick.Vertical, 3);

        EInput.SetKey(Key.Right, false);
        EInput.SetKey(Key.W, false);
        EInput.SetKey(Key.A, true);
        _host.Frame();
        Assert.Equal(new Vector2(-1, 0), _stick.Direction);

        // A and the gamepad are both still held here, and the pointer overrides them.
        Pointer(100, 100, true);
        Pointer(100, 150, true);
        Assert.Equal(new Vector2(0, 0.5f), _stick.Direction);
    }

    [Fact]
    public void A_hidden_joystick_reads_zero_and_does_not_grab_a_pointer_already_down_when_shown()
    {
        Pointer(100, 100, true);
        _stick.GameObject.SetActive(false);
        Pointer(200, 100, true);
        Assert.Equal(Vector2.Zero, _stick.Direction);

        _stick.GameObject.SetActive(true);
        Pointer(250, 100, true);
        Assert.Equal(Vector2.Zero, _stick.Direction);
    }
}

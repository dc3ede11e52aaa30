/*
 * Follows input from raw device values to the axes and keys the game reads, using made-up frames
 * in place of a window. Stick math shapes a vector, the floating joystick turns pointer drags into
 * one, and DesktopInput combines joystick, gamepad and keys. The joystick and DesktopInput keep
 * state between calls, so the order of Update or Feed calls in a test is the scenario itself.
 * Pointer and gamepad y grow downward while the game's vertical axis grows forward, so their sign
 * is flipped on the way. The key table and the haptics player are tested on their own at the end.
 */
using System.Numerics;
using Raylib_cs;
using Tideworks.Desktop.Input;
using Tideworks.Engine;

namespace Tideworks.Desktop.Tests;

public class StickMathTests
{
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]       // inside the dead zone
    [InlineData(0.2f, 0f, 0f, 0f)]       // on its edge
    [InlineData(0.6f, 0f, 0.5f, 0f)]     // rescaled: (0.6 - 0.2) / 0.8
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(1f, 1f, 0.7071f, 0.7071f)] // a corner is clamped to length 1
    public void Dead_zone_rescales_and_clamps(float x, float y, float ex, float ey)
    {
        // Without the rescale the value would jump from 0 to 0.2 when the stick leaves the dead
        // zone. The corner (1, 1) has length 1.414, and cutting that to 1 leaves 0.7071 on each
        // axis.
        var v = StickMath.ApplyDeadZone(new Vector2(x, y), 0.2f);
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }

    [Fact]
    public void Clamp_keeps_short_vectors_and_drops_nan()
    {
        // This vector has length 0.5 and must come back unchanged, so it is compared without a
        // tolerance.
        Assert.Equal(new Vector2(0.3f, -0.4f), StickMath.ClampLength(new Vector2(0.3f, -0.4f)));
        Assert.Equal(1f, StickMath.ClampLength(new Vector2(3, 4)).Length(), 5);
        // NaN would spread through any sum it enters, so it is turned into no movement here.
        Assert.Equal(Vector2.Zero, StickMath.ClampLength(new Vector2(float.NaN, float.NaN)));
    }
}

public class FloatingJoystickTests
{
    /// <summary>
    /// The screen height in pixels. A third of it is 240, so a press at y = 500 lies in the zone
    /// that starts the joystick and one at y = 100 does not.
    /// </summary>
    private const float H = 720f;

    [Fact]
    public void A_press_in_the_lower_two_thirds_starts_it_and_a_drag_right_and_up_reads_right_and_forward()
    {
        // With no dead zone the value is simply the offset divided by the radius, which keeps the
        // expected numbers plain.
        var j = new FloatingJoystick { DeadZone = 0f };
        j.Update(new Vector2(600, 500), down: true, pressedThisFrame: true, pressStartedOnUi: false, H);
        Assert.True(j.Active);
        // The base is placed under the press, so the offset is zero until the pointer moves.
        Assert.Equal(Vector2.Zero, j.Value);
        // Half a radius to the right and half a radius less in y, which is up on the screen, gives
        // 0.5 on both axes. The length is 0.707, so the clamp plays no part.
        j.Update(new Vector2(600 + j.Radius / 2, 500 - j.Radius / 2), true, false, false, H);
        Assert.Equal(0.5f, j.Value.X, 3);
        Assert.Equal(0.5f, j.Value.Y, 3);
    }

    [Theory]
    [InlineData(100f, false, false)]  // upper third
    [InlineData(500f, true, false)]   // on a UI element
    [InlineData(500f, false, true)]
    public void Where_a_press_may_start_it(float y, bool onUi, bool starts)
    {
        var j = new FloatingJoystick();
        j.Update(new Vector2(300, y), true, true, onUi, H);
        Assert.Equal(starts, j.Active);
    }

    [Fact]
    public void Dragging_past_the_rim_pulls_the_base_and_the_value_stays_at_length_one()
    {
        var j = new FloatingJoystick { DeadZone = 0f };
        j.Update(new Vector2(400, 500), true, true, false, H);
        // The pointer is now five radii from the base. The base is pulled after it until one
        // radius remains, so it moves four radii and the value stays at full length.
        j.Update(new Vector2(400 + 5 * j.Radius, 500), true, false, false, H);
        Assert.Equal(1f, j.Value.Length(), 4);
        Assert.Equal(400 + 4 * j.Radius, j.Origin.X, 2);
        // Back toward the (moved) base: half way reads half.
        j.Update(new Vector2(j.Origin.X + j.Radius / 2, 500), true, false, false, H);
        Assert.Equal(0.5f, j.Value.X, 3);
    }

    [Fact]
    public void Released_it_reads_zero_and_the_knob_scales_with_the_screen()
    {
        var j = new FloatingJoystick();
        j.Update(new Vector2(400, 500), true, true, false, H);
        j.Update(new Vector2(480, 500), true, false, false, H);
        Assert.NotEqual(Vector2.Zero, j.Value);
        // Release is told by down being false. The pointer is still away from the base, so the
        // zero comes from the release and not from the position.
        j.Update(new Vector2(480, 500), false, false, false, H);
        Assert.False(j.Active);
        Assert.Equal(Vector2.Zero, j.Value);
        // The height is doubled to 1440, and the radius must then be twice BaseRadius, so the knob
        // keeps its share of the screen.
        j.Update(new Vector2(0, 1000), true, true, false, 1440);
        Assert.Equal(2 * j.BaseRadius, j.Radius, 3);
    }
}

public class DesktopInputTests
{
    /// <summary>
    /// Builds one frame of device state on a 1280 by 720 screen. The defaults stand for untouched
    /// devices, so a test names only what it uses.
    /// </summary>
    private static DeviceFrame Frame(Vector2 pointer = default, bool down = false, bool pressed = false, Vector2 pad = default,
        bool left = false, bool right = false, bool up = false, bool downKey = false) =>
        new() { Pointer = pointer, PointerDown = down, PointerPressed = pressed, Gamepad = pad, KeyLeft = left, KeyRight = right, KeyUp = up, KeyDown = downKey, ScreenWidth = 1280, ScreenHeight = 720 };

    [Theory]
    [InlineData(false, true, false, false, 1f, 0f)]
    [InlineData(true, false, false, false, -1f, 0f)]
    [InlineData(false, false, true, false, 0f, 1f)]
    [InlineData(false, true, true, false, 0.7071f, 0.7071f)] // diagonal keys are not faster
    [InlineData(true, true, false, false, 0f, 0f)]           // opposite keys cancel
    public void Keys_give_axes(bool left, bool right, bool up, bool down, float h, float v)
    {
        var input = new DesktopInput();
        input.Feed(Frame(left: left, right: right, up: up, downKey: down));
        Assert.Equal(h, input.Horizontal, 3);
        Assert.Equal(v, input.Vertical, 3);
    }

    [Fact]
    public void Gamepad_stick_has_a_dead_zone_its_y_is_flipped_and_the_sum_of_devices_is_clamped()
    {
        var input = new DesktopInput { GamepadDeadZone = 0.2f };
        // The length of (0.1, 0.1) is 0.141, which is inside the dead zone of 0.2, so both axes
        // are exactly 0.
        input.Feed(Frame(pad: new Vector2(0.1f, 0.1f)));
        Assert.Equal((0f, 0f), (input.Horizontal, input.Vertical));
        input.Feed(Frame(pad: new Vector2(0f, -1f)));   // pushed up on the pad reads forward
        Assert.Equal(1f, input.Vertical, 4);
        // The stick and the two keys together point right and forward with a length above 1, so
        // the sum has to be cut.
        input.Feed(Frame(pad: new Vector2(1f, 0f), right: true, up: true));
        Assert.Equal(1f, new Vector2(input.Horizontal, input.Vertical).Length(), 4);
        // Clamping each axis alone would give (1, 1). A larger horizontal part shows that the
        // vector is shortened as a whole and keeps its direction.
        Assert.True(input.Horizontal > input.Vertical);
    }

    [Fact]
    public void A_press_on_the_ui_reaches_the_ui_but_does_not_start_the_joystick()
    {
        var input = new DesktopInput { IsOverUi = p => p.X < 200 };
        input.Feed(Frame(new Vector2(100, 600), down: true, pressed: true));
        Assert.True(input.PointerPressedThisFrame);
        Assert.True(input.PointerDown);
        Assert.Equal(new Vector2(100, 600), input.PointerPosition);
        // The pointer is dragged off the UI while still held. A joystick starts only on a new
        // press, so this must not move the player.
        input.Feed(Frame(new Vector2(300, 600), down: true));
        Assert.False(input.Joystick.Active);
        Assert.Equal(0f, input.Horizontal);

        // The pointer is up in this frame, which ends the press that began on the UI. The next
        // press, outside the UI, may then start the joystick.
        input.Feed(Frame(new Vector2(300, 600)));
        input.Feed(Frame(new Vector2(400, 600), down: true, pressed: true));
        input.Feed(Frame(new Vector2(480, 600), down: true));
        Assert.True(input.Joystick.Active);
        Assert.True(input.Horizontal > 0.5f);
    }

    [Fact]
    public void Keys_pressed_this_frame_map_to_engine_keys_until_cleared()
    {
        var input = new DesktopInput();
        input.SetPressed(KeyMap.ToEngine(KeyboardKey.B));
        input.SetPressed(KeyMap.ToEngine(KeyboardKey.Five));
        Assert.True(input.WasKeyPressed(Key.B));
        Assert.True(input.WasKeyPressed(Key.Digit5));
        Assert.False(input.WasKeyPressed(Key.C));
        // Pressed keys stay set until they are cleared, so without this step in each frame one
        // press would count again and again.
        input.ClearPressed();
        Assert.False(input.WasKeyPressed(Key.B));
    }

    [Fact]
    public void The_override_replaces_the_devices()
    {
        var input = new DesktopInput { Override = new Vector2(1, 0) };
        // The left key alone would read -1, and adding it to the override would give 0. The result
        // of 1 shows that the devices are ignored.
        input.Feed(Frame(left: true));
        Assert.Equal((1f, 0f), (input.Horizontal, input.Vertical));
    }
}

public class KeyMapTests
{
    /// <summary>
    /// Several device keys may share one engine key, as both Enter keys do. A key without an entry
    /// gives Key.None and does not throw.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Zero, Key.Digit0)]
    [InlineData(KeyboardKey.Nine, Key.Digit9)]
    [InlineData(KeyboardKey.F1, Key.F1)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.Tab, Key.Tab)]
    [InlineData(KeyboardKey.Backspace, Key.Backspace)]
    [InlineData(KeyboardKey.Up, Key.Up)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    [InlineData(KeyboardKey.LeftShift, Key.None)]
    public void Device_keys_map_to_engine_keys(KeyboardKey device, Key engine) => Assert.Equal(engine, KeyMap.ToEngine(device));

    [Fact]
    public void Every_engine_key_has_a_device_key()
    {
        // Walking the enum makes this fail when a Key member is added without an entry in
        // KeyMap.Table. None is skipped because it stands for no key.
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            Assert.Contains(KeyMap.Table, e => e.Engine == k);
        }
    }
}

public class HapticsPlayerTests
{
    [Fact]
    public void With_a_gamepad_presets_rumble_and_without_one_they_nudge_the_camera_briefly()
    {
        bool pad = true;
        var rumbles = new List<(float, float, float)>();
        // The player asks for the gamepad through a delegate that reads the local variable, so
        // setting pad to false below acts like unplugging it. Rumble calls are only recorded.
        var h = new HapticsPlayer(() => pad, (l, r, s) => rumbles.Add((l, r, s)));
        h.Play(HapticPreset.LightImpact);
        h.Play(HapticPreset.MediumImpact);
        Assert.Equal(2, rumbles.Count);
        Assert.True(rumbles[1].Item1 > rumbles[0].Item1);
        h.Advance(0.01f);
        Assert.Equal(Vector2.Zero, h.CameraNudge);

        pad = false;
        h.Play(HapticPreset.MediumImpact);
        h.Advance(0.01f);
        float first = h.CameraNudge.Length();
        // The nudge must be there but small: more than nothing and at most 0.2 long.
        Assert.InRange(first, 1e-4f, 0.2f);
        // A further 0.3 seconds pass, after which the nudge must be exactly zero, so the camera is
        // not left off its place.
        for (int i = 0; i < 30; i++) h.Advance(0.01f);
        Assert.Equal(Vector2.Zero, h.CameraNudge);
        // The count is still 2, so the preset played without a gamepad sent no rumble.
        Assert.Equal(2, rumbles.Count);
    }
}

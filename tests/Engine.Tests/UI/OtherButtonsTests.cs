using System.Numerics;
using Flowerbed.Engine.Host;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class OtherButtonsTests
{
    public OtherButtonsTests() => EngineLoop.ResetEngine();

    [Fact]
    public void The_right_and_middle_buttons_give_their_presses_releases_and_held_state_frame_by_frame()
    {
        // (held, pressed since the last frame) -> (down, held, up) of the right button.
        var frames = new (int held, int pressed, bool down, bool isHeld, bool up)[]
        {
            (0, 0, false, false, false),
            (2, 2, true, true, false),   // pressed and still held
            (2, 0, false, true, false),  // held on
            (0, 0, false, false, true),  // let go
            (0, 2, true, false, true),   // pressed and let go between two frames
            (2, 0, true, true, false),   // a source that only knows the held state
            (0, 0, false, false, true),
        };
        foreach (var f in frames)
        {
            Input.SetOtherInput(f.held, f.pressed, Vector2.Zero);
            Assert.Equal((f.down, f.isHeld, f.up), (Input.GetMouseButtonDown(1), Input.GetMouseButton(1), Input.GetMouseButtonUp(1)));
            Assert.False(Input.GetMouseButton(2) || Input.GetMouseButtonDown(2));
        }

        // The primary button is not theirs to set; a button index out of range reads as up.
        Input.SetOtherInput(~0, ~0, Vector2.Zero);
        Assert.False(Input.GetMouseButton(0) || Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(2) && Input.GetMouseButtonDown(2));
        Assert.False(Input.GetMouseButton(-1) || Input.GetMouseButton(40));
    }

    [Fact]
    public void The_headless_host_hands_on_a_right_click_and_the_stick_and_a_damaged_stick_reads_as_rest()
    {
        var host = new HeadlessHost();
        host.ClickButton(1);
        host.SetPadStick(new Vector2(0.5f, -2f));
        host.Frame();
        Assert.True(Input.GetMouseButtonDown(1) && Input.GetMouseButtonUp(1) && !Input.GetMouseButton(1));
        Assert.Equal(new Vector2(0.5f, -1f), Input.PadStick);
        host.Frame();
        Assert.False(Input.GetMouseButtonDown(1));
        Assert.Equal(new Vector2(0.5f, -1f), Input.PadStick);

        host.SetPadStick(new Vector2(float.NaN, 1));
        host.Frame();
        Assert.Equal(Vector2.Zero, Input.PadStick);
    }
}

/*
 * Checks the polled Input state, and camera projection, against a headless host. Device calls
 * queue raw input, NextFrame closes one frame's share of it, and each host.Step consumes one such
 * frame, so a test can script several frames first and then step through them with assertions.
 * Input is static and shows only the latest frame, so values have to be read between steps.
 * Positions are in pixels from the bottom left of a 1136 by 640 screen.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.UI;

public class InputTests
{
    /// <summary>
    /// Finger 3 goes through Began, Stationary, Ended; finger 5 through Began, Moved, Stationary.
    /// The mouse button is held throughout but adds no touch while a finger is present, hence a
    /// count of 2 and not 3.
    /// </summary>
    [Fact]
    public void Fingers_begin_without_movement_move_lift_and_are_gone_the_frame_after_while_the_mouse_stands_aside()
    {
        using var host = new HeadlessHost();
        host.Device.MoveMouse(new Vector2(10f, 10f));
        host.Device.PressMouse();
        host.Device.Touch(3, new Vector2(100f, 100f));
        host.Device.Touch(5, new Vector2(200f, 100f));
        host.Device.NextFrame();
        host.Device.Touch(5, new Vector2(230f, 90f));
        host.Device.NextFrame();
        host.Device.ReleaseTouch(3, new Vector2(100f, 100f));
        host.Device.NextFrame();

        host.Step();
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal((3, TouchPhase.Began, Vector2.Zero), (Input.GetTouch(0).FingerId, Input.GetTouch(0).Phase, Input.GetTouch(0).DeltaPosition));
        Assert.Equal(5, Input.GetTouch(1).FingerId);
        host.Step();
        Assert.Equal((TouchPhase.Stationary, TouchPhase.Moved), (Input.GetTouch(0).Phase, Input.GetTouch(1).Phase));
        // From (200, 100) to (230, 90) is (30, -10), measured against the frame before.
        Assert.Equal(new Vector2(30f, -10f), Input.GetTouch(1).DeltaPosition);
        host.Step();
        Assert.Equal((TouchPhase.Ended, TouchPhase.Stationary), (Input.GetTouch(0).Phase, Input.GetTouch(1).Phase));
        host.Step();
        Assert.Equal(1, Input.TouchCount);
        // GetTouch takes an index, not a finger id: once finger 3 is gone, finger 5 moves down
        // from index 1 to 0.
        Assert.Equal(5, Input.GetTouch(0).FingerId);
        host.Device.ReleaseTouch(5, new Vector2(230f, 90f));
        host.Step();
        // The first step reports finger 5 as ended, and only the second drops it.
        host.Step();
        // Without fingers the held mouse button is touch 0 again.
        Assert.Equal((1, 0), (Input.TouchCount, Input.GetTouch(0).FingerId));
    }

    /// <summary>
    /// Move and press fall in the same frame, so the jump to (300, 200) must not show up as the new
    /// touch's delta.
    /// </summary>
    [Fact]
    public void The_mouse_touch_begins_where_the_press_lands()
    {
        using var host = new HeadlessHost();
        host.Device.MoveMouse(new Vector2(300f, 200f));
        host.Device.PressMouse();
        host.Step();
        Assert.Equal((TouchPhase.Began, Vector2.Zero), (Input.GetTouch(0).Phase, Input.GetTouch(0).DeltaPosition));
    }

    /// <summary>
    /// Scripts press, scroll and release as three frames. The held state is true from the press
    /// until the frame before the release, while the down and up flags each last one frame. The
    /// mouse touch runs in step with it as Began, Stationary, Ended.
    /// </summary>
    [Fact]
    public void KeysAndButtonsAreDownForOneFrameHeldUntilReleased()
    {
        using var host = new HeadlessHost();
        host.Device.PressKey(KeyCode.Space);
        host.Device.MoveMouse(new Vector2(100f, 50f));
        host.Device.PressMouse();
        host.Device.NextFrame();
        host.Device.Scroll(1.5f);
        host.Device.NextFrame();
        host.Device.ReleaseKey(KeyCode.Space);
        host.Device.ReleaseMouse();

        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space) && Input.GetKey(KeyCode.Space) && !Input.GetKeyUp(KeyCode.Space));
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0));
        Assert.Equal(new Vector3(100f, 50f, 0f), Input.MousePosition);
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);

        host.Step();
        Assert.True(!Input.GetKeyDown(KeyCode.Space) && Input.GetKey(KeyCode.Space));
        Assert.Equal(1.5f, Input.GetAxis(Input.ScrollAxis));
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);

        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Space) && !Input.GetKey(KeyCode.Space));
        Assert.True(Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        // Scroll belongs to a single frame: the 1.5 of the frame before is not carried over.
        Assert.Equal(0f, Input.MouseScrollDelta.y);

        host.Step();
        Assert.Equal(0, Input.TouchCount);
        Assert.False(Input.AnyKey);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void Simulated_clicks_press_and_release_at_their_points_in_turn_over_the_device_then_hand_the_pointer_back()
    {
        using var host = new HeadlessHost();
        host.Device.MoveMouse(new Vector2(10f, 10f));
        host.Step();
        Input.SimulateClick(new Vector2(300f, 200f));
        Input.SimulateClick(new Vector2(50f, 60f), 1);
        // The device's own pointer moves meanwhile; the clicks stand where they were asked for.
        host.Device.MoveMouse(new Vector2(20f, 20f));

        var seen = new List<(Vector3 At, bool Down0, bool Up0, bool Down1, bool Up1)>();
        // Two clicks take two frames each, one to press and one to release. The fifth frame shows
        // the device's pointer again, at (20, 20), where it moved in the meantime.
        for (var i = 0; i < 5; i++)
        {
            host.Step();
            seen.Add((Input.MousePosition, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.GetMouseButtonDown(1), Input.GetMouseButtonUp(1)));
        }
        Assert.Equal(new (Vector3, bool, bool, bool, bool)[]
        {
            (new Vector3(300f, 200f, 0f), true, false, false, false),
            (new Vector3(300f, 200f, 0f), false, true, false, false),
            (new Vector3(50f, 60f, 0f), false, false, true, false),
            (new Vector3(50f, 60f, 0f), false, false, false, true),
            (new Vector3(20f, 20f, 0f), false, false, false, false),
        }, seen);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.SimulateClick(Vector2.Zero, 3));
    }

    [Fact]
    public void MainCameraProjectsWorldPointsToTheScreen()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.Main);
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        // With a 90 degree vertical field of view the visible half height equals the distance, as
        // tan 45 is 1. That puts y = 10 at depth 10 exactly on the top edge, 640.
        cam.FieldOfView = 90f;
        Assert.Same(cam, Camera.Main);

        var centre = cam.WorldToScreenPoint(new Vector3(0f, 0f, 10f));
        Assert.Equal(new Vector3(568f, 320f, 10f), centre);
        // At 45 degrees up the point is on the top edge.
        var top = cam.WorldToScreenPoint(new Vector3(0f, 10f, 10f));
        Assert.Equal(640f, top.y, 3);
        // The z of a screen point is its depth along the view, so a negative value marks a point
        // behind the camera.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0f, 0f, -5f)).z < 0f);

        go.Transform.Position = new Vector3(5f, 0f, 0f);
        // Turned 90 degrees about y, the camera faces +x, so x = 15 seen from x = 5 is 10 ahead
        // and in the middle of the screen.
        go.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        var ahead = cam.WorldToScreenPoint(new Vector3(15f, 0f, 0f));
        Assert.Equal(568f, ahead.x, 2);
        Assert.Equal(10f, ahead.z, 3);

        var ray = cam.ScreenPointToRay(new Vector3(568f, 320f, 0f));
        Assert.True(Vector3.Distance(ray.direction, Vector3.Right) < 1e-4f);
        cam.Enabled = false;
        Assert.Null(Camera.Main);
    }
}

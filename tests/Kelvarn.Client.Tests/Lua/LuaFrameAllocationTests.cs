/*
 * Runs a Lua late-loop callback that finds an object and reads its position, and requires that
 * steady frames allocate no managed bytes on the test's thread.
 */
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Lua;

[Collection("Lua")]
public class LuaFrameAllocationTests
{
    [Fact]
    public void A_script_reading_the_camera_each_frame_allocates_nothing_once_frames_are_steady()
    {
        using var w = new ScriptSceneWorld();
        // The recorder's draw log is the tests' own bookkeeping, not the frame's.
        w.Scene.W.Host.Recorder.RecordDraws = false;
        var camera = new GameObject("Watch Point");
        camera.Transform.Position = new Vector3(1f, 2f, 3f);
        w.Vm.DoString("""
            local GameObject = Kelvarn.Engine.GameObject
            sum, n = 0, 0
            Kelvarn.KvLuaCore.onLateLoop = function()
                local c = GameObject.Find("Watch Point")
                local p = c.Transform.Position
                sum, n = sum + p.x, n + 1
            end
            """);
        // The first 300 steps let caches and reusable boxes fill before the baseline is taken.
        w.Scene.Step(300);
        var before = GC.GetAllocatedBytesForCurrentThread();
        w.Scene.Step(600);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // Every frame read the camera's place.
        var frames = Convert.ToInt64(w.Vm.GetGlobal("n"), System.Globalization.CultureInfo.InvariantCulture);
        // At most one run per step gives 900; at least 600 covers the measured stretch.
        Assert.InRange(frames, 600, 900);
        // The object's x is 1, so the sum equals the run count only if each read was right.
        Assert.Equal((double)frames, Convert.ToDouble(w.Vm.GetGlobal("sum"), System.Globalization.CultureInfo.InvariantCulture));
    }
}

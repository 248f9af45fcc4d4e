/*
 * Checks how long debug lines stay on screen and when overlay drawers are called. Both tests step
 * a HeadlessHost holding one camera by 0.1 s at a time and count recorded lines by colour, so each
 * kind of line has a colour of its own. The counts cover the latest frame: the one-frame red line
 * is found after its step and gone later.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.Rendering;

public class DebugLineDurationTests
{
    private sealed class Drawer : IDebugOverlayDrawer
    {
        public int Calls;

        public void OnDrawDebugOverlay()
        {
            Calls++;
            Graphics.DrawLine(Vector3.Zero, Vector3.Up, Color.Blue);
        }
    }

    private static int Count(HeadlessHost host, Color color) => host.Recorder.Lines.Count(l => l.Line.Color == color);

    [Fact]
    public void ALineWithADurationIsDrawnForThatLongOfFramesThenGoes()
    {
        using var host = new HeadlessHost();
        new GameObject("camera").AddComponent<Camera>();
        host.Step(0.1f);
        Graphics.DrawLine(Vector3.Zero, Vector3.Right, Color.Green, 1f);
        Graphics.DrawLine(Vector3.Zero, Vector3.Forward, Color.Red);

        var shown = 0;
        host.Step(0.1f);
        Assert.Equal(1, Count(host, Color.Red));
        for (var i = 0; i < 20; i++)
        {
            // Counted before stepping, so the first pass reads the frame already stepped above.
            // Twenty passes span 2 s, twice the line's duration, leaving time to see it end.
            shown += Count(host, Color.Green) > 0 ? 1 : 0;
            host.Step(0.1f);
        }
        // Drawn in the frames of the second after it was asked for (nine or ten frames of 0.1 s, by rounding); the one-frame line once.
        Assert.InRange(shown, 9, 10);
        Assert.Equal(0, Count(host, Color.Green));
        Assert.Equal(0, Count(host, Color.Red));
    }

    [Fact]
    public void TheOverlayDrawersDrawOnlyWhileTheDebugLinesSwitchIsOn()
    {
        using var host = new HeadlessHost();
        new GameObject("camera").AddComponent<Camera>();
        var drawer = new Drawer();
        DebugOverlay.Add(drawer);
        // Adding the same drawer again must not make it draw twice: one enabled frame below gives
        // one call.
        DebugOverlay.Add(drawer);
        host.Step(0.1f);
        Assert.Equal(0, drawer.Calls);
        Assert.Equal(0, Count(host, Color.Blue));

        DebugOverlay.Enabled = true;
        host.Step(0.1f);
        Assert.Equal(1, drawer.Calls);
        Assert.Equal(1, Count(host, Color.Blue));

        DebugOverlay.Remove(drawer);
        host.Step(0.1f);
        Assert.Equal(1, drawer.Calls);
        Assert.Equal(0, Count(host, Color.Blue));
    }
}

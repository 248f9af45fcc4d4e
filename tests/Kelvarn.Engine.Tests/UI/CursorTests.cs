/*
 * Drives the cursor through a headless host, running a Step after each change so that the recorder
 * shows what the new frame drew. The null checks cover no image set, a hidden cursor and a cleared
 * image.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.UI;

public class CursorTests
{
    [Fact]
    public void ACursorImageIsDrawnWithItsHotSpotOnThePointerAndOutlivesItsAsset()
    {
        using var host = new HeadlessHost();
        var image = new Texture2D(8, 4);
        host.Device.MoveMouse(new Vector2(100f, 600f));
        host.Step(0.02f);
        Assert.Null(host.Recorder.CursorDrawn);

        Cursor.SetCursor(image, new Vector2(2f, 1f), CursorMode.Auto);
        // The next frame must still draw an 8 by 4 image, so the cursor cannot depend on the
        // caller's texture staying alive.
        EngineObject.DestroyImmediate(image);
        host.Step(0.02f);
        var drawn = host.Recorder.CursorDrawn!.Value;
        // The pointer is 600 px from the bottom of a 640 px screen: 40 px from the top, less the hot spot.
        Assert.Equal(new Vector2(98f, 39f), drawn.TopLeft);
        Assert.Equal((8, 4), (drawn.Texture.Width, drawn.Texture.Height));

        Cursor.Visible = false;
        host.Step(0.02f);
        Assert.Null(host.Recorder.CursorDrawn);
        Cursor.Visible = true;
        Cursor.SetCursor(null, Vector2.Zero, CursorMode.Auto);
        host.Step(0.02f);
        Assert.Null(host.Recorder.CursorDrawn);
        Assert.False(EngineObject.IsAlive(drawn.Texture));
    }
}

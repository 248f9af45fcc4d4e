/*
 * Checks that images decode to the right pixels and that sprites select the right part of a
 * texture. Pixel coordinates start at the bottom left while PNG and JPG store rows from the top,
 * so the tests read pixels whose row matters. LoadImage reports failure by returning false and
 * Texture2D.LoadFromFile by returning null, both with a logged error. The sprite test follows a
 * pixel rectangle through its UVs into the vertices of the generated mesh.
 */
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Engine.Tests.UI;

public class TextureTests
{
    [Fact]
    public void PngRoundTripKeepsPixelsWithTheOriginBottomLeft()
    {
        using var host = new HeadlessHost();
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, new Color(1f, 0f, 0f, 1f));
        // An alpha of 0.5 is 127.5 out of 255 and is expected back as 128, so the conversion to
        // bytes rounds up here instead of truncating.
        t.SetPixel(2, 1, new Color(0f, 0f, 1f, 0.5f));
        // This point lies outside the 3x2 texture. A write clamped to the nearest pixel would
        // replace the blue at (2, 1), which is checked below.
        t.SetPixel(9, 9, new Color(0f, 1f, 0f, 1f));
        t.Apply();
        var png = t.EncodeToPng();
        Assert.Equal(0x89, png[0]);

        var back = new Texture2D(1, 1);
        // Loading replaces the size as well as the pixels, from 1x1 to 3x2.
        Assert.True(back.LoadImage(png));
        Assert.Equal(3, back.Width);
        Assert.Equal(2, back.Height);
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)back.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), (Color32)back.GetPixel(2, 1));
        Assert.Equal(new Color32(0, 0, 0, 0), (Color32)back.GetPixel(1, 0));

        var file = Path.Combine(host.TemporaryFolder, "t.png");
        File.WriteAllBytes(file, png);
        var loaded = Texture2D.LoadFromFile(file);
        Assert.NotNull(loaded);
        Assert.Equal(back.GetPixels32(), loaded!.GetPixels32());
    }

    /// <summary>A 16x16 JPG: red top half, blue bottom half.</summary>
    private const string RedOverBlueJpg = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wCEAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMUFRUVDA8XGBYUGBIUFRQBAwQEBQQFCQUFCRQNCw0UFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFP/AABEIABAAEAMBIgACEQEDEQH/xAGiAAABBQEBAQEBAQAAAAAAAAAAAQIDBAUGBwgJCgsQAAIBAwMCBAMFBQQEAAABfQECAwAEEQUSITFBBhNRYQcicRQygZGhCCNCscEVUtHwJDNicoIJChYXGBkaJSYnKCkqNDU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6g4SFhoeIiYqSk5SVlpeYmZqio6Slpqeoqaqys7S1tre4ubrCw8TFxsfIycrS09TV1tfY2drh4uPk5ebn6Onq8fLz9PX29/j5+gEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoLEQACAQIEBAMEBwUEBAABAncAAQIDEQQFITEGEkFRB2FxEyIygQgUQpGhscEJIzNS8BVictEKFiQ04SXxFxgZGiYnKCkqNTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqCg4SFhoeIiYqSk5SVlpeYmZqio6Slpqeoqaqys7S1tre4ubrCw8TFxsfIycrS09TV1tfY2dri4+Tl5ufo6ery8/T19vf4+fr/2gAMAwEAAhEDEQA/APnWivAaK/cf+JZP+px/5Q/+7H9Hf8TDf9Sr/wArf/cj/9k=";

    [Fact]
    public void JpgDecodesWithTheTopRowsAtTheTop()
    {
        using var host = new HeadlessHost();
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(Convert.FromBase64String(RedOverBlueJpg)));
        Assert.Equal(16, t.Width);
        // Row 13 of 0 to 15 lies in the upper half because y counts from the bottom. JPG is lossy,
        // so the colours are tested against thresholds instead of exact values.
        var top = (Color32)t.GetPixel(8, 13);
        var bottom = (Color32)t.GetPixel(8, 2);
        Assert.True(top.r > 200 && top.b < 60, top.ToString());
        Assert.True(bottom.b > 200 && bottom.r < 60, bottom.ToString());
    }

    [Fact]
    public void BadImageBytesFailWithAnErrorAndLeaveTheTexture()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var t = new Texture2D(2, 2);
        t.SetPixel(1, 1, new Color(1f, 1f, 1f, 1f));
        // The first input opens with the first four bytes of the PNG signature and then turns to
        // junk; the second is too short to be an image. Both must fail without touching the
        // texture, so its size and white pixel survive.
        Assert.False(t.LoadImage(new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3, 4, 5, 6 }));
        Assert.False(t.LoadImage(new byte[] { 1, 2, 3 }));
        Assert.Equal(2, t.Width);
        Assert.Equal(new Color32(255, 255, 255, 255), (Color32)t.GetPixel(1, 1));
        Assert.Null(Texture2D.LoadFromFile(Path.Combine(host.TemporaryFolder, "missing.png")));
        // Two failed decodes and one missing file each log one error.
        Assert.Equal(3, log.Lines.Count(l => l.Type == LogType.Error));
    }

    [Fact]
    public void SpriteRectAndPivotAndImageNativeSize()
    {
        using var ui = new UiScene();
        var tex = new Texture2D(256, 128);
        var sprite = Sprite.Create(tex, new Rect(64f, 32f, 128f, 64f), new Vector2(0.5f, 0.5f));
        // The pivot is passed as a fraction and kept in pixels of the sprite's rectangle: 0.5 *
        // 128 = 64 and 0.5 * 64 = 32.
        Assert.Equal(new Vector2(64f, 32f), sprite.Pivot);
        // The order is left, bottom, right, top: 64 / 256, 32 / 128, 192 / 256 and 96 / 128.
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.75f, 0.75f), sprite.Uv);

        var rect = UiScene.Element("img", ui.CanvasObject.Transform, new Vector2(10f, 10f), Vector2.Zero);
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.SetNativeSize();
        Assert.Equal(new Vector2(128f, 64f), rect.Size);
        Assert.Same(tex, image.MainTexture);
        var mesh = image.GetMesh();
        Assert.Equal(4, mesh.CurrentVertCount);
        Assert.Equal(6, mesh.CurrentIndexCount);
        var v = default(UIVertex);
        // Vertex 2 is the quad's top right corner, so it carries the right and top UVs.
        mesh.PopulateUIVertex(ref v, 2);
        Assert.Equal(new Vector4(0.75f, 0.75f, 0f, 0f), v.Uv0);

        var raw = UiScene.Element("raw", ui.CanvasObject.Transform, new Vector2(10f, 10f), Vector2.Zero).GameObject.AddComponent<RawImage>();
        raw.Texture = tex;
        raw.UvRect = new Rect(0f, 0f, 0.5f, 1f);
        raw.GetMesh().PopulateUIVertex(ref v, 2);
        Assert.Equal(new Vector4(0.5f, 1f, 0f, 0f), v.Uv0);
    }
}

/*
 * Checks how CommonHelper turns image files into textures and sprites, from disk and over HTTP,
 * both blocking and awaited on the main loop. Png makes the input images in memory, so the tests
 * need no files of their own. Missing or unreadable images are expected to give null.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using static Kelvarn.Client.Tests.Core.MainLoopReads;

namespace Kelvarn.Client.Tests.Core;

public class CommonHelperTextureTests
{
    /// <summary>
    /// Encodes a real image whose pixel (0, 0) is red, so a test can check content as well as size.
    /// It builds a texture, so the tests call it only once their host exists.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        var t = new Texture2D(width, height);
        t.SetPixel(0, 0, Color.Red);
        t.Apply();
        return t.EncodeToPng();
    }

    [Fact]
    public void SpriteUvRectIsAFractionOfTheTexture()
    {
        using var host = new HeadlessHost();
        var sprite = Sprite.Create(new Texture2D(200, 100), new Rect(50, 25, 100, 50), new Vector2(0.5f, 0.5f));
        // Each part is divided by the texture's size on its own axis: 50 / 200 and 25 / 100 for
        // the corner, 100 / 200 and 50 / 100 for the extent.
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.5f, 0.5f), CommonHelper.GetSpriteUVRect(sprite));
    }

    [Fact]
    public void LocalTexturesTakeTheImagesSize()
    {
        using var host = new HeadlessHost();
        using var temp = new TempFolder();
        var path = temp.Combine("a.png");
        System.IO.File.WriteAllBytes(path, Png(3, 2));
        // Three bytes that are no image, to show that a file which exists but cannot be decoded
        // gives null just like a missing one.
        System.IO.File.WriteAllBytes(temp.Combine("bad.png"), [1, 2, 3]);

        var texture = CommonHelper.ReadTextureFile(path)!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(Color.Red, texture.GetPixel(0, 0));
        Assert.Null(CommonHelper.ReadTextureFile(temp.Combine("none.png")));
        Assert.Null(CommonHelper.ReadTextureFile(temp.Combine("bad.png")));
    }

    [Fact]
    public void DownloadedSpritesCoverTheWholeImage()
    {
        using var server = new LoopbackHttpServer();
        using var host = new HeadlessHost();
        server.Serve("/s.png", Png(4, 2));

        var sprite = CommonHelper.ReadSpriteFile(server.BaseUrl + "/s.png")!;
        Assert.Equal(new Rect(0, 0, 4, 2), sprite.Rect);
        // The pivot is in pixels, so the middle of a 4 by 2 image is (2, 1) and not (0.5, 0.5).
        Assert.Equal(new Vector2(2, 1), sprite.Pivot);
        Assert.Null(CommonHelper.ReadSpriteFile(server.BaseUrl + "/none.png"));
        Assert.Null(CommonHelper.ReadSpriteFile("/local/s.png"));
    }

    [Fact]
    public void AsyncTexturesAreNamedAfterTheFile()
    {
        using var server = new LoopbackHttpServer();
        using var host = new HeadlessHost();
        using var temp = new TempFolder();
        var path = temp.Combine("login bg 1.png");
        System.IO.File.WriteAllBytes(path, Png(5, 5));
        server.Serve("/web pic.png", Png(2, 2));

        var local = RunOnMainLoop(host, () => CommonHelper.ReadTextureFileAsync(path))!;
        // The name drops the extension and the spaces, so code that looks a texture up by name has
        // to use the shortened form.
        Assert.Equal("loginbg1", local.Name);
        Assert.Equal(5, local.Width);
        // The address carries the space as %20, while the server holds the path with a plain
        // space.
        var web = RunOnMainLoop(host, () => CommonHelper.ReadTextureFileAsync(server.BaseUrl + "/web%20pic.png"))!;
        Assert.Equal(2, web.Height);
        Assert.Null(RunOnMainLoop(host, () => CommonHelper.ReadTextureFileAsync(temp.Combine("none.png"))));
        Assert.Null(RunOnMainLoop(host, () => CommonHelper.ReadTextureFileAsync(server.BaseUrl + "/none.png")));
    }
}

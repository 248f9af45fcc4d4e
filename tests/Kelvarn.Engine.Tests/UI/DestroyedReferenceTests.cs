/*
 * Destroys an engine object while a UI component still refers to it, then checks that the
 * component's resolved property gives the default font or null instead.
 */
namespace Kelvarn.Engine.Tests.UI;

/// <summary>A destroyed font, sprite or target graphic is not used as if it were alive.</summary>
public class DestroyedReferenceTests
{
    [Fact]
    public void DestroyedFontAndSpriteFallBackToTheDefaults()
    {
        using var ui = new UiScene();
        var rect = UiScene.Element("t", ui.CanvasObject.Transform, new Vector2(200f, 50f), Vector2.Zero);
        var text = rect.GameObject.AddComponent<Text>();
        var own = Font.LoadFromFile(Font.FindContentFont(Font.DefaultFontFile)!)!;
        text.Font = own;
        EngineObject.DestroyImmediate(own);
        Assert.Same(Font.Default, text.EffectiveFont);

        var imageRect = UiScene.Element("i", ui.CanvasObject.Transform, new Vector2(20f, 20f), Vector2.Zero);
        var image = imageRect.GameObject.AddComponent<Image>();
        var texture = new Texture2D(4, 4);
        image.Sprite = Sprite.Create(texture);
        Assert.Same(texture, image.MainTexture);
        // Only the texture is destroyed. The sprite stays assigned, so MainTexture has to look
        // through it and notice the dead texture.
        EngineObject.DestroyImmediate(texture);
        Assert.Null(image.MainTexture);
    }
}

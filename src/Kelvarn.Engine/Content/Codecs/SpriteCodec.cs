/*
 * Writes a sprite's texture reference and layout values, and on reading resolves the reference and
 * creates the sprite from that texture.
 */
namespace Kelvarn.Engine.Content;

/// <summary>Stores a sprite: its texture by reference, rectangle, pivot (a fraction of the rectangle), pixels per unit and border.</summary>
public static class SpriteCodec
{
    public static byte[] Write(string textureRef, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        var w = new PayloadWriter();
        w.String(textureRef);
        w.Rect(rect);
        w.Vector2(pivot);
        w.Float(pixelsPerUnit);
        w.Vector4(border);
        return w.ToArray();
    }

    public static Sprite? Read(PayloadReader r, string name, Func<string, Type, EngineObject?> resolve)
    {
        var textureRef = r.String();
        var rect = r.Rect();
        var pivot = r.Vector2();
        var ppu = r.Float();
        var border = r.Vector4();
        // The payload is finished before resolve is called, so a read that throws never sets off a
        // texture lookup.
        r.End();
        // A missing texture, or one that is not a Texture2D, is logged and gives null rather than
        // an exception, so callers must handle null.
        if (resolve(textureRef, typeof(Texture2D)) is not Texture2D texture)
        {
            EngineLog.LogWarning("sprite " + name + ": texture " + textureRef + " is not loaded");
            return null;
        }
        var sprite = Sprite.Create(texture, rect, pivot, ppu, border);
        sprite.Name = name;
        return sprite;
    }
}

using Kelvarn.Engine;

namespace Kelvarn.ContentTool.Generated;

/// <summary>The mouse cursor: an arrow with its tip at the top-left corner (the hot spot), violet with a white rim.</summary>
public static class SampleCursor
{
    public const string AssetPath = "NewTexture/UI/Function/Mouse/mouse_icon.png";
    public const int Size = 32;

    public static byte[] Png()
    {
        var image = new SampleImage(Size, Size);
        var fill = new Color32(200, 40, 255, 255);
        var rim = new Color32(255, 255, 255, 255);
        // The arrow: rows widen down to 20 px, then a stem to the lower right.
        for (var y = 0; y < 24; y++)
        {
            var width = y < 20 ? y * 3 / 4 + 1 : 16 - (y - 20) * 4;
            image.Fill(0, y, Math.Max(1, width), 1, rim);
            if (width > 2 && y > 0 && y < 23)
            {
                image.Fill(1, y, width - 2, 1, fill);
            }
        }
        for (var i = 0; i < 8; i++)
        {
            image.Fill(8 + i, 20 + i, 4, 1, fill);
        }
        return image.EncodePng();
    }
}

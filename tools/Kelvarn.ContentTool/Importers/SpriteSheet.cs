/*
 * Gives the list of sprites cut from one image. Read prefers the sidecar beside the image and
 * touches the image bytes only when there is none, taking the size from the header through
 * ImageSize to make a single sprite over the whole picture.
 */
using System.Buffers.Binary;
using Kelvarn.Engine;

namespace Kelvarn.ContentTool.Importers;

/// <summary>
/// The sprites of a texture: from the sidecar "name.png.sprites.json" ([{"name", "rect", "pivot", "ppu", "border"}])
/// when there is one, else one sprite over the whole image named like the file.
/// </summary>
public static class SpriteSheet
{
    public const string SidecarSuffix = ".sprites.json";

    public sealed record SpriteDef(string Name, Rect Rect, Vector2 Pivot, float PixelsPerUnit, Vector4 Border);

    /// <summary>
    /// A sidecar replaces the default sprite altogether, so one holding an empty array gives no
    /// sprites.
    /// </summary>
    public static List<SpriteDef> Read(string imageFile, byte[] image)
    {
        var sidecar = imageFile + SidecarSuffix;
        var list = new List<SpriteDef>();
        if (File.Exists(sidecar))
        {
            return SourceFileException.Read(sidecar, () => ReadSidecar(sidecar));
        }
        var (w, h) = ImageSize(image);
        list.Add(new SpriteDef(Path.GetFileNameWithoutExtension(imageFile), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, default));
        return list;
    }

    /// <summary>Width and height from a PNG or JPEG header (decoding is the client's job).</summary>
    public static (int Width, int Height) ImageSize(byte[] image)
    {
        // In a PNG the header chunk comes first: after 8 signature bytes, 4 of length and 4 of
        // type, the width is at 16 and the height at 20, both big-endian.
        if (image.Length >= 24 && image.AsSpan(1, 3).SequenceEqual("PNG"u8))
        {
            return ((int)BinaryPrimitives.ReadUInt32BigEndian(image.AsSpan(16)), (int)BinaryPrimitives.ReadUInt32BigEndian(image.AsSpan(20)));
        }
        // Walks the JPEG segments from just after the two-byte start marker until a frame header
        // turns up.
        for (var i = 2; i + 9 < image.Length;)
        {
            if (image[i] != 0xFF)
            {
                break;
            }
            var marker = image[i + 1];
            var length = (image[i + 2] << 8) | image[i + 3];
            // These markers open a frame header, which stores the height before the width.
            if (marker is >= 0xC0 and <= 0xC3)
            {
                return ((image[i + 7] << 8) | image[i + 8], (image[i + 5] << 8) | image[i + 6]);
            }
            // The length counts its own two bytes but not the marker's: a segment at 2 with length
            // 16 is followed by one at 20.
            i += 2 + length;
        }
        // Anything the header checks don't settle is decoded whole; if that fails too, the size is
        // 1 by 1.
        var texture = new Texture2D(1, 1);
        return texture.LoadImage(image) ? (texture.Width, texture.Height) : (1, 1);
    }

    private static List<SpriteDef> ReadSidecar(string sidecar)
    {
        var list = new List<SpriteDef>();
        using var doc = JsonValues.Parse(File.ReadAllBytes(sidecar));
        foreach (var s in doc.RootElement.EnumerateArray())
        {
            var r = JsonValues.Vector4(JsonValues.Get(s, "rect"));
            // The four rect numbers are x, y, width and height. Pivot and pixels per unit fall
            // back to the values of the whole-image sprite, the centre and 100.
            list.Add(new SpriteDef(JsonValues.String(s, "name") ?? "sprite", new Rect(r.x, r.y, r.z, r.w),
                JsonValues.Vector2(JsonValues.Get(s, "pivot"), new Vector2(0.5f, 0.5f)),
                JsonValues.Get(s, "ppu") is { ValueKind: System.Text.Json.JsonValueKind.Number } p ? p.GetSingle() : 100f,
                JsonValues.Vector4(JsonValues.Get(s, "border"), default)));
        }
        return list;
    }
}

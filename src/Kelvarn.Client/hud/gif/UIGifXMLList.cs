/*
 * Holds one animation's clip, ID, size and frames, from XML or a CSerialize stream, for
 * UISpriteGif.Set to copy into its own fields.
 */
using System.Xml.Serialization;

namespace Kelvarn.Game;

/// <summary>A "GifList" element of the animated-sprite table: one animation.</summary>
public sealed class UIGifXMLList : ISerializable
{
    [XmlAttribute("Clip")]
    public string Clip = string.Empty;

    [XmlAttribute("ID")]
    public int ID;

    [XmlAttribute("Width")]
    public int Width;

    [XmlAttribute("Height")]
    public int Height;

    /// <summary>
    /// UISpriteGif.Set takes null as an animation without frames.
    /// </summary>
    [XmlElement("Frame")]
    public List<UIGifXMLFrame>? frame = new();

    public void Serialize(CSerialize ar)
    {
        ar.ReadWriteValue(ref Clip);
        ar.ReadWriteValue(ref ID);
        ar.ReadWriteValue(ref Width);
        ar.ReadWriteValue(ref Height);
        ar.SerializeStructArray(ref frame);
    }
}

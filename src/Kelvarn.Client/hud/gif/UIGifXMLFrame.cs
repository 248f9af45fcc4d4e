/*
 * Holds one frame's sprite name and path, filled from XML attributes or through Serialize, whose
 * call order fixes the layout of the stream.
 */
using System.Xml.Serialization;

namespace Kelvarn.Game;

/// <summary>A "Frame" element of the animated-sprite table.</summary>
public sealed class UIGifXMLFrame : ISerializable
{
    [XmlAttribute("SpriteName")]
    public string SpriteName = string.Empty;

    [XmlAttribute("SpritePath")]
    public string SpritePath = string.Empty;

    public void Serialize(CSerialize ar)
    {
        ar.ReadWriteValue(ref SpriteName);
        ar.ReadWriteValue(ref SpritePath);
    }
}

using System.Xml;
using System.Xml.Serialization;

namespace Kelvarn.Game;

/// <summary>The animated-sprite table "sprite_gif.xml": a "Root" element of "GifList" elements.</summary>
[XmlRoot("Root")]
public sealed class UISpriteGifConfig : ISerializable
{
    private static readonly XmlSerializer s_serializer = new(typeof(UISpriteGifConfig));

    [XmlElement("GifList")]
    public List<UIGifXMLList>? gifList = new();

    public void Serialize(CSerialize ar) => ar.SerializeStructArray(ref gifList);

    /// <summary>Reads the table; document type declarations are refused and nothing outside the bytes is fetched.</summary>
    public static UISpriteGifConfig? FromXml(byte[] bytes)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var stream = new MemoryStream(bytes, false);
        using var reader = XmlReader.Create(stream, settings);
        return (UISpriteGifConfig?)s_serializer.Deserialize(reader);
    }
}

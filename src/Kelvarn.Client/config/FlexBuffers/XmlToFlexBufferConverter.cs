using System.Xml;

namespace FlexBuffers;

/// <summary>
/// Converts an XML document to a map for its root element: "tagName", one entry per attribute and
/// "children" (texts as strings, elements as nested maps, comments dropped).
/// </summary>
public static class XmlToFlexBufferConverter
{
    /// <summary>Deeper element nesting is refused so that hostile text cannot exhaust the stack.</summary>
    public const int MaxDepth = 512;

    public static byte[] Convert(string xmlText)
    {
        ArgumentNullException.ThrowIfNull(xmlText);
        var document = new XmlDocument { XmlResolver = null };
        document.LoadXml(xmlText);
        var buffer = new FlexBuffer(2048, FlexBuffer.AllShared);
        Process(buffer, document.DocumentElement!, 0);
        return buffer.Finish();
    }

    private static void Process(FlexBuffer buffer, XmlNode node, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new FlexBufferException($"Nesting deeper than {MaxDepth}");
        }

        var start = buffer.StartVector();
        buffer.AddKey("tagName");
        buffer.Add(node.Name);
        if (node.Attributes != null)
        {
            foreach (XmlAttribute attribute in node.Attributes)
            {
                buffer.AddKey(attribute.Name);
                buffer.Add(attribute.Value);
            }
        }

        if (node.HasChildNodes)
        {
            buffer.AddKey("children");
            var children = buffer.StartVector();
            foreach (XmlNode child in node.ChildNodes)
            {
                switch (child.NodeType)
                {
                    case XmlNodeType.Text:
                    case XmlNodeType.CDATA:
                        buffer.Add(child.Value ?? string.Empty);
                        break;
                    case XmlNodeType.Comment:
                        break;
                    default:
                        Process(buffer, child, depth + 1);
                        break;
                }
            }

            buffer.EndVector(children, false, false);
        }

        buffer.SortAndEndMap(start);
    }
}

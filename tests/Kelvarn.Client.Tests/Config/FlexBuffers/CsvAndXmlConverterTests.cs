/*
 * Runs short CSV and XML texts through two converters that return FlexBuffer bytes, then reads
 * those bytes back through FlxValue. A failure can therefore come from the converter or from the
 * reader.
 */
using FlexBuffers;
using FlxType = FlexBuffers.Type;

namespace Kelvarn.Client.Tests.Config.FlexBuffers;

public class CsvAndXmlConverterTests
{
    [Theory]
    [InlineData("a,\"\"\"b\"\"\"\r\nc,", ',', "[[\"a\",\"\\\"b\\\"\"],[\"c\",\"\"]]")]
    [InlineData("", ',', "[]")]
    [InlineData("x;y\n", ';', "[[\"x\",\"y\"]]")]
    [InlineData("\"q,\nr\"\rs\n\n", ',', "[[\"q,\\nr\\rs\"],[\"\"]]")]
    [InlineData(" a , b ", ',', "[[\" a \",\" b \"]]")]
    public void CsvRowsOfFieldStrings(string csv, char separator, string json)
    {
        // A line feed ends a row, while a lone carriage return stays in the field. One final
        // newline adds no row, but a second one adds a row holding a single empty field.
        var root = FlxValue.FromBytes(CsvToFlexBufferConverter.Convert(csv, separator));
        Assert.Equal(json, root.ToJson);
    }

    [Fact]
    public void XmlRootElementBecomesAMap()
    {
        var root = FlxValue.FromBytes(XmlToFlexBufferConverter.Convert("<r k=\"v\">t<!-- note --><s/></r>"));
        var map = root.AsMap;

        Assert.Equal(new[] { "children", "k", "tagName" }, map.Select(p => p.Key).ToArray());
        Assert.Equal("r", root["tagName"].AsString);
        Assert.Equal("v", root["k"].AsString);
        var children = root["children"].AsVector;
        Assert.Equal(2, children.Length);
        Assert.Equal("t", children[0].AsString);
        Assert.Equal(FlxType.Map, children[1].ValueType);
        Assert.Equal("s", children[1]["tagName"].AsString);
        // An element without content gets no children entry at all, and looking up the missing key
        // gives a null value.
        Assert.True(children[1]["children"].IsNull);
    }

    [Fact]
    public void XmlCdataIsText()
    {
        var root = FlxValue.FromBytes(XmlToFlexBufferConverter.Convert("<a><![CDATA[<x>]]><b c=\"1\"/></a>"));
        Assert.Equal("{\"children\":[\"<x>\",{\"c\":\"1\",\"tagName\":\"b\"}],\"tagName\":\"a\"}", root.ToJson);
    }
}

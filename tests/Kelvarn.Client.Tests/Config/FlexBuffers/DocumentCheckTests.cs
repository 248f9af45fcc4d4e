using FlexBuffers;
using FlxType = FlexBuffers.Type;
using Item = Kelvarn.Client.Tests.Config.FlexBuffers.RawFlex.Item;

namespace Kelvarn.Client.Tests.Config.FlexBuffers;

/// <summary>The whole-document check run when a table is first opened.</summary>
public class DocumentCheckTests
{
    // The document of the JSON text with the length of the string "abc" raised past the end of the buffer.
    internal static byte[] WithBrokenString(string json)
    {
        var bytes = JsonToFlexBufferConverter.Convert(json);
        var at = bytes.AsSpan().IndexOf("abc\0"u8);
        Assert.True(at > 0 && bytes[at - 1] == 3);
        bytes[at - 1] = 0xFF;
        return bytes;
    }

    [Theory]
    [InlineData("""{"npc": {"1": {"configId": 301, "name": "abc"}}}""")]
    [InlineData("""{"rows": [1, ["x", "abc"]]}""")]
    [InlineData("""[["abc"]]""")]
    public void ADamagedValueAnywhereInTheDocumentIsFound(string json)
    {
        var root = FlxValue.FromBytes(WithBrokenString(json));
        Assert.Throws<FlexBufferException>(() => FlxDocumentCheck.Check(root));
    }

    [Fact]
    public void SharedContainersCannotMakeTheWalkExplode()
    {
        // 20 vectors, each holding the one before twice: a walk of every path visits 2^20 vectors in 120 bytes.
        var raw = new RawFlex();
        var inner = raw.Vector(new[] { Item.Scalar(FlxType.Int, 1), Item.Scalar(FlxType.Int, 2) }, 1);
        for (var i = 0; i < 20; i++)
        {
            inner = raw.Vector(new[] { Item.At(FlxType.Vector, inner, 1), Item.At(FlxType.Vector, inner, 1) }, 1);
        }
        var root = FlxValue.FromBytes(raw.Finish(Item.At(FlxType.Vector, inner, 1), 1));
        Assert.Equal(2, root[0][1][0].AsVector.Length);
        var error = Assert.Throws<FlexBufferException>(() => FlxDocumentCheck.Check(root));
        Assert.Equal("Document nested too deep or with more values than its size can hold", error.Message);
    }
}

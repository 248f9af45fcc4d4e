/*
 * Checks how SpTypeManager.Import turns schema text into types and protocols, and how it copes
 * with text that is wrong. Valid text is looked up by type name, protocol name and tag; bad lines
 * and duplicates are dropped without an exception, so callers have to test lookups for null. The
 * last tests feed broken, very deep and randomly damaged schemas, where the main demand is that
 * nothing is raised.
 */
namespace Kelvarn.Client.Tests;

[Collection("Engine")]
public class SpProtoParserTests
{
    [Fact]
    public void ProtocolsNestedTypesArraysAndKeys()
    {
        var m = SpTypeManager.Import(@"
# a comment
.Item {            # trailing comment
	id 0 : integer
	name 1:string
	junk line here that is ignored
}
.Bag {
    items 0 : *Item(id)
    tags 1 : *string
    inner {
        v 0 : integer
    }
    deep 2 : Bag.inner
}
trade 12 {
    request {
        bag 0 : Bag
    }
    response {
        ok 0 : boolean
    }
}
broken proto 7 {
    request {
        x 0 : integer
    }
}
");
        var item = m.GetType("Item")!;
        Assert.Equal(new[] { "id", "name" }, item.Fields.Values.Select(f => f.Name));
        var bag = m.GetType("Bag")!;
        var items = bag.GetFieldByTag(0)!;
        Assert.True(items.IsTable);
        // The name in brackets after the type, *Item(id), is kept as the key of the array.
        Assert.Equal("id", items.KeyName);
        Assert.Same(item, items.Type);
        // A nested type is registered under its parent's name and a dot, and a field can refer to
        // it by that full name.
        Assert.NotNull(m.GetType("Bag.inner"));
        Assert.Same(m.GetType("Bag.inner"), bag.GetFieldByTag(2)!.Type);
        var trade = m.GetProtocolByTag(12)!;
        Assert.Same(trade, m.GetProtocolByName("trade"));
        Assert.Equal("trade.request", trade.Request!.Name);
        Assert.Equal("trade.response", trade.Response!.Name);
        // A protocol heading with a space in its name is skipped together with its body, and the
        // types around it still load.
        Assert.Null(m.GetProtocolByName("broken"));
        Assert.Empty(m.IncompleteTypeNames);
    }

    [Fact]
    public void FirstDefinitionWinsAndDuplicateTagsAreRefused()
    {
        using var log = new LogCapture();
        var m = SpTypeManager.Import(".A {\n x 0 : integer\n y 0 : string\n}\n.A {\n z 0 : integer\n}\np 1 {\n}\nq 1 {\n}\n");
        Assert.Equal(new[] { "x" }, m.GetType("A")!.Fields.Values.Select(f => f.Name));
        // The text has three duplicates, field tag 0, type A and protocol tag 1, yet a single
        // message with this prefix is expected.
        Assert.Equal(1, log.Count("sproto error: "));
        Assert.NotNull(m.GetProtocolByName("p"));
        Assert.Null(m.GetProtocolByName("q"));
    }

    [Fact]
    public void TextsAreJoinedWithALineFeed()
    {
        var first = ".A {\n x 0 : integer\n}\n# ends without a line feed";
        var second = ".B {\n y 0 : integer\n}\n";
        // Without a line feed between them, the closing comment of the first text swallows ".B {",
        // so B is never opened.
        Assert.Null(SpTypeManager.Import(first + second).GetType("B"));
        var joined = SpTypeManager.Import(SpTypeManager.JoinSchemaTexts(new[] { first, null, second }));
        Assert.NotNull(joined.GetType("A"));
        Assert.NotNull(joined.GetType("B"));
    }

    /// <summary>
    /// These cover empty text, unbalanced braces, a negative and a large tag, an array without a
    /// type, a number beyond the int range, and a type written on one line.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("}}}}")]
    [InlineData("{{{{")]
    [InlineData(".A {\n x -1 : integer\n y 99999 : integer\n z 0 : *\n}")]
    [InlineData("p 99999999999 {\n request {\n }\n}")]
    [InlineData(".A { x 0 : integer }")]
    public void OddTextsGiveARegistryWithoutRaising(string text)
    {
        var m = SpTypeManager.Import(text);
        var a = m.GetType("A");
        if (a != null)
        {
            Assert.All(a.Fields.Values, f => Assert.True(f.Tag >= 0));
        }
    }

    [Fact]
    public void DeepOrMutatedSchemasNeverRaise()
    {
        // Parsing that recursed once per brace could exhaust the stack here, and .NET ends the
        // process on that instead of raising something a test can catch.
        SpTypeManager.Import(new string('{', 100_000) + new string('}', 100_000));
        SpTypeManager.Import(string.Concat(Enumerable.Repeat("a {", 10_000)));
        var text = SampleProto.Text;
        var rng = new System.Random(99);
        var alphabet = "{}\n #:*().-0123456789abcXYZ\t";
        for (int i = 0; i < 300; i++)
        {
            var chars = text.ToCharArray();
            int edits = rng.Next(1, 30);
            for (int k = 0; k < edits; k++)
            {
                chars[rng.Next(chars.Length)] = alphabet[rng.Next(alphabet.Length)];
            }
            // The damaged text is also cut at a random length, so blocks may end in the middle.
            var m = SpTypeManager.Import(new string(chars, 0, rng.Next(chars.Length)));
            // Looping over a copy keeps the loop valid even if a lookup changes the set of
            // incomplete names.
            foreach (var name in m.IncompleteTypeNames.ToList())
            {
                m.GetType(name);
            }
        }
    }
}

/*
 * Checks the JSON helper's lenient reads, its logged type errors, its editing functions and its
 * file parsing. Most read tests share one parsed document, and the editing test parses its own
 * because it changes nodes in place. Wrong kinds are checked through the Errors helper, which
 * returns what was logged while an action ran. The resource tests sit in a separate class because
 * they need a component world and the engine collection.
 */
using System.Text;
using System.Text.Json.Nodes;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Core;

public class JsonHelperTests
{
    /// <summary>
    /// Shared by several tests, so it must only be read. The value 5000000000 is above int.MaxValue
    /// (2147483647), which makes it a Long.
    /// </summary>
    private static readonly JsonData Doc = JsonData.Parse(
        "{\"i\":3,\"big\":5000000000,\"d\":1.5,\"e\":1e2,\"b\":true,\"s\":\"x\",\"o\":{\"k\":1},\"a\":[1,2,3],\"f\":[1,2.5],\"v\":{\"x\":1,\"y\":2,\"z\":3},\"n\":null}")!;

    /// <summary>
    /// Runs the action inside the capture, so an assertion nested in the action still fails the
    /// test, and the returned list holds its logged errors in order.
    /// </summary>
    private static List<string> Errors(Action action)
    {
        using var log = new ThreadLogCapture();
        action();
        return log.Errors;
    }

    /// <summary>
    /// The exponent form 1e2 counts as Double although its value is the whole number 100.
    /// </summary>
    [Fact]
    public void NumberKinds()
    {
        Assert.Equal(
            new[] { JsonType.Int, JsonType.Long, JsonType.Double, JsonType.Double },
            new[] { Doc["i"]!.GetJsonType(), Doc["big"]!.GetJsonType(), Doc["d"]!.GetJsonType(), Doc["e"]!.GetJsonType() });
    }

    /// <summary>
    /// Defaults differ by getter: a missing float is -1, a missing int is 0, and GetDouble has no
    /// default and throws.
    /// </summary>
    [Fact]
    public void AbsentKeysGiveDefaults()
    {
        Assert.Equal(-1f, JsonHelper.GetFloat(Doc, "none"));
        Assert.Equal(0, JsonHelper.GetInt(Doc, "none"));
        Assert.False(JsonHelper.GetBool(Doc, "none"));
        Assert.Null(JsonHelper.GetString(Doc, "none"));
        Assert.Null(JsonHelper.GetString(null, "s"));
        Assert.Null(JsonHelper.GetObject(Doc, "none"));
        Assert.Null(JsonHelper.GetArray(Doc, "none"));
        Assert.Null(JsonHelper.GetIntArray(Doc, "none"));
        Assert.Equal(Vector3.Zero, JsonHelper.GetVector3(Doc, "none"));
        Assert.Throws<KeyNotFoundException>(() => JsonHelper.GetDouble(Doc, "none"));
    }

    [Fact]
    public void PresentValues()
    {
        Assert.Equal(3, JsonHelper.GetInt(Doc, "i"));
        Assert.Equal(1.5, JsonHelper.GetDouble(Doc, "d"));
        Assert.Equal(1.5f, JsonHelper.GetFloat(Doc, "d"));
        Assert.True(JsonHelper.GetBool(Doc, "b"));
        Assert.Equal("x", JsonHelper.GetString(Doc, "s"));
        Assert.Equal(new[] { 1, 2, 3 }, JsonHelper.GetIntArray(Doc, "a"));
        Assert.Equal(new[] { 1f, 2.5f }, JsonHelper.GetFloatArray(Doc, "f"));
        // GetVector3 reads a three-number array here, while the next check converts an object with
        // x, y and z.
        Assert.Equal(new Vector3(1, 2, 3), JsonHelper.GetVector3(Doc, "a"));
        Assert.Equal(new Vector3(1, 2, 3), JsonHelper.ConvertToVector3(Doc["v"]));
    }

    /// <summary>
    /// Both effects matter, the logged text and the exception after it. The value 1.5 is refused as
    /// an int rather than truncated.
    /// </summary>
    [Theory]
    [InlineData("s", "JsonHelper GetInt 对应的key值不是int类型")]
    [InlineData("d", "JsonHelper GetInt 对应的key值不是int类型")]
    public void WrongKindsLogThenFail(string key, string message)
    {
        var errors = Errors(() => Assert.Throws<InvalidCastException>(() => JsonHelper.GetInt(Doc, key)));
        Assert.Equal(new[] { message }, errors);
    }

    [Fact]
    public void LoggedConversions()
    {
        // The mismatch is only logged; the array node still comes back.
        Assert.Equal(new[] { "JsonHelper GetObject 对应的key值不是object类型" }, Errors(() => Assert.NotNull(JsonHelper.GetObject(Doc, "a"))));
        // A Long is not accepted as a float source, so the result is 0 along with the error.
        Assert.Equal(new[] { "JsonHelper GetFloat 参数jsonData必须是int或者double类型" }, Errors(() => Assert.Equal(0f, JsonHelper.ConvertToFloat(Doc["big"]))));
        // Two elements are too few and log a failure, whereas a fourth element in the next check
        // is ignored.
        Assert.Equal(new[] { "JsonHelper:ConvertToVector3 failure" }, Errors(() => JsonHelper.ConvertToVector3(JsonData.Parse("[1,2]"))));
        Assert.Equal(new Vector3(1, 2, 3), JsonHelper.ConvertToVector3(JsonData.Parse("[1,2,3,4]")));
        Assert.Equal(new[] { "JsonHelper GetFloat 参数jsonData必须是int或者double类型" }, Errors(() => JsonHelper.ConvertToFloat(JsonNode.Parse("\"t\""))));
        Assert.Equal(new[] { "JsonHelper GetInt 传的jsonData只能是个字典" }, Errors(() => Assert.ThrowsAny<Exception>(() => JsonHelper.GetInt(JsonData.Parse("[1]"), "k"))));
        // The missing y becomes 0.
        Assert.Equal(new Vector3(1, 0, 3), JsonHelper.ConvertToVector3(JsonNode.Parse("{\"x\":1,\"z\":3}")));
    }

    [Fact]
    public void Editing()
    {
        var obj = JsonData.Parse("{\"a\":1,\"b\":{\"c\":2,\"d\":3}}")!;
        // DeleteKey works on a copy: the result has lost "b", but obj still counts two keys.
        var last = JsonHelper.DeleteKey(obj, "b")!;
        Assert.Equal("{\"a\":1}", last.ToJson());
        Assert.Equal(2, obj.Count);
        Assert.Equal(obj.ToJson(), JsonHelper.DeleteKey(obj, "zz")!.ToJson());

        // "b/c" is a path, so only c inside b goes and its sibling d stays.
        var root = JsonHelper.DeleteKeyPaths(obj, new[] { "a", "b/c" })!;
        Assert.Equal("{\"b\":{\"d\":3}}", root.ToJson());
        Assert.NotSame(obj, root);

        var empty = JsonData.NewObject();
        // SaveJsonData edits the object it is given and creates the missing levels x and y on the
        // way.
        Assert.True(JsonHelper.SaveJsonData(empty, "x/y/z", 5));
        Assert.Equal("{\"x\":{\"y\":{\"z\":5}}}", empty.ToJson());

        var arr = JsonData.Parse("[{\"id\":1},{\"id\":2},null]")!;
        // With nothing to delete, the same instance comes back. The ids are given as text but
        // match JSON numbers, and the null element is passed over.
        Assert.Same(arr, JsonHelper.DeleteArrKey(arr, new List<string>(), "id"));
        Assert.Equal("[{\"id\":2},null]", JsonHelper.DeleteArrKey(arr, new[] { "1" }, "id")!.ToJson());
        // Still index 1, because the deletion above left arr itself unchanged.
        Assert.Equal(1, JsonHelper.GetArrDataIndex(arr, "id", "2"));
    }

    [Fact]
    public void FlatFiles()
    {
        Assert.Null(JsonHelper.ParseJsonFileEx(null));
        Assert.Empty(JsonHelper.ParseJsonFileEx(Encoding.UTF8.GetBytes("{}"))!);
        Assert.Throws<System.Text.Json.JsonException>(() => JsonHelper.ParseJsonFileEx(Encoding.UTF8.GetBytes("[1,2]")));
        // The text starts with a byte order mark, which the parser has to skip before the opening
        // brace.
        var map = JsonHelper.ParseJsonFileEx(Encoding.UTF8.GetBytes("\uFEFF{\"k\":\"v\",\"n\":2}"))!;
        Assert.Equal("v", map["k"]!.GetValue<string>());
        Assert.Equal(2, map["n"]!.GetValue<int>());
    }
}

[Collection("Engine")]
public sealed class JsonHelperResourceTests
{
    [Fact]
    public void A_json_resource_is_read_through_the_resource_layer_and_a_missing_one_gives_nothing()
    {
        using var world = new Kelvarn.Client.Tests.Components.ComponentWorld();
        world.Loader.Add("Config/route.json", new TextAsset("route", Encoding.UTF8.GetBytes("{\"b\":2,\"a\":{\"x\":1}}")));
        Assert.Equal(2, JsonHelper.GetInt(JsonHelper.GetJsonData("Config/route.json")!, "b"));
        var map = JsonHelper.ParseJsonFile("Config/route.json");
        // Keys keep the order of the file, not alphabetical order.
        Assert.Equal(["b", "a"], map.Keys);
        // A missing resource gives null from one reader and an empty map from the other, so
        // callers need different checks.
        Assert.Null(JsonHelper.GetJsonData("Config/none.json"));
        Assert.Empty(JsonHelper.ParseJsonFile("Config/none.json"));
    }
}

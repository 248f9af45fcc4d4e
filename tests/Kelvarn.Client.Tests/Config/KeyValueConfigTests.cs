/*
 * Checks how KeyValueConfig loads a JSON object from UTF-8 bytes and converts its values through
 * typed getters. Load builds the config, and Errors runs an action under a ThreadLogCapture and
 * returns the logged errors, since rejected entries are reported in the log while the rest still
 * loads.
 */
using Kelvarn.Client.Tests.Core;
using System.Text;
using System.Text.Json.Nodes;
using Kelvarn.Config;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Config;

public class KeyValueConfigTests
{
    private static KeyValueConfig Load(string json) => new(Encoding.UTF8.GetBytes(json));

    private static List<string> Errors(Action action)
    {
        using var log = new ThreadLogCapture();
        action();
        return log.Errors;
    }

    [Fact]
    public void CommentsNumbersAndAbsence()
    {
        var cfg = Load("{\"--\":\"note\",\"a\":1,\"f\":2.5,\"t\":true,\"s\":\"x\"}");
        Assert.False(cfg.HasKey("--"));
        Assert.Equal(1L, cfg.GetObj("a"));
        // The value 2.5 is refused as an integer rather than rounded.
        Assert.Throws<FormatException>(() => cfg.GetInt("f"));
        Assert.Equal(2.5f, cfg.GetFloat("f"));
        Assert.Equal("2.5", cfg.GetValue("f"));
        // A boolean gives the .NET text "True", not the JSON "true", and counts as 1 when read as
        // a float.
        Assert.Equal("True", cfg.GetValue("t"));
        Assert.Equal(1f, cfg.GetFloat("t"));
        Assert.Equal(string.Empty, cfg.GetValue("none"));
        Assert.Equal(7, cfg.GetInt("none", 7));
        Assert.Equal(0f, cfg.GetFloat("none"));
        Assert.False(cfg.GetBool("none"));
    }

    [Fact]
    public void ArraysObjectsAndDuplicates()
    {
        KeyValueConfig? cfg = null;
        var errors = Errors(() => cfg = Load("{\"m\":[1,2.5,\"t\"],\"n\":[[1,2],[3]],\"o\":{\"x\":1}}"));
        // The text in "m" is dropped but its numbers stay, and "o" is left out altogether.
        Assert.Equal(new[] { "array must same type", "json not support object" }, errors);
        Assert.Equal(new[] { 1f, 2.5f }, cfg!.GetFloats("m"));
        var nested = Assert.IsType<List<object>>(cfg.GetObj("n"));
        Assert.Equal(2, nested.Count);
        Assert.IsType<List<object>>(nested[0]);
        Assert.False(cfg.HasKey("o"));

        cfg.SetValue("m", "replaced");
        Assert.Equal("replaced", cfg.GetValue("m"));
        // SetValue replaces an existing key, whereas Merge throws on one.
        Assert.Throws<ArgumentException>(() => cfg.Merge(JsonNode.Parse("{\"m\":1}")));
    }
}

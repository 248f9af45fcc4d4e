/*
 * Tests the typed getters of ParamConfigHelper, which read from two static places: an optional
 * override table first, then the map of tunables. Each test installs its own map through Use
 * before reading, since the map stays in place after a test ends. The cases cover absent keys,
 * present keys, values of the wrong kind and overridden keys.
 */
using FlexBuffers;
using Kelvarn.Config;

namespace Kelvarn.Client.Tests.Config.Store;

[Collection("Engine")]
public class ParamConfigHelperTests
{
    /// <summary>
    /// "big" is 2^32 + 1, which doesn't fit an int: its low 32 bits are 1, while a long keeps it
    /// whole. "mixed" holds an integer and a fraction, so it can be read as floats but not as ints.
    /// </summary>
    private const string Tunables = """
        {
          "UsePool": 0,
          "big": 4294967297,
          "rollTime": 0.25,
          "followDis": 3,
          "isOldAsynFight": true,
          "langId": "zh",
          "fight_hide_list": [1, 2, 3],
          "mixed": [1, 2.5],
          "qualityDPIs": [1, 2],
          "flag": false
        }
        """;

    /// <summary>
    /// Null installs the default map, as if no tunables had been loaded. Other text is converted to
    /// a FlexBuffer and read back, so the getters see the same kind of value a loaded table gives.
    /// </summary>
    private static void Use(string? json) =>
        ParamConfigHelper.mParamConfigFlxMap = json == null ? default : FlxValue.FromBytes(JsonToFlexBufferConverter.Convert(json)).AsMap;

    [Fact]
    public void AbsentTunablesGiveTheCallerDefaultForIntegersAndZeroFalseOrNullOtherwise()
    {
        Use(null);
        // GetInt is the getter called with a caller default here: the same absent key gives 1
        // through GetInt and 0 through GetLong.
        Assert.Equal(1, ParamConfigHelper.GetInt("UsePool", 1));
        Assert.Equal(60, ParamConfigHelper.GetInt("objCacheSeconds", 60));
        Assert.Equal(0L, ParamConfigHelper.GetLong("UsePool"));
        Assert.Equal(0d, ParamConfigHelper.GetDouble("UsePool"));
        Assert.Equal(0f, ParamConfigHelper.GetFloat("rollTime"));
        Assert.False(ParamConfigHelper.GetBool("isOldAsynFight"));
        Assert.Null(ParamConfigHelper.GetString("langId"));
        Assert.Null(ParamConfigHelper.GetInts("fight_hide_list"));
        Assert.Null(ParamConfigHelper.GetFloats("qualityDPIs"));
        Assert.False(ParamConfigHelper.HasTestConfig("UsePool"));
        Assert.Null(ParamConfigHelper.LoadTestConfig());
    }

    [Fact]
    public void PresentTunablesReadByTheirGetter()
    {
        Use(Tunables);
        // A stored 0 is a value and not an absence, so it wins over the default of 1.
        Assert.Equal(0, ParamConfigHelper.GetInt("UsePool", 1));
        Assert.Equal(1, ParamConfigHelper.GetInt("big", 0)); // low 32 bits
        Assert.Equal(4294967297L, ParamConfigHelper.GetLong("big"));
        Assert.Equal(0.25f, ParamConfigHelper.GetFloat("rollTime"));
        // An integer in the table is widened when a float is asked for, and so are the elements of
        // an integer vector below.
        Assert.Equal(3f, ParamConfigHelper.GetFloat("followDis"));
        Assert.True(ParamConfigHelper.GetBool("isOldAsynFight"));
        Assert.Equal("zh", ParamConfigHelper.GetString("langId"));
        Assert.Equal(new[] { 1, 2, 3 }, ParamConfigHelper.GetInts("fight_hide_list"));
        Assert.Equal(new[] { 1f, 2f }, ParamConfigHelper.GetFloats("qualityDPIs"));
        Assert.Equal(new[] { 1f, 2.5f }, ParamConfigHelper.GetFloats("mixed"));
    }

    /// <summary>
    /// The default of 0 given to GetInt covers a missing key only. A key that is present with the
    /// wrong kind throws instead of falling back.
    /// </summary>
    [Theory]
    [InlineData("ints-of-float")]
    [InlineData("float-of-bool")]
    [InlineData("int-of-text")]
    public void AValueOfTheWrongKindRaisesTheReaderError(string read)
    {
        Use(Tunables);
        Action act = read switch
        {
            "ints-of-float" => () => ParamConfigHelper.GetInts("mixed"),
            "float-of-bool" => () => ParamConfigHelper.GetFloat("flag"),
            _ => () => ParamConfigHelper.GetInt("langId", 0),
        };
        Assert.Throws<FlexBufferException>(act);
    }

    [Fact]
    public void AnOverrideTableIsConsultedBeforeTheMapByEveryGetter()
    {
        Use(Tunables);
        // Each value differs from the one in the map, so a getter that skipped the override would
        // be noticed. "UsePool" is 7 here and 0 in the map.
        ParamConfigHelper.mTestConfig = new KeyValueConfig(System.Text.Encoding.UTF8.GetBytes(
            """{"UsePool": 7, "big": 3, "rollTime": 0.5, "isOldAsynFight": false, "langId": "en", "fight_hide_list": [4], "qualityDPIs": [2.5]}"""));
        try
        {
            Assert.Equal(7, ParamConfigHelper.GetInt("UsePool", 1));
            Assert.Equal(3L, ParamConfigHelper.GetLong("big"));
            Assert.Equal(0.5, ParamConfigHelper.GetDouble("rollTime"));
            Assert.Equal(0.5f, ParamConfigHelper.GetFloat("rollTime"));
            Assert.False(ParamConfigHelper.GetBool("isOldAsynFight"));
            Assert.Equal("en", ParamConfigHelper.GetString("langId"));
            Assert.Equal(new[] { 4 }, ParamConfigHelper.GetInts("fight_hide_list"));
            Assert.Equal(new[] { 2.5f }, ParamConfigHelper.GetFloats("qualityDPIs"));
            // Keys the override does not hold still come from the map.
            Assert.Equal(3f, ParamConfigHelper.GetFloat("followDis"));
        }
        finally
        {
            // The override is static and goes before the map, so leaving it set would change the
            // results of later tests.
            ParamConfigHelper.mTestConfig = null;
        }
    }
}

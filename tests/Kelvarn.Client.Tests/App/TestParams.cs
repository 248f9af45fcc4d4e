using FlexBuffers;

namespace Kelvarn.Client.Tests.App;

/// <summary>Sets the tunables of the table "config" from a JSON object.</summary>
internal static class TestParams
{
    public static void Use(string json) =>
        ParamConfigHelper.mParamConfigFlxMap = FlxValue.FromBytes(JsonToFlexBufferConverter.Convert(json)).AsMap;

    public static void Clear()
    {
        ParamConfigHelper.mParamConfigFlxMap = default;
        ParamConfigHelper.mTestConfig = null;
    }
}

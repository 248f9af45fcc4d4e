/*
 * Turns the text of a JSON object into a FlxMap through FlexBuffers bytes.
 */
using FlexBuffers;

namespace Kelvarn.Client.Tests.Config.Records;

internal static class Flx
{
    public static FlxMap Map(string json) => FlxValue.FromBytes(JsonToFlexBufferConverter.Convert(json)).AsMap;
}

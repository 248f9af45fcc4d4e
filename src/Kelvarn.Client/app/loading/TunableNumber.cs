using System.Globalization;
using FlexBuffers;

namespace Kelvarn.Game;

/// <summary>A tunable of the table "config" read as a number, whether the table holds it as a number or as text.</summary>
public static class TunableNumber
{
    public static bool TryRead(string key, out float value)
    {
        value = 0f;
        var index = ParamConfigHelper.mParamConfigFlxMap.KeyIndex(key);
        if (index < 0)
        {
            return false;
        }

        var item = ParamConfigHelper.mParamConfigFlxMap.ValueByIndex(index);
        try
        {
            value = (float)item.AsDouble;
            return true;
        }
        catch (FlexBufferException)
        {
        }

        try
        {
            return float.TryParse(item.AsString, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
        }
        catch (FlexBufferException)
        {
            return false;
        }
    }
}

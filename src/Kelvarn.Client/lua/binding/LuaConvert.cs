/*
 * Decides whether a value that came from a script can become a given C# type, and makes the
 * converted value if it can. The generic TryTo hands over to the Type-based one, which settles
 * null and already matching values first and then picks a rule by the value's runtime type. Whole
 * numbers end in NumberTo, which checks the range before it casts. A misfit comes back as false
 * with an empty result, so the caller chooses the fallback.
 */
using System.Globalization;

namespace Kelvarn.Scripting;

/// <summary>Conversions of the values <see cref="LuaVm.ToObject"/> gives to a wanted C# type.</summary>
public static class LuaConvert
{
    /// <summary>True and the converted value when <paramref name="value"/> fits <typeparamref name="T"/>.</summary>
    public static bool TryTo<T>(object? value, out T result)
    {
        // A null result counts as success only where T itself can hold null, which default(T)
        // tells: int? passes, int does not.
        if (TryTo(value, typeof(T), out object? converted) && (converted is T || (converted is null && default(T) is null)))
        {
            result = (T)converted!;
            return true;
        }
        result = default!;
        return false;
    }

    public static bool TryTo(object? value, Type type, out object? result)
    {
        result = null;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (value is null)
        {
            // The target differs from the type only for a Nullable, so null fits string and int?
            // but not int.
            return !type.IsValueType || target != type;
        }
        if (target.IsInstanceOfType(value))
        {
            result = value;
            return true;
        }
        switch (value)
        {
            case long l:
                if (target.IsEnum)
                {
                    // Checked first because Enum.ToObject would cut a number too wide for the
                    // underlying type. A number in range passes even when no member has that
                    // value.
                    var (min, max) = LuaArgs.RangeOf(Enum.GetUnderlyingType(target));
                    if (l < min || l > max)
                    {
                        return false;
                    }
                    result = Enum.ToObject(target, l);
                    return true;
                }
                return NumberTo(l, target, out result);
            case double d:
                if (target == typeof(float))
                {
                    result = (float)d;
                    return true;
                }
                // 3.0 goes on as 3, while 3.5 and NaN fail the Floor comparison and the infinities
                // fail the limits.
                if (Math.Floor(d) == d && d >= long.MinValue && d <= long.MaxValue)
                {
                    return NumberTo((long)d, target, out result);
                }
                return false;
            case string s when target.IsEnum:
                // Names must match in case; TryParse also takes numeric text such as "3".
                return Enum.TryParse(target, s, false, out result);
            case string s when target == typeof(byte[]):
                result = System.Text.Encoding.UTF8.GetBytes(s);
                return true;
            // A sequence of texts (sprite names to look up, say); a row that is not text fails the whole table.
            case LuaTableRef t when target == typeof(string[]):
                var rows = t.ToList<object>();
                if (!rows.All(r => r is string))
                {
                    return false;
                }
                result = rows.Cast<string>().ToArray();
                return true;
        }
        return false;
    }

    // A value that does not fit does not convert (a narrowed id would name another entity).
    private static bool NumberTo(long l, Type target, out object? result)
    {
        var (min, max) = LuaArgs.RangeOf(target);
        if (l < min || l > max)
        {
            result = null;
            return false;
        }
        // The string and null arms leave no common type, so each arm is boxed as its own type
        // instead of widening to double. The generic TryTo needs that exact type.
        result = Type.GetTypeCode(target) switch
        {
            TypeCode.Int32 => (int)l,
            TypeCode.Int64 => l,
            TypeCode.Double => (double)l,
            TypeCode.Single => (float)l,
            TypeCode.Int16 => (short)l,
            TypeCode.UInt16 => (ushort)l,
            TypeCode.Byte => (byte)l,
            TypeCode.SByte => (sbyte)l,
            TypeCode.UInt32 => (uint)l,
            TypeCode.UInt64 => unchecked((ulong)l),
            TypeCode.String => l.ToString(CultureInfo.InvariantCulture),
            _ => null,
        };
        return result is not null;
    }
}

/*
 * Decides whether a stored value fits a member's type and makes the object to assign. TryConvert
 * settles nulls, references and lists by kind, then tries scalars from strict to loose: same type,
 * enum, number, and finally vector-like types. TryList calls back into TryConvert for each
 * element, so nested lists follow the same rules. Finding the target of a reference is left to the
 * caller's delegate.
 */
using System.Collections;
using System.Globalization;

namespace Kelvarn.Engine.Content;

/// <summary>Turns a stored value into a member's type; false when the two do not fit.</summary>
internal static class ValueConverter
{
    public static bool TryConvert(TemplateValue v, Type target, Func<TemplateValue, Type, object?> reference, out object? result)
    {
        // Only the return value tells success: true may come with a null result, and after false
        // the result may hold a reference of the wrong type.
        result = null;
        // A nullable member follows the rules of its inner type, so int? takes whatever int takes.
        var underlying = Nullable.GetUnderlyingType(target) ?? target;
        switch (v.Kind)
        {
            case TemplateValueKind.Null:
                // Null fits string and int?, but not int.
                return !target.IsValueType || underlying != target;
            case TemplateValueKind.NodeRef or TemplateValueKind.ComponentRef or TemplateValueKind.AssetRef:
                // The member's type must be EngineObject or derive from it, so one typed object or
                // as an interface is refused.
                if (!typeof(EngineObject).IsAssignableFrom(target))
                {
                    return false;
                }
                result = reference(v, target);
                // A reference that resolves to nothing still counts as converted and clears the
                // member.
                return result is null || target.IsInstanceOfType(result);
            case TemplateValueKind.List:
                return TryList(v, target, reference, out result);
        }
        var scalar = v.Scalar!;
        if (underlying.IsInstanceOfType(scalar))
        {
            result = scalar;
            return true;
        }
        if (underlying.IsEnum)
        {
            // Names must match in case; Enum.TryParse also reads numeric text such as "3".
            if (scalar is string text && Enum.TryParse(underlying, text, ignoreCase: false, out var parsed))
            {
                result = parsed;
                return true;
            }
            if (scalar is int or long)
            {
                // The number is not checked against the enum's named members.
                result = Enum.ToObject(underlying, Convert.ToInt64(scalar, CultureInfo.InvariantCulture));
                return true;
            }
            return false;
        }
        if (scalar is int or long or float or double && underlying.IsPrimitive && underlying != typeof(bool) && underlying != typeof(char))
        {
            try
            {
                // Convert rounds halves to even, so 2.5 becomes 2 and 3.5 becomes 4 for an int
                // member. A value out of range, such as 300 for a byte, overflows and is reported
                // as not fitting.
                result = Convert.ChangeType(scalar, underlying, CultureInfo.InvariantCulture);
                return true;
            }
            catch (OverflowException)
            {
                return false;
            }
        }
        switch (scalar)
        {
            // The remaining pairs are carried over component by component. Going from Vector3 to
            // Vector2 drops z, and (3, 4) becomes (3, 4, 0) the other way.
            case Vector4 v4 when underlying == typeof(Color):
                result = new Color(v4.x, v4.y, v4.z, v4.w);
                return true;
            case Vector4 v4 when underlying == typeof(Quaternion):
                result = new Quaternion(v4.x, v4.y, v4.z, v4.w);
                return true;
            case Vector4 v4 when underlying == typeof(Rect):
                result = new Rect(v4.x, v4.y, v4.z, v4.w);
                return true;
            case Color c when underlying == typeof(Color32):
                result = (Color32)c;
                return true;
            case Color c when underlying == typeof(Vector4):
                result = new Vector4(c.r, c.g, c.b, c.a);
                return true;
            case Vector3 v3 when underlying == typeof(Vector2):
                result = new Vector2(v3.x, v3.y);
                return true;
            case Vector2 v2 when underlying == typeof(Vector3):
                result = new Vector3(v2.x, v2.y, 0f);
                return true;
        }
        return false;
    }

    private static bool TryList(TemplateValue v, Type target, Func<TemplateValue, Type, object?> reference, out object? result)
    {
        result = null;
        // Only arrays and List<T> itself are accepted; a member typed IList<T> or a class derived
        // from List<T> yields no element type and is refused.
        Type? element = target.IsArray ? target.GetElementType()
            : target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>) ? target.GetGenericArguments()[0] : null;
        if (element is null)
        {
            return false;
        }
        var items = Array.CreateInstance(element, v.Items.Count);
        for (var i = 0; i < v.Items.Count; i++)
        {
            if (!TryConvert(v.Items[i], element, reference, out var item))
            {
                // One element that does not fit rejects the whole list, so no partly filled list
                // is assigned.
                return false;
            }
            items.SetValue(item, i);
        }
        if (target.IsArray)
        {
            result = items;
            return true;
        }
        // The length is passed as the list's capacity; the list starts empty and is filled below.
        var list = (IList)Activator.CreateInstance(target, items.Length)!;
        foreach (var item in items)
        {
            list.Add(item);
        }
        result = list;
        return true;
    }
}

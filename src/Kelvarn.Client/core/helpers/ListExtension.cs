namespace Kelvarn.Game;

/// <summary>List extensions.</summary>
public static class ListExtension
{
    /// <summary>Removes and returns the last element; the default value for an empty list.</summary>
    public static T? Pop<T>(this List<T> list)
    {
        if (list.Count == 0)
        {
            return default;
        }
        var last = list[^1];
        list.RemoveAt(list.Count - 1);
        return last;
    }
}

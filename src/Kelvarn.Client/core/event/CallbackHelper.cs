namespace Kelvarn;

/// <summary>
/// Equality of bound callbacks: two callbacks are the same when they call the same method on the same
/// object. Delegate equality already means exactly that (target and method), so a listener can be removed
/// with a freshly made delegate for the same method and object. Lambdas capturing state get a new target
/// each time they are created and therefore never match one another.
/// </summary>
public static class CallbackHelper
{
    public static bool AreEqual(Delegate? a, Delegate? b) => a is null ? b is null : a.Equals(b);

    /// <summary>Position of the first callback equal to <paramref name="callback"/>, or -1.</summary>
    public static int IndexOf<TDelegate>(TDelegate[] list, TDelegate callback) where TDelegate : Delegate
    {
        for (int i = 0; i < list.Length; i++)
        {
            if (AreEqual(list[i], callback))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>A new list with <paramref name="callback"/> appended; the given list is left as it was.</summary>
    public static TDelegate[] Append<TDelegate>(TDelegate[] list, TDelegate callback) where TDelegate : Delegate
    {
        var result = new TDelegate[list.Length + 1];
        Array.Copy(list, result, list.Length);
        result[list.Length] = callback;
        return result;
    }

    /// <summary>A new list without the first callback equal to <paramref name="callback"/>; the same list when there is none.</summary>
    public static TDelegate[] Without<TDelegate>(TDelegate[] list, TDelegate callback) where TDelegate : Delegate
    {
        int index = IndexOf(list, callback);
        if (index < 0)
        {
            return list;
        }

        if (list.Length == 1)
        {
            return [];
        }

        var result = new TDelegate[list.Length - 1];
        Array.Copy(list, 0, result, 0, index);
        Array.Copy(list, index + 1, result, index, list.Length - index - 1);
        return result;
    }
}

namespace Kelvarn.Engine;

/// <summary>Hands out the slot numbers of the modules worlds keep at hand.</summary>
internal static class ModuleSlots
{
    private static int s_next = -1;

    public static int Take() => Interlocked.Increment(ref s_next);
}

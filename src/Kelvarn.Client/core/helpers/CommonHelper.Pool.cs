using System.Text;

namespace Kelvarn;

public static partial class CommonHelper
{
    /// <summary>Builders reused by the path joins; main thread only (the pool is not locked).</summary>
    public static readonly ObjectPool<StringBuilder> stringBuilderPool = new(null, null);

    private static StringBuilder TakeBuilder()
    {
        var builder = stringBuilderPool.Get();
        builder.Clear();
        return builder;
    }

    private static void GiveBackBuilder(StringBuilder builder) => stringBuilderPool.Release(builder);
}

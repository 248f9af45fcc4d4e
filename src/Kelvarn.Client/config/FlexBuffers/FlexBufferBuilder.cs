/*
 * Opens the root on a new FlexBuffer, lets the callback push its entries through a builder, then
 * closes the root and returns the finished bytes.
 */
namespace FlexBuffers;

/// <summary>Builds a whole document from a callback that fills one root map or vector.</summary>
public static class FlexBufferBuilder
{
    public static byte[] Map(Action<FlexBufferMapBuilder> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var buffer = new FlexBuffer(2048, FlexBuffer.AllShared);
        var start = buffer.StartVector();
        map(new FlexBufferMapBuilder(buffer));
        // The callback may add keys in any order, as they are sorted here; nested vectors and maps
        // must be closed by then.
        buffer.SortAndEndMap(start);
        return buffer.Finish();
    }

    public static byte[] Vector(Action<FlexBufferVectorBuilder> vector)
    {
        ArgumentNullException.ThrowIfNull(vector);
        var buffer = new FlexBuffer(2048, FlexBuffer.AllShared);
        var start = buffer.StartVector();
        vector(new FlexBufferVectorBuilder(buffer));
        buffer.EndVector(start, false, false);
        return buffer.Finish();
    }
}

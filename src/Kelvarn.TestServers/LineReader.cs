using System.Text;

namespace Kelvarn.TestServers;

/// <summary>Reads ASCII lines ended by "\n" from a stream, however the bytes arrive.</summary>
internal sealed class LineReader
{
    private readonly Stream mStream;
    private readonly int mLimit;
    private readonly byte[] mBuffer = new byte[4096];
    private readonly StringBuilder mPending = new();

    public LineReader(Stream stream, int limit)
    {
        mStream = stream;
        mLimit = limit;
    }

    /// <summary>The next line without its end; null when the stream ended.</summary>
    public async Task<string?> ReadLineAsync(CancellationToken ct)
    {
        while (true)
        {
            var text = mPending.ToString();
            var end = text.IndexOf('\n');
            if (end >= 0)
            {
                mPending.Remove(0, end + 1);
                return text.Substring(0, end);
            }
            if (mPending.Length > mLimit)
            {
                throw new IOException("line too long");
            }
            var n = await mStream.ReadAsync(mBuffer, ct).ConfigureAwait(false);
            if (n == 0)
            {
                return null;
            }
            mPending.Append(Encoding.ASCII.GetString(mBuffer, 0, n));
        }
    }
}

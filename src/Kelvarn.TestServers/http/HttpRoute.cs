namespace Kelvarn.TestServers;

/// <summary>
/// How a local HTTP server answers one path, for trying failures: a status, a delay before the answer, a body cut off
/// or stalled after some bytes, <c>Range</c> ignored. <see cref="Times"/> limits the faults to the next N requests.
/// </summary>
public sealed class HttpRoute
{
    private int? mTimes;

    /// <summary>Status code; 200 serves the content (or 206 for a range).</summary>
    public int Status { get; set; } = 200;

    public TimeSpan Delay { get; set; }

    /// <summary>Send only this many bytes of the body (announcing the full length), then close; null sends all.</summary>
    public long? CutAfter { get; set; }

    /// <summary>Answer every request with the whole body and 200, as a server without range support does.</summary>
    public bool IgnoreRange { get; set; }

    /// <summary>Answer a range request with 206 from this byte, wherever it asked to start.</summary>
    public long? RangeFrom { get; set; }

    /// <summary>Serve the body with every byte inverted: the right length with the wrong digest.</summary>
    public bool Garble { get; set; }

    /// <summary>Send the body gzip-compressed with "Content-Encoding: gzip", as a server that encodes what it sends; null sends it as stored.</summary>
    public bool GzipEncoding { get; set; }

    /// <summary>After this many body bytes, stop sending for <see cref="StallFor"/> (the connection stays open).</summary>
    public long? StallAfter { get; set; }

    public TimeSpan StallFor { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Body to serve at this path (even where nothing is mapped, and for any method); null serves what the server has.</summary>
    public byte[]? Body { get; set; }

    /// <summary>How many more requests get the faults (status, delay, cut, stall); null is every request.</summary>
    public int? Times
    {
        get
        {
            lock (this)
            {
                return mTimes;
            }
        }
        set
        {
            lock (this)
            {
                mTimes = value;
            }
        }
    }

    /// <summary>Counts one request; false once <see cref="Times"/> is used up, and the route then answers normally.</summary>
    internal bool TakeFault()
    {
        lock (this)
        {
            if (mTimes is null)
            {
                return true;
            }
            if (mTimes <= 0)
            {
                return false;
            }
            mTimes--;
            return true;
        }
    }
}

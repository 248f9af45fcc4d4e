/*
 * Creates or overwrites the destination file on the job thread, raising the inherited progress
 * after each piece.
 */
namespace Kelvarn;

/// <summary>Writes a byte array to a file on a thread of its own, in pieces of at most 10 MiB.</summary>
public class WriteFileJob : ThreadJob
{
    public const int WIRTE_SIZE_PER_TIME = 10485760;

    private readonly string mDestFilePath;
    private byte[]? mData;

    public WriteFileJob(string destFilePath, byte[] data)
    {
        mDestFilePath = destFilePath;
        mData = data;
    }

    protected override void OnJobEnd()
    {
        // Dropped before the base call publishes the finished flag, so a finished job no longer
        // holds the array.
        mData = null;
        base.OnJobEnd();
    }

    protected override void Run()
    {
        try
        {
            // With no bytes the loop is skipped, yet the file is still created or emptied.
            var data = mData ?? Array.Empty<byte>();
            using var stream = new FileStream(mDestFilePath, FileMode.Create, FileAccess.Write, FileShare.None);
            var written = 0;
            while (written < data.Length)
            {
                // 25 MiB goes out as 10, 10 and 5, with progress 0.4, 0.8 and 1.
                var count = Math.Min(WIRTE_SIZE_PER_TIME, data.Length - written);
                stream.Write(data, written, count);
                written += count;
                mProgress = (float)written / data.Length;
            }
        }
        catch (Exception e)
        {
            mError = string.Format("WriteFileJob failed. dst:{0} error:{1}.", mDestFilePath, e.Message);
            LogHelper.Error(mError);
        }
    }
}

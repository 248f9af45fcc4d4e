/*
 * Streams one download into a file while keeping a running MD5, so the digest is ready without
 * reading the file again. The constructor opens the file and sets the request header; ReceiveData
 * then checks, writes and hashes each block, and CompleteContent or Dispose ends in Clean, which
 * releases the stream, the hash and the borrowed buffer. Callers judge the result by IsComplete
 * and IsRightFile. The digest survives Clean, so both can be asked after the file is closed.
 */
using System.Globalization;
using System.Security.Cryptography;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Receives one bundle file straight into its file and hashes it on the way. It refuses any answer but 200 or
/// 206 from the first byte, and more bytes than the expected size; <see cref="IsComplete"/> holds only for
/// exactly the expected size.
/// </summary>
public sealed class DownloadHandlerFileRange : DownloadHandler
{
    /// <summary>
    /// Carries the length of the block just written, not the running total, so listeners have to
    /// add the values up.
    /// </summary>
    public event Action<long>? DownloadedSizeUpdateEvent;

    private readonly string mPath;
    private FileStream? mFileStream;
    private readonly WebRequest mWebRequest;
    private readonly long mLocalFileSize;
    private readonly long mTotalFileSize;
    private long mCurFileSize;
    private float mLastTime;
    private float mLastDataSize;
    private float mDownloadSpeed;
    private string mMd5 = string.Empty;
    private IncrementalHash? mMdCalc;
    /// <summary>
    /// Borrowed from the creator; Clean hands it back through mReturnBuffer once and then drops the
    /// reference.
    /// </summary>
    private byte[]? mBytes;
    private readonly Action<byte[]>? mReturnBuffer;

    public DownloadHandlerFileRange(string path, WebRequest request, byte[] buffer, long totalSize, Action<byte[]>? returnBuffer = null)
    {
        mPath = path;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // FileMode.Create empties an existing file, which matches the start at byte 0 requested
        // below: nothing is resumed here.
        mFileStream = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        mMdCalc = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        mBytes = buffer;
        mReturnBuffer = returnBuffer;
        mWebRequest = request;
        mTotalFileSize = totalSize;
        mLocalFileSize = 0;
        mCurFileSize = mLocalFileSize;
        request.SetRequestHeader("Range", "bytes=" + mLocalFileSize.ToString(CultureInfo.InvariantCulture) + "-");
    }

    public float Speed => mDownloadSpeed;

    public long FileSize => mCurFileSize;

    public float DownloadProgress => GetProgress();

    /// <summary>Why the transfer was refused; null while it is fine.</summary>
    public string? Refusal { get; private set; }

    /// <summary>The whole file arrived: exactly the expected size, nothing refused.</summary>
    public bool IsComplete => Refusal is null && mCurFileSize == mTotalFileSize && mMd5.Length > 0;

    public string Md5 => mMd5;

    public string path => mPath;

    /// <summary>
    /// The case is ignored because Convert.ToHexString writes upper case, while the expected digest
    /// may be in lower case.
    /// </summary>
    public bool IsRightFile(string? md5) => string.Equals(md5, mMd5, StringComparison.OrdinalIgnoreCase);

    protected override bool ReceiveData(byte[] data, int length)
    {
        // After Clean the stream is null, so a late block is turned away instead of reaching a
        // closed file.
        if (data is null || length == 0 || mFileStream is null)
        {
            return false;
        }
        var status = mWebRequest.ResponseCode;
        if (status != 200 && status != 206)
        {
            Refusal = "answer " + status;
            return false;
        }
        if (status == 206 && !RangeStartsAtZero())
        {
            Refusal = "range answer not from byte 0";
            return false;
        }
        // The check comes before the write, so the file never grows past the expected size. With
        // 100 bytes expected and 90 stored, a block of 20 is refused whole and the count stays at
        // 90.
        if (mCurFileSize + length > mTotalFileSize)
        {
            Refusal = "more than the expected " + mTotalFileSize + " bytes";
            return false;
        }
        mFileStream.Write(data, 0, length);
        mMdCalc!.AppendData(data, 0, length);
        mCurFileSize += length;
        var now = Time.RealtimeSinceStartup;
        // The speed is renewed at most once a second, from the bytes gained since the last sample.
        if (now - mLastTime >= 1f)
        {
            mDownloadSpeed = (mCurFileSize - mLastDataSize) / Math.Max(now - mLastTime, 0.001f);
            mLastTime = now;
            mLastDataSize = mCurFileSize;
        }
        DownloadedSizeUpdateEvent?.Invoke(length);
        // The digest is taken only when the last expected byte is in; until then mMd5 stays empty
        // and IsComplete is false.
        if (mCurFileSize == mTotalFileSize)
        {
            mMd5 = Convert.ToHexString(mMdCalc.GetHashAndReset());
        }
        return true;
    }

    private bool RangeStartsAtZero()
    {
        var range = mWebRequest.GetResponseHeader("Content-Range");
        // An answer without the header is accepted; one such as "bytes 500-999/1000" is not,
        // because its bytes would land at the wrong place.
        return range is null || range.StartsWith("bytes 0-", StringComparison.OrdinalIgnoreCase);
    }

    protected override void CompleteContent()
    {
        base.CompleteContent();
        Clean();
    }

    /// <summary>
    /// An expected size of 0 reports no progress, which avoids a division by zero.
    /// </summary>
    protected override float GetProgress() => mTotalFileSize == 0 ? 0f : (float)mCurFileSize / mTotalFileSize;

    /// <summary>Closes the file and gives the buffer back; a second call finds nothing left.</summary>
    public void Clean()
    {
        mDownloadSpeed = 0f;
        if (mFileStream is not null)
        {
            mFileStream.Flush();
            mFileStream.Dispose();
            mFileStream = null;
        }
        mMdCalc?.Dispose();
        mMdCalc = null;
        if (mBytes is not null)
        {
            mReturnBuffer?.Invoke(mBytes);
            mBytes = null;
        }
    }

    protected override void Dispose(bool disposing)
    {
        Clean();
        base.Dispose(disposing);
    }
}

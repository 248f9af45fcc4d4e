using System.Net;

namespace Kelvarn.Game;

/// <summary>
/// The web client of the thread transfer mode: one file per client, fetched without keep-alive, with one time-out
/// for the request and for each read; server certificates go through the standard validation.
/// </summary>
public sealed class SWebClient : IDisposable
{
    private const int ChunkSize = 81920;

    private static readonly HttpClient s_Client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource mCancel = new();

    public SWebClient(int timeout, AssetBundleData fileInfo, bool isInChildThread)
    {
        Timeout = timeout;
        this.fileInfo = fileInfo;
        this.isInChildThread = isInChildThread;
        startTime = DateTime.Now.TimeOfDay.TotalSeconds;
    }

    /// <summary>Seconds of the time of day when the client was made.</summary>
    public readonly double startTime;

    public readonly bool isInChildThread;

    public readonly AssetBundleData fileInfo;

    /// <summary>Milliseconds the request and each read may take.</summary>
    public int Timeout { get; set; }

    /// <summary>Bytes received so far.</summary>
    public long BytesReceived { get; private set; }

    public void CancelAsync() => mCancel.Cancel();

    /// <summary>
    /// Fetches <paramref name="address"/> into <paramref name="destination"/> on a pool thread; <paramref name="progress"/>
    /// hears the bytes received after each chunk, <paramref name="completed"/> once with the error (null on success)
    /// and whether the fetch was cancelled.
    /// </summary>
    public Task DownloadFileAsync(string address, string destination, Action<SWebClient, long> progress, Action<SWebClient, Exception?, bool> completed) =>
        Task.Run(() =>
        {
            Exception? error = null;
            try
            {
                Fetch(address, destination, progress);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or UnauthorizedAccessException)
            {
                error = e;
            }
            completed(this, mCancel.IsCancellationRequested ? null : error, mCancel.IsCancellationRequested);
        });

    private void Fetch(string address, string destination, Action<SWebClient, long> progress)
    {
        var wait = TimeSpan.FromMilliseconds(Math.Max(1, Timeout));
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        request.Headers.ConnectionClose = true;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(mCancel.Token);
        timeout.CancelAfter(wait);
        using var response = s_Client.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
        response.EnsureSuccessStatusCode();
        using var body = response.Content.ReadAsStream(timeout.Token);
        using var file = new FileStream(destination, FileMode.Create, FileAccess.Write, FileShare.Read);
        var buffer = new byte[ChunkSize];
        while (true)
        {
            timeout.CancelAfter(wait);
            var n = body.ReadAsync(buffer, 0, buffer.Length, timeout.Token).GetAwaiter().GetResult();
            if (n == 0)
            {
                return;
            }
            file.Write(buffer, 0, n);
            BytesReceived += n;
            progress(this, BytesReceived);
        }
    }

    public void Dispose() => mCancel.Dispose();
}

using System.Globalization;
using System.Text;

namespace Kelvarn.TestServers;

/// <summary>
/// A voice SDK for local runs and tests: the voice service is a store folder of uploaded messages by file id, a
/// recording is a small file, and every completion is raised from the next poll, on the polling (main) thread.
/// Clients sharing a store folder hear each other's messages.
/// </summary>
public sealed class FakeVoiceSdk : IVoiceContext, IVoiceMessages
{
    private readonly Queue<Action> mPending = new();
    private string? mRecording;
    private int mUploads;

    public FakeVoiceSdk(string storeFolder)
    {
        StoreFolder = storeFolder;
        Directory.CreateDirectory(storeFolder);
    }

    public string StoreFolder { get; }

    /// <summary>Prefix of the file ids this client's uploads get.</summary>
    public string ClientName { get; set; } = "me";

    public int InitCode { get; set; }

    public int AuthCode { get; set; }

    public float Duration { get; set; } = 1.5f;

    /// <summary>Every SDK call as "name(arguments)", in order.</summary>
    public List<string> Calls { get; } = new();

    public List<string> Downloads { get; } = new();

    public List<string> Played { get; } = new();

    public event Action<int, string>? RecordFileComplete;

    public event Action<int, string, string>? UploadFileComplete;

    public event Action<int, string, string>? DownloadFileComplete;

    public event Action<int, string>? PlayRecordedFileComplete;

    public event Action<int, string, string>? SpeechToTextComplete;

    /// <summary>Puts another client's message on the service.</summary>
    public void Publish(string fileId, string content) => File.WriteAllText(StorePath(fileId), content);

    public int Init(string appId, string openId) => Record("Init", appId, openId) ?? InitCode;

    public void Poll()
    {
        for (var n = mPending.Count; n > 0; n--)
        {
            mPending.Dequeue()();
        }
    }

    public void Pause() => Record("Pause");

    public void Resume() => Record("Resume");

    public IVoiceMessages? GetMessageControl() => this;

    public byte[] GenAuthBuffer(int appId, string roomId, string openId, string appKey) =>
        Encoding.UTF8.GetBytes(appId.ToString(CultureInfo.InvariantCulture) + "|" + roomId + "|" + openId + "|" + appKey.Length);

    public int ApplyMessageKey(byte[] authBuffer) => Record("ApplyMessageKey") ?? AuthCode;

    public void SetMaxMessageLength(int length) => Record("SetMaxMessageLength", length.ToString(CultureInfo.InvariantCulture));

    public int StartRecording(string path)
    {
        Record("StartRecording", path);
        mRecording = path;
        return 0;
    }

    public int StopRecording()
    {
        Record("StopRecording");
        if (mRecording is { } path)
        {
            mRecording = null;
            File.WriteAllText(path, "voice from " + ClientName);
            Later(() => RecordFileComplete?.Invoke(0, path));
        }
        return 0;
    }

    public int CancelRecording()
    {
        Record("CancelRecording");
        mRecording = null;
        return 0;
    }

    // The upload reads the file when it runs, as a real transfer does.
    public int UploadRecordedFile(string path)
    {
        Record("UploadRecordedFile", path);
        Later(() =>
        {
            if (!File.Exists(path))
            {
                UploadFileComplete?.Invoke(12, path, string.Empty);
                return;
            }
            var id = ClientName + "-" + (++mUploads).ToString(CultureInfo.InvariantCulture);
            File.Copy(path, StorePath(id), true);
            UploadFileComplete?.Invoke(0, path, id);
        });
        return 0;
    }

    public int DownloadRecordedFile(string fileId, string path)
    {
        Record("DownloadRecordedFile", fileId, path);
        Downloads.Add(fileId);
        Later(() =>
        {
            if (!File.Exists(StorePath(fileId)))
            {
                DownloadFileComplete?.Invoke(13, path, fileId);
                return;
            }
            File.Copy(StorePath(fileId), path, true);
            DownloadFileComplete?.Invoke(0, path, fileId);
        });
        return 0;
    }

    public int PlayRecordedFile(string path)
    {
        Record("PlayRecordedFile", path);
        Played.Add(path);
        Later(() => PlayRecordedFileComplete?.Invoke(File.Exists(path) ? 0 : 14, path));
        return 0;
    }

    public int StopPlayFile() => Record("StopPlayFile") ?? 0;

    public int SpeechToText(string fileId, string language)
    {
        Record("SpeechToText", fileId, language);
        Later(() => SpeechToTextComplete?.Invoke(0, fileId, "text of " + fileId));
        return 0;
    }

    public float GetFileDuration(string path) => Duration;

    /// <summary>Rises while recording, so the level changes each poll.</summary>
    public int GetMicLevel() => mRecording == null ? 0 : Calls.Count % 100;

    private void Later(Action action) => mPending.Enqueue(action);

    private int? Record(string name, params string[] args)
    {
        Calls.Add(name + "(" + string.Join(",", args) + ")");
        return null;
    }

    // File ids come from other clients: only plain names map into the store.
    private string StorePath(string fileId) =>
        Path.Combine(StoreFolder, (fileId.Length == 0 || fileId.Any(c => !char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') ? "_" : fileId) + ".silk");
}

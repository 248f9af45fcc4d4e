namespace Kelvarn;

/// <summary>The voice SDK's push-to-talk control; codes are 0 on success. Completion events come from the context's poll.</summary>
public interface IVoiceMessages
{
    event Action<int, string>? RecordFileComplete;

    event Action<int, string, string>? UploadFileComplete;

    event Action<int, string, string>? DownloadFileComplete;

    event Action<int, string>? PlayRecordedFileComplete;

    event Action<int, string, string>? SpeechToTextComplete;

    int ApplyMessageKey(byte[] authBuffer);

    void SetMaxMessageLength(int length);

    int StartRecording(string path);

    int StopRecording();

    int CancelRecording();

    int UploadRecordedFile(string path);

    int DownloadRecordedFile(string fileId, string path);

    int PlayRecordedFile(string path);

    int StopPlayFile();

    int SpeechToText(string fileId, string language);

    /// <summary>The recording's length in seconds.</summary>
    float GetFileDuration(string path);

    int GetMicLevel();
}

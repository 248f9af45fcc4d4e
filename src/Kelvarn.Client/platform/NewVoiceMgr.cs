/*
 * Runs voice messages for one scene as a chain of SDK completion events, raised from Poll in
 * OnLoop. OnHeroCreate sets up the SDK and subscribes; without authorisation there is no polling,
 * hence no completions. A finished recording is uploaded, then transcribed, then announced as
 * OnVoiceMessage with its length. DownLoadRecordedFile plays a known file or fetches it first, and
 * playback pauses the music until StopPlayFile. Recordings and downloads share one numbered
 * folder, trimmed after uploads and emptied of this manager's files in OnUninit.
 */
using System.Globalization;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// Push-to-talk voice messages for a scene hub: records, uploads and transcribes the player's own messages and
/// announces them; downloads a received message once and plays it with the music paused. Opens once the hero
/// exists and the voice SDK has authorised it. Main thread only.
/// </summary>
public sealed class NewVoiceMgr : BaseMgr
{
    public const string LANGUAGE = "cmn-Hans-CN";
    public const string RECORD_FILE = "record_{0}.silk";
    public static int MAX_DATA_LENGTH = 58000;

    public readonly string APP_ID;
    public readonly string authKey;
    public readonly string mVoiceLanguage = LANGUAGE;
    public readonly string ROOM_ID = string.Empty;
    /// <summary>
    /// How many of the player's own recordings stay on disk after upload; with the default 0 each
    /// one is deleted once its upload ends.
    /// </summary>
    public readonly int CACHE_UP_COUNT;

    private readonly IVoiceContext? mContext;
    private IVoiceMessages? mPtt;
    /// <summary>
    /// A format pattern, not a finished path: NextFile puts the number in. It stays empty until
    /// OnHeroCreate has initialised the SDK.
    /// </summary>
    private string mRecordPath = string.Empty;
    private string mRecordFile = string.Empty;
    /// <summary>
    /// The next file number, shared by recordings and downloads so that their names cannot collide.
    /// </summary>
    private int mRecordId;
    private bool mIsRecording;
    private bool mIsPlaying;
    /// <summary>
    /// Set at the first attempt, even a failed one, so a later hero does not start the SDK again.
    /// </summary>
    private bool mIsInit;
    private bool mAuthOK;
    private int mOldMicLevel;
    private readonly string mCacheVoicePath;
    /// <summary>
    /// File id to local path, for uploaded recordings and finished downloads alike.
    /// </summary>
    private readonly Dictionary<string, string> mLoadVoiceFiles = new(StringComparer.Ordinal);
    /// <summary>
    /// File id to length in seconds, for the player's own uploads only; it also decides which
    /// transcripts are announced.
    /// </summary>
    private readonly Dictionary<string, float> mSpeechToTextDic = new(StringComparer.Ordinal);
    /// <summary>
    /// Ids whose download has been requested. A failure removes the id so that it can be asked for
    /// again.
    /// </summary>
    private readonly List<string> downLoadFileIdList = new();
    /// <summary>
    /// Paths of finished recordings, oldest first, in the order TrimRecords deletes them.
    /// </summary>
    private readonly List<string> mDeleteRecords = new();

    // Every file this manager named in the folder: only these are ever deleted.
    private readonly HashSet<string> mOwnFiles = new(StringComparer.Ordinal);

    public NewVoiceMgr(SceneManager mgr)
        : base(mgr, nameof(NewVoiceMgr))
    {
        APP_ID = ParamConfigHelper.HasTestConfig("voiceAppId") || ParamConfigHelper.mParamConfigFlxMap.KeyIndex("voiceAppId") >= 0
            ? ParamConfigHelper.GetString("voiceAppId") ?? string.Empty
            : string.Empty;
        authKey = PlatformSettings.VoiceAppKey;
        CACHE_UP_COUNT = ParamConfigHelper.GetInt("voiceFildCount", 0);
        mContext = PlatformSettings.VoiceSdk;
        mCacheVoicePath = Path.Combine(Application.PersistentDataPath, "Voice");
    }

    public string cacheVoicePath => mCacheVoicePath;

    public string recordFile => mRecordFile;

    public int recordId => mRecordId;

    public override void OnInit()
    {
        base.OnInit();
        EngineObject.Alive(sceneMgr)?.AddEvent(MgrEvent.OnHeroCreate, (OneDelegate<long>)OnHeroCreate);
        // A static event, which would keep this manager alive after its scene; OnUninit must
        // remove the handler.
        Application.Paused += OnApplicationPause;
    }

    /// <summary>Initialises and authorises the SDK once, for the hero's id.</summary>
    public void OnHeroCreate(long id)
    {
        // Returning in audit mode leaves mIsInit false, so a hero created after that mode ends can
        // still open voice.
        if (GlobalContext.isAuditMode || GlobalContext.isMD5AuditMode || mIsInit)
        {
            return;
        }
        mIsInit = true;
        if (mContext == null)
        {
            return;
        }
        mPtt = mContext.GetMessageControl();
        var openId = id.ToString(CultureInfo.InvariantCulture);
        var code = mContext.Init(APP_ID, openId);
        if (code != 0)
        {
            LogHelper.Warning("voice init error code : " + Code(code));
            return;
        }
        Directory.CreateDirectory(mCacheVoicePath);
        mRecordPath = mCacheVoicePath + "/" + RECORD_FILE;
        if (mPtt == null)
        {
            return;
        }
        Subscribe(mPtt, true);
        // Takes plain digits only: an empty id, a sign or a space leaves mAuthOK false, and so
        // IsOpen false.
        if (!int.TryParse(APP_ID, NumberStyles.None, CultureInfo.InvariantCulture, out var appId))
        {
            LogHelper.Warning("voiceAppId is no integer: voice stays closed");
            return;
        }
        code = mPtt.ApplyMessageKey(mContext.GenAuthBuffer(appId, ROOM_ID, openId, authKey));
        if (code == 0)
        {
            mAuthOK = true;
            LogHelper.Info("voice open for " + openId);
        }
        else
        {
            LogHelper.Warning("voice auth error code : " + Code(code));
        }
        mPtt.SetMaxMessageLength(MAX_DATA_LENGTH);
    }

    public bool IsOpen() => !GlobalContext.isAuditMode && !GlobalContext.isMD5AuditMode && mPtt != null && mAuthOK;

    public override void OnLoop()
    {
        base.OnLoop();
        if (!mAuthOK || mContext == null)
        {
            return;
        }
        // Completion handlers run inside this call and may change the recording state, which is
        // why it is checked afterwards.
        mContext.Poll();
        if (mIsRecording && mPtt != null)
        {
            var level = mPtt.GetMicLevel();
            // Only changes are sent. The old level starts at 0, so silence at the beginning raises
            // nothing.
            if (level != mOldMicLevel)
            {
                mOldMicLevel = level;
                Send(MgrEvent.OnMicLevelChange, level);
            }
        }
    }

    /// <summary>
    /// False while a recording runs or without a voice control; the outcome itself arrives later in
    /// OnRecordFileComplete.
    /// </summary>
    public bool StarRecording()
    {
        if (mIsRecording || mPtt == null)
        {
            return false;
        }
        mIsRecording = true;
        mPtt.StartRecording(NextFile());
        return true;
    }

    public void StopRecording()
    {
        mIsRecording = false;
        mPtt?.StopRecording();
    }

    public bool CancelRecording()
    {
        mIsRecording = false;
        mPtt?.CancelRecording();
        return true;
    }

    /// <summary>
    /// The answer comes in OnSpeechToTextComplete, which announces it only for ids this manager
    /// uploaded.
    /// </summary>
    public void SpeechToText(string fileId) => mPtt?.SpeechToText(fileId, mVoiceLanguage);

    /// <summary>Plays the local copy of a message, or downloads it once and plays it when it arrives.</summary>
    public void DownLoadRecordedFile(string fileId)
    {
        if (mLoadVoiceFiles.TryGetValue(fileId, out var path))
        {
            PlayFile(path);
            return;
        }
        // A second request while the first is under way is ignored; the message plays once, on
        // arrival.
        if (downLoadFileIdList.Contains(fileId) || mPtt == null)
        {
            return;
        }
        downLoadFileIdList.Add(fileId);
        mPtt.DownloadRecordedFile(fileId, NextFile());
    }

    /// <summary>
    /// Also runs when playback ends by itself, so the music resumes the same way in both cases.
    /// </summary>
    public void StopPlayFile()
    {
        Send(MgrEvent.OnMusicPause, 0);
        mIsPlaying = false;
        mPtt?.StopPlayFile();
    }

    public void OnApplicationPause(bool pauseStatus)
    {
        if (mContext == null)
        {
            return;
        }
        if (pauseStatus)
        {
            mContext.Pause();
        }
        else
        {
            mContext.Resume();
        }
    }

    public override void OnUninit()
    {
        base.OnUninit();
        EngineObject.Alive(sceneMgr)?.RemoveEvent(MgrEvent.OnHeroCreate, (OneDelegate<long>)OnHeroCreate);
        Application.Paused -= OnApplicationPause;
        // Unsubscribing comes first, so that no late completion refills the maps or touches files
        // being deleted.
        if (mPtt != null)
        {
            Subscribe(mPtt, false);
        }
        TrimRecords();
        DeleteOwnFiles();
        mSpeechToTextDic.Clear();
        mDeleteRecords.Clear();
        mLoadVoiceFiles.Clear();
    }

    /// <summary>
    /// The first call gives a path ending in record_0.silk, the next record_1.silk. The path is
    /// noted as owned before the file exists, so the deleting code checks for existence.
    /// </summary>
    private string NextFile()
    {
        mRecordFile = string.Format(CultureInfo.InvariantCulture, mRecordPath, mRecordId);
        mRecordId++;
        mOwnFiles.Add(mRecordFile);
        return mRecordFile;
    }

    private void PlayFile(string path)
    {
        // The old playback must be stopped before the pause is sent: StopPlayFile lets the music
        // resume, and the 1 below pauses it again.
        if (mIsPlaying)
        {
            StopPlayFile();
        }
        Send(MgrEvent.OnMusicPause, 1);
        mIsPlaying = true;
        mPtt?.PlayRecordedFile(path);
    }

    private void OnRecordFileComplete(int code, string path)
    {
        if (code != 0)
        {
            LogHelper.Warning(string.Format(CultureInfo.InvariantCulture, "OnRecordFileComplete Error Code : {0}", code));
            return;
        }
        mPtt?.UploadRecordedFile(path);
        // Queued but not trimmed yet, because the upload still has to read the file.
        mDeleteRecords.Add(path);
    }

    // The recordings are trimmed once the upload has read the newest one.
    private void OnUploadFileComplete(int code, string path, string fileId)
    {
        if (code != 0)
        {
            LogHelper.Warning(string.Format(CultureInfo.InvariantCulture, "OnUploadFileComplete Error Code : {0}", code));
        }
        else if (mPtt != null)
        {
            // The length must be read before TrimRecords, which may delete this very file.
            var duration = mPtt.GetFileDuration(path);
            mLoadVoiceFiles[fileId] = path;
            // Stored before the transcript is requested, since OnSpeechToTextComplete looks the id
            // up here.
            mSpeechToTextDic[fileId] = duration;
            mPtt.SpeechToText(fileId, mVoiceLanguage);
        }
        TrimRecords();
    }

    private void OnDownloadFileComplete(int code, string path, string fileId)
    {
        if (code != 0)
        {
            if (!string.IsNullOrEmpty(fileId))
            {
                downLoadFileIdList.Remove(fileId);
            }
            LogHelper.Warning(string.Format(CultureInfo.InvariantCulture, "OnDownloadFileComplete Error Code : {0}", code));
            return;
        }
        mLoadVoiceFiles[fileId] = path;
        // Plays on arrival, cutting off whatever is playing, so of several downloads the last to
        // arrive is heard.
        PlayFile(path);
    }

    /// <summary>
    /// Ignores the code, so the music comes back even after a failed playback.
    /// </summary>
    private void OnPlayRecordedFileComplete(int code, string path) => StopPlayFile();

    private void OnSpeechToTextComplete(int code, string fileId, string text)
    {
        if (code != 0)
        {
            LogHelper.Warning(string.Format(CultureInfo.InvariantCulture, "OnSpeechToTextComplete Error Code : {0}", code));
            return;
        }
        // An id without a stored length was not uploaded here, and its transcript is dropped.
        if (mSpeechToTextDic.TryGetValue(fileId, out var duration))
        {
            EngineObject.Alive(sceneMgr)?.SendEvent(MgrEvent.OnVoiceMessage, fileId, duration, text);
        }
    }

    private void TrimRecords()
    {
        // With a limit of 2 and three recordings, the oldest one goes and two stay.
        while (mDeleteRecords.Count > CACHE_UP_COUNT)
        {
            var path = mDeleteRecords[0];
            mDeleteRecords.RemoveAt(0);
            if (File.Exists(path))
            {
                File.Delete(path);
            }
            // A message whose file is gone is fetched again when played.
            foreach (var id in mLoadVoiceFiles.Where(p => p.Value == path).Select(p => p.Key).ToList())
            {
                // ToList has copied the matching ids, so the map is not changed while it is being
                // enumerated.
                mLoadVoiceFiles.Remove(id);
            }
        }
    }

    private void DeleteOwnFiles()
    {
        foreach (var path in mOwnFiles)
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        mOwnFiles.Clear();
        // The folder goes only when empty, so files this manager did not create survive, and the
        // non-recursive delete cannot fail on them.
        if (Directory.Exists(mCacheVoicePath) && !Directory.EnumerateFileSystemEntries(mCacheVoicePath).Any())
        {
            Directory.Delete(mCacheVoicePath);
        }
    }

    /// <summary>
    /// Both branches must list the same events: one missing from the second would keep calling this
    /// manager after OnUninit.
    /// </summary>
    private void Subscribe(IVoiceMessages ptt, bool on)
    {
        if (on)
        {
            ptt.RecordFileComplete += OnRecordFileComplete;
            ptt.UploadFileComplete += OnUploadFileComplete;
            ptt.DownloadFileComplete += OnDownloadFileComplete;
            ptt.PlayRecordedFileComplete += OnPlayRecordedFileComplete;
            ptt.SpeechToTextComplete += OnSpeechToTextComplete;
        }
        else
        {
            ptt.RecordFileComplete -= OnRecordFileComplete;
            ptt.UploadFileComplete -= OnUploadFileComplete;
            ptt.DownloadFileComplete -= OnDownloadFileComplete;
            ptt.PlayRecordedFileComplete -= OnPlayRecordedFileComplete;
            ptt.SpeechToTextComplete -= OnSpeechToTextComplete;
        }
    }

    private void Send(MgrEvent id, long value) => EngineObject.Alive(sceneMgr)?.SendEvent(id, value);

    private static string Code(int code) => code.ToString(CultureInfo.InvariantCulture);
}

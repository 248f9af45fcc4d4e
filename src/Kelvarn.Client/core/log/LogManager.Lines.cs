using System.Globalization;
using System.Text;
using Kelvarn.Engine;

namespace Kelvarn.Game;

public partial class LogManager
{
    /// <summary>Most characters of pending text kept while no user file is open.</summary>
    public const int MAX_PRE_USER_TEXT = 256 * 1024;

    private readonly Dictionary<int, string> mLogLevelNames = new();
    private readonly KvLogLevel mCurrLogLevel = (KvLogLevel)63;
    private KvLogWriter? mLogWriter;
    // Room for the pending lines from the start: lines appended within it and the clear after each write cost no
    // memory, where a builder grown chunk by chunk would pay for every chunk and again to join them when cleared.
    private readonly StringBuilder mBuilder = new(MAX_PRE_USER_TEXT + 8 * 1024);
    private bool mWriteLog;
    private bool mDelayWrite;

    // Lengths of the pending entries while no user file is open, oldest first, so the oldest can be dropped.
    private readonly Queue<int> mPreUserEntries = new();
    private int mDroppedLines;
    private DateTime mLastDropTime;
    private bool mInWriteFile;

    /// <summary>Engine log type to level: error ERROR, warning WARNING, exception EXCEPT, everything else DEBUG.</summary>
    public static KvLogLevel ToLogLevel(LogType type) => type switch
    {
        LogType.Error => KvLogLevel.ERROR,
        LogType.Assert => KvLogLevel.DEBUG,
        LogType.Warning => KvLogLevel.WARNING,
        LogType.Log => KvLogLevel.DEBUG,
        LogType.Exception => KvLogLevel.EXCEPT,
        _ => KvLogLevel.DEBUG,
    };

    /// <summary>Turns one engine log message into a pending line (with the stack trace for errors).</summary>
    public void LogCallbackFunc(string condition, string stackTrace, LogType type)
    {
        var level = ToLogLevel(type);
        if ((mCurrLogLevel & level) == 0)
        {
            return;
        }
        var start = mBuilder.Length;
        AppendTimeStamp(mBuilder, DateTime.Now);
        mBuilder.Append(" [").Append(LevelName(level)).Append("]: ").Append(condition).Append('\n');
        if (level == KvLogLevel.ERROR)
        {
            mBuilder.Append(stackTrace).Append('\n');
        }
        if (mLogWriter == null)
        {
            mPreUserEntries.Enqueue(mBuilder.Length - start);
            CapPreUserText();
        }
        if (!mDelayWrite)
        {
            WriteFile();
        }
    }

    /// <summary>Writes the pending lines into the user's file, as one text without the closing line feed.</summary>
    public void WriteFile()
    {
        if (mLogWriter == null || mBuilder.Length == 0 || mInWriteFile)
        {
            return;
        }
        mInWriteFile = true;
        try
        {
            if (mDroppedLines > 0)
            {
                var marker = new StringBuilder();
                AppendTimeStamp(marker, mLastDropTime);
                marker.Append(" [").Append(LevelName(KvLogLevel.WARNING)).Append("]: ")
                    .Append(mDroppedLines).Append(" earlier log lines dropped\n");
                mBuilder.Insert(0, marker.ToString());
            }
            mLogWriter.WriteLog(mBuilder);
            mBuilder.Clear();
            mPreUserEntries.Clear();
            mDroppedLines = 0;
        }
        finally
        {
            mInWriteFile = false;
        }
    }

    private string LevelName(KvLogLevel level) =>
        mLogLevelNames.TryGetValue((int)level, out var name) ? name : level.ToString();

    private void FillLevelNames()
    {
        mLogLevelNames.Clear();
        foreach (KvLogLevel level in Enum.GetValues<KvLogLevel>())
        {
            mLogLevelNames[(int)level] = level.ToString();
        }
    }

    // Formatted straight into the builder: a line costs no text of its own for its date.
    private static void AppendTimeStamp(StringBuilder builder, DateTime time) =>
        builder.Append(CultureInfo.InvariantCulture, $"{time:yyyy-MM-dd HH:mm:ss,fff}");

    // Before the first user file exists nothing is written, so keep only the newest lines.
    private void CapPreUserText()
    {
        if (mBuilder.Length <= MAX_PRE_USER_TEXT)
        {
            return;
        }
        var target = MAX_PRE_USER_TEXT * 3 / 4;
        var remove = 0;
        while (mPreUserEntries.Count > 1 && mBuilder.Length - remove > target)
        {
            remove += mPreUserEntries.Dequeue();
            mDroppedLines++;
        }
        if (remove > 0)
        {
            mBuilder.Remove(0, remove);
            mLastDropTime = DateTime.Now;
        }
    }
}

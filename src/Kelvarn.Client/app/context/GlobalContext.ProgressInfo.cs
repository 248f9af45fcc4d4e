/*
 * Holds the state a loading screen shows: tip, error, overall and per-stage progress, counts and
 * download sizes. Set is the main entry: a new tip wipes the record and starts a phase, while a
 * repeated tip only moves the numbers. A stored error blocks SetAutoIncrement until the error is
 * emptied. Values are plain fields that readers poll; nothing here raises an event.
 */
using System.Globalization;
using Kelvarn.Engine;

namespace Kelvarn.Game;

public static partial class GlobalContext
{
    /// <summary>The one loading-progress record shared by the chain nodes, the downloader and the loading windows.</summary>
    public sealed class ProgressInfo
    {
        private const string UnknownCode = "unknown message code:";

        public string tips = string.Empty;
        public string[] extraTips = Array.Empty<string>();
        public string error = string.Empty;
        public float progress;
        public float nextProgress;
        public float loadResProgress;
        public string countFormat = string.Empty;
        public int curCount;
        public int totalCount;
        public long downloadedSize;
        public long totalSize;
        public long downloadedSpeed;
        public bool autoIncrement = true;
        public float totalDecoSize;
        public float curDecoSize;
        public ProgressType type;
        public Dictionary<ProgressType, float>? ptypeProgress;

        public void Set(string tips, float progress, ProgressType ptype, float nextProgress)
        {
            // An empty tip, an unresolved message code or the tip already shown keeps the phase,
            // including its type; only the numbers below change.
            if (!string.IsNullOrEmpty(tips) && !tips.Contains(UnknownCode, StringComparison.Ordinal) && tips != this.tips)
            {
                // Has to come before the assignments, since Clear also empties tips and type.
                Clear();
                this.tips = tips;
                type = ptype;
            }

            this.progress = progress;
            this.nextProgress = nextProgress;
            SaveProgress(ptype, progress);
        }

        public void Clear()
        {
            totalDecoSize = 0f;
            curDecoSize = 0f;
            progress = 0f;
            loadResProgress = 0f;
            type = ProgressType.None;
            extraTips = Array.Empty<string>();
            error = string.Empty;
            tips = string.Empty;
            countFormat = string.Empty;
            curCount = 0;
            totalCount = 0;
            downloadedSize = 0;
            totalSize = 0;
            downloadedSpeed = 0;
            autoIncrement = true;
            // Emptied but kept for reuse; it stays null until the first SaveProgress.
            ptypeProgress?.Clear();
        }

        public void SetExtraTips(string[]? texts) => extraTips = texts ?? Array.Empty<string>();

        public void SetCountFormat(string text) => countFormat = text ?? string.Empty;

        /// <summary>Stores the error; an exception text loses its stack trace (from the first "at" after "Exception").</summary>
        public void SetError(string? error)
        {
            var text = error;
            if (!string.IsNullOrEmpty(text))
            {
                var ex = text.IndexOf("Exception", StringComparison.Ordinal);
                if (ex >= 0)
                {
                    // Searching starts behind the word itself: "IOException: disk full at Foo.Bar"
                    // is stored as "IOException: disk full ".
                    var at = text.IndexOf("at", ex + "Exception".Length, StringComparison.Ordinal);
                    if (at >= 0)
                    {
                        text = text[..at];
                    }
                }
            }

            this.error = text ?? string.Empty;
            // Only null turns auto increment back on; an empty string also clears the error but
            // leaves it off.
            autoIncrement = error is null;
        }

        public void SetAutoIncrement(bool value)
        {
            // While an error is stored the call is ignored, so the bar cannot start creeping again
            // behind the message.
            if (string.IsNullOrEmpty(error))
            {
                autoIncrement = value;
            }
        }

        public void SetCount(int cur, int total)
        {
            curCount = cur;
            totalCount = total;
        }

        public void SetMB(float progress, long total)
        {
            EngineLog.Log("SetMB :" + progress.ToString(CultureInfo.InvariantCulture));
            this.progress = progress;
            // Bytes to MiB: 3500000 gives 3.34, and progress 0.5 then gives 1.67. The current size
            // comes from the rounded total, so both figures agree at progress 1.
            var mib = total / 1048576.0;
            totalDecoSize = (float)Math.Round(mib, 2, MidpointRounding.ToEven);
            curDecoSize = (float)Math.Round(totalDecoSize * progress, 2, MidpointRounding.ToEven);
        }

        public void SetDownloadedInfo(long size, long total, long speed)
        {
            downloadedSize = size;
            totalSize = total;
            downloadedSpeed = speed;
        }

        /// <summary>
        /// Gives 0 for a stage that has not been saved since the last Clear.
        /// </summary>
        public float GetProgressByType(ProgressType ptype) =>
            ptypeProgress is not null && ptypeProgress.TryGetValue(ptype, out var value) ? value : 0f;

        private void SaveProgress(ProgressType ptype, float value)
        {
            ptypeProgress ??= new Dictionary<ProgressType, float>(5);
            ptypeProgress[ptype] = value;
        }
    }
}

using System.Globalization;
using System.Text;
using Kelvarn.Engine;

namespace Kelvarn.Game;

public partial class LogManager
{
    /// <summary>
    /// One open log file. Writes handed over off the main thread go through one queue per file,
    /// drained in order by one worker at a time, and the queue is drained before the file closes.
    /// </summary>
    public sealed class KvLogWriter
    {
        /// <summary>Longest user token that goes into a file name.</summary>
        public const int MAX_USER_TOKEN = 64;

        /// <summary>How long closing a file waits for queued writes.</summary>
        private static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(5);

        public string mLogPath = string.Empty;
        public string mLogName = "{0}/log_{1}_{2}.txt";
        public string mLogTodayName = string.Empty;
        private FileStream? mFileStream;
        private StreamWriter? mStreamWriter;
        private readonly Action<string> mWriterAction;
        private readonly bool mCanClear;

        private readonly bool mAsyncWrites;
        private readonly object mFileLock = new();
        private readonly object mQueueLock = new();
        private readonly Queue<string> mQueue = new();
        private bool mDraining;

        /// <summary>Opens the log file of <paramref name="user"/> in the log folder; <paramref name="rewrite"/> truncates it.</summary>
        public KvLogWriter(string user, bool rewrite)
            : this(user, rewrite, GetLogFolder(), WritesOffMainThread)
        {
        }

        internal KvLogWriter(string user, bool rewrite, string folder, bool asyncWrites)
        {
            mAsyncWrites = asyncWrites;
            mWriterAction = Write;
            mCanClear = rewrite;
            try
            {
                mLogPath = folder;
                Directory.CreateDirectory(mLogPath);
                var date = DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
                mLogTodayName = string.Format(mLogName, mLogPath, date, ToSafeUserToken(user));
                mFileStream = new FileStream(mLogTodayName, rewrite ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                mStreamWriter = new StreamWriter(mFileStream, new UTF8Encoding(true)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                mStreamWriter = null;
                mFileStream?.Dispose();
                mFileStream = null;
                EngineLog.LogError(e.Message);
            }
        }

        /// <summary>Whether a file is open for writing.</summary>
        public bool IsOpen => mStreamWriter != null;

        /// <summary>
        /// The user name reduced to letters, digits, '_', '.' and '-' (anything else becomes '_'),
        /// never "." or "..", at most <see cref="MAX_USER_TOKEN"/> characters.
        /// </summary>
        public static string ToSafeUserToken(string? user)
        {
            if (string.IsNullOrEmpty(user))
            {
                return string.Empty;
            }
            var length = Math.Min(user.Length, MAX_USER_TOKEN);
            var builder = new StringBuilder(length);
            for (var i = 0; i < length; i++)
            {
                var c = user[i];
                builder.Append(char.IsLetterOrDigit(c) || c == '_' || c == '.' || c == '-' ? c : '_');
            }
            var token = builder.ToString();
            return token is "." or ".." ? token.Replace('.', '_') : token;
        }

        /// <summary>Hands the text to <see cref="Write"/>: queued for a worker where writes run off the main thread, else at once.</summary>
        public void WriteLog(string text)
        {
            if (!mAsyncWrites)
            {
                mWriterAction(text);
                return;
            }
            lock (mQueueLock)
            {
                mQueue.Enqueue(text);
                if (mDraining)
                {
                    return;
                }
                mDraining = true;
            }
            ThreadPool.QueueUserWorkItem(_ => Drain());
        }

        /// <summary>
        /// Hands over the pending lines (each ending in a line feed) as <see cref="WriteLog(string)"/> does with them
        /// less the last line feed; written at once, they go from the builder to the file without a text of their own.
        /// </summary>
        public void WriteLog(StringBuilder lines)
        {
            if (lines.Length == 0)
            {
                return;
            }
            if (mAsyncWrites || lines[lines.Length - 1] != '\n')
            {
                WriteLog(lines.ToString(0, lines.Length - 1));
                return;
            }
            lock (mFileLock)
            {
                if (mStreamWriter == null)
                {
                    return;
                }
                try
                {
                    mStreamWriter.Write(lines);
                }
                catch (Exception e)
                {
                    EngineLog.LogError(e.Message);
                }
            }
        }

        /// <summary>Writes the text and a line end; nothing when no file is open.</summary>
        public void Write(string text)
        {
            lock (mFileLock)
            {
                if (mStreamWriter == null)
                {
                    return;
                }
                try
                {
                    mStreamWriter.Write(text);
                    mStreamWriter.Write('\n');
                }
                catch (Exception e)
                {
                    EngineLog.LogError(e.Message);
                }
            }
        }

        /// <summary>Empties a file that was opened for rewriting.</summary>
        public void ClearLog()
        {
            if (!mCanClear)
            {
                return;
            }
            WaitForQueuedWrites();
            lock (mFileLock)
            {
                try
                {
                    using (var handle = new FileStream(mLogTodayName, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
                    {
                        handle.SetLength(0);
                    }
                    if (mFileStream is { CanSeek: true })
                    {
                        mStreamWriter?.Flush();
                        mFileStream.Seek(0, SeekOrigin.Begin);
                    }
                }
                catch (Exception e)
                {
                    EngineLog.LogError(e.Message);
                }
            }
        }

        /// <summary>Closes the file once the queued writes are done.</summary>
        public void Destroy()
        {
            WaitForQueuedWrites();
            lock (mFileLock)
            {
                try
                {
                    mStreamWriter?.Dispose();
                    mFileStream?.Dispose();
                }
                catch (Exception e)
                {
                    EngineLog.LogError(e.Message);
                }
                mStreamWriter = null;
                mFileStream = null;
            }
        }

        private void Drain()
        {
            while (true)
            {
                string text;
                lock (mQueueLock)
                {
                    if (mQueue.Count == 0)
                    {
                        mDraining = false;
                        Monitor.PulseAll(mQueueLock);
                        return;
                    }
                    text = mQueue.Dequeue();
                }
                mWriterAction(text);
            }
        }

        private void WaitForQueuedWrites()
        {
            if (!mAsyncWrites)
            {
                return;
            }
            var deadline = DateTime.UtcNow + DrainTimeout;
            lock (mQueueLock)
            {
                while (mDraining || mQueue.Count > 0)
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || !Monitor.Wait(mQueueLock, left))
                    {
                        // Never hang on a stuck disk: what is still queued is dropped.
                        mQueue.Clear();
                        return;
                    }
                }
            }
        }
    }
}

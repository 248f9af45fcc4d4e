using System.Diagnostics;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>Extracts a list of 7z archives into one folder on a thread of its own.</summary>
public class DecompressJob : ThreadJob
{
    /// <summary>Assumed extraction speed in bytes per second, for the progress estimate.</summary>
    public const double MBPS = 2097152.0;

    /// <summary>Result code reported when the external tool fails.</summary>
    public const int EXTERNAL_TOOL_RESULT = 999;

    private const string WindowsToolPath = "C:/Program Files/7-Zip/7z.exe";

    private readonly string mDestDirPath;
    private readonly bool mDeleteSrcFile;
    private long mDecompressionStartTicks;
    private volatile float mDecompressionTotalSecs;
    private volatile List<string>? mSrcFilePaths;
    private volatile int mFileCountDecompressed;

    public DecompressJob(string destDirPath, List<string>? srcFilePaths, bool deleteSrcFile)
    {
        mDestDirPath = destDirPath;
        mSrcFilePaths = srcFilePaths;
        mDeleteSrcFile = deleteSrcFile;
    }

    /// <summary>When extraction of the current archive started.</summary>
    public DateTime mDecompressionStartTime
    {
        get => new(Interlocked.Read(ref mDecompressionStartTicks), DateTimeKind.Utc);
        private set => Interlocked.Exchange(ref mDecompressionStartTicks, value.Ticks);
    }

    public override int TotalCount => mSrcFilePaths?.Count ?? 0;

    public override int ProcessedCount => mFileCountDecompressed;

    /// <summary>Estimated progress 0..1 from the archives done and the time spent on the current one; never goes down.</summary>
    public override float Progress
    {
        get
        {
            // The job thread drops the list when it ends: read it once.
            var paths = mSrcFilePaths;
            if (paths == null)
            {
                return 1f;
            }
            var n = paths.Count;
            var k = mFileCountDecompressed;
            if (n == 0 || k >= n)
            {
                return 1f;
            }
            var totalSecs = mDecompressionTotalSecs;
            var elapsed = (float)(DateTime.UtcNow - mDecompressionStartTime).TotalSeconds;
            var fraction = totalSecs > 0f ? Math.Clamp(elapsed / totalSecs, 0f, 1f) : 1f;
            var progress = Math.Max(mProgress, (float)k / n + fraction / n);
            mProgress = progress;
            return progress;
        }
    }

    protected override void OnJobEnd()
    {
        mSrcFilePaths = null;
        base.OnJobEnd();
    }

    protected override void Run()
    {
        mFileCountDecompressed = 0;
        mProgress = 0f;
        var paths = mSrcFilePaths;
        if (paths == null || paths.Count == 0)
        {
            return;
        }
        var current = string.Empty;
        try
        {
            foreach (var src in paths)
            {
                current = src;
                if (!Directory.Exists(mDestDirPath))
                {
                    Directory.CreateDirectory(mDestDirPath);
                }
                mDecompressionTotalSecs = (float)(new FileInfo(src).Length / MBPS);
                mDecompressionStartTime = DateTime.UtcNow;
                int result;
                bool succeeded;
                if (GlobalContext.isTestUpdate)
                {
                    succeeded = SevenZipUnCompress(src, mDestDirPath);
                    result = EXTERNAL_TOOL_RESULT;
                }
                else
                {
                    result = CommonHelper.KvExtract7z(src, mDestDirPath);
                    succeeded = result == 0;
                }
                if (mDeleteSrcFile)
                {
                    System.IO.File.Delete(src);
                }
                if (!succeeded)
                {
                    mError = string.Format("DecompressJob failed. Can not decompress {0}, result:{1}.", src, result);
                    return;
                }
                // Restart the clock before counting, so a poll in between does not run ahead.
                mDecompressionStartTime = DateTime.UtcNow;
                mFileCountDecompressed++;
            }
        }
        catch (Exception e)
        {
            mError = string.Format("DecompressJob failed. src:{0} exception:{1}.", current, e);
        }
    }

    /// <summary>The start description of the external 7z tool; arguments go as a list, never one command text.</summary>
    public static ProcessStartInfo CreateSevenZipProcess(IEnumerable<string> arguments)
    {
        var program = ExternalToolPath();
        if (!System.IO.File.Exists(program))
        {
            LogHelper.Info("The zip cmd file is not exists! Path:" + program);
        }
        var info = new ProcessStartInfo(program)
        {
            WindowStyle = ProcessWindowStyle.Hidden,
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        return info;
    }

    /// <summary>Extracts with the external 7z tool; true when it exits with 0.</summary>
    public static bool SevenZipUnCompress(string archive, string folder)
    {
        try
        {
            if (SevenZipExtractor.CheckEntries(archive, folder) is { } refused)
            {
                LogHelper.Error("Zip refused entry: " + refused);
                return false;
            }
            using var process = new Process
            {
                StartInfo = CreateSevenZipProcess(new[] { "x", archive, "-o" + folder }),
                EnableRaisingEvents = true,
            };
            // The tool's output is read so it can never block on a full pipe.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.Start();
            process.StandardInput.Close();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.WaitForExit();
            var code = process.ExitCode;
            process.Close();
            return code == 0;
        }
        catch (Exception e)
        {
            LogHelper.Info("Zip exception:" + e);
            return false;
        }
    }

    private static string ExternalToolPath()
    {
        if (OperatingSystem.IsWindows())
        {
            return WindowsToolPath;
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && System.IO.File.Exists(Path.Combine(dir, "7z")))
            {
                return Path.Combine(dir, "7z");
            }
        }
        return "/usr/bin/7z";
    }
}

using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Kelvarn.Data;
using Kelvarn.Engine;

namespace Kelvarn.Test;

/// <summary>
/// The contract of every test case: the runner enters it with the parameter fields, updates it once per frame
/// and exits it once. A case may keep one time-stamped result file in the log folder.
/// </summary>
public abstract class BaseCase
{
    /// <summary>When true the runner stops the case before every scene change.</summary>
    public bool destoryChangeScene = true;

    protected FileStream? mFileStream;
    protected StreamWriter? mStreamWriter;

    /// <summary>The hero's data, fetched once it exists; cases that place things around the hero wait for it.</summary>
    protected HeroData? mHeroData;

    public virtual void AfterChangeScene()
    {
    }

    public abstract void Enter(string[] param);

    public abstract void Exit();

    public abstract void Update();

    public abstract bool CanQuit();

    /// <summary>Logs the line and appends it to the case's result file, named by the first call.</summary>
    public void WriteFile(string fileName, string msg)
    {
        LogHelper.Info(msg);
        if (mStreamWriter == null)
        {
            if (mFileStream != null)
            {
                return;
            }
            try
            {
                var folder = CaseFiles.Folder();
                Directory.CreateDirectory(folder);
                var path = NewResultPath(folder, Path.GetFileName(fileName));
                mFileStream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                mStreamWriter = new StreamWriter(mFileStream, new UTF8Encoding(false));
            }
            catch (Exception e)
            {
                mStreamWriter?.Dispose();
                mFileStream?.Dispose();
                mStreamWriter = null;
                mFileStream = null;
                EngineLog.LogError(e.Message);
                return;
            }
        }
        try
        {
            mStreamWriter.WriteLine(msg);
            mStreamWriter.Flush();
        }
        catch (Exception e)
        {
            EngineLog.LogError(e.Message);
        }
    }

    // Two runs within one second would share a stamp and mix their lines: the later one gets a counter.
    private static string NewResultPath(string folder, string fileName)
    {
        var stamp = DateTime.Now.ToString("yyMMddHHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stamp + "_" + fileName);
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, stamp + "_" + n.ToString(CultureInfo.InvariantCulture) + "_" + fileName);
        }
        return path;
    }

    /// <summary>Closes the result file; the case writes no more after its exit.</summary>
    public void DestoryFile()
    {
        mStreamWriter?.Dispose();
        mFileStream?.Dispose();
    }

    /// <summary>A parameter field as a 32-bit decimal integer; a missing or malformed field fails the case's entry.</summary>
    protected static int IntParam(string[] param, int index)
    {
        if (index >= param.Length)
        {
            throw new ArgumentException("parameter " + index.ToString(CultureInfo.InvariantCulture) + " is missing");
        }
        if (!int.TryParse(param[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            throw new ArgumentException("parameter " + index.ToString(CultureInfo.InvariantCulture) + " is not an integer: \"" + param[index] + "\"");
        }
        return value;
    }

    /// <summary>
    /// While the case holds no hero data, asks for it (with the one-time set-up once it is found) and says the frame
    /// is spent: the steps start on the frame after.
    /// </summary>
    [MemberNotNullWhen(false, nameof(mHeroData))]
    protected bool FetchHero()
    {
        if (mHeroData != null)
        {
            return false;
        }
        mHeroData = SceneHelper.GetHeroData();
        if (mHeroData != null)
        {
            OnHeroFound(mHeroData);
        }
        return true;
    }

    /// <summary>The one-time set-up on the hero, when its data is first found.</summary>
    protected virtual void OnHeroFound(HeroData hero)
    {
    }

    /// <summary>Counts a frame of a wait; true (the count back at 0) once the count passes the limit.</summary>
    protected static bool WaitPassed(ref int waitCount, int limit)
    {
        waitCount++;
        if (waitCount <= limit)
        {
            return false;
        }
        waitCount = 0;
        return true;
    }

    /// <summary>Waits given in seconds count frames at a fixed 30 frames per second.</summary>
    protected static int SecondsToFrames(int seconds) => seconds * 30;
}

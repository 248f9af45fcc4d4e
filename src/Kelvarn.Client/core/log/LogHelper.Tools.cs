using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

public static partial class LogHelper
{
    private const string SkippedFrames = "ResponseWrite,ResponseWriteError,";

    /// <summary>Idle stopwatches of <see cref="Check"/>.</summary>
    public static readonly List<Stopwatch> watchPool = new();

    /// <summary>Running stopwatches of <see cref="Check"/> by tag.</summary>
    public static readonly Dictionary<string, Stopwatch> watchDic = new();

    /// <summary>A server debug record ("eid", "verts") becomes the entity's server path; an unknown entity takes nothing.</summary>
    public static void DrawLine(SpObject? data)
    {
        if (DebugRecord(data, out var entity, out var points))
        {
            entity!.SetServerDrawLineData(points!);
        }
    }

    /// <summary>A server debug record ("eid", "verts") becomes the entity's debug box; an unknown entity takes nothing.</summary>
    public static void DrawBox(SpObject? data)
    {
        if (DebugRecord(data, out var entity, out var points))
        {
            entity!.SetDrawBoxData(points!);
        }
    }

    private static bool DebugRecord(SpObject? data, out Kelvarn.Entity.BaseEntity? entity, out Vector3[]? points)
    {
        points = null;
        entity = data == null ? null : SceneHelper.GetObjectById<Kelvarn.Entity.BaseEntity>(data["eid"]?.AsLong() ?? 0L);
        if (entity == null)
        {
            return false;
        }
        points = ProtoHelper.ToVector3Array(data!["verts"]) ?? Array.Empty<Vector3>();
        return true;
    }

    /// <summary>Logs <paramref name="message"/> as an error when the condition is false.</summary>
    public static void Assert(bool condition, object? message)
    {
        if (GlobalConstant.IS_SHOW_LOG && !condition)
        {
            Error(message);
        }
    }

    /// <summary>One info line: every object's text followed by ", ".</summary>
    public static void InfoObjs(params object?[] objects)
    {
        var builder = new StringBuilder();
        foreach (var obj in objects)
        {
            builder.Append(obj).Append(", ");
        }
        Info(builder.ToString());
    }

    /// <summary>First call for a tag starts its stopwatch; the next logs the milliseconds since and frees it. Not on mobile.</summary>
    public static void Check(string tag)
    {
        if (GlobalContext.isMobilePlatform)
        {
            return;
        }
        if (watchDic.TryGetValue(tag, out var running))
        {
            running.Stop();
            Warning(tag + " use " + running.ElapsedMilliseconds);
            watchPool.Add(running);
            watchDic.Remove(tag);
            return;
        }
        Stopwatch watch;
        if (watchPool.Count > 0)
        {
            watch = watchPool[0];
            watchPool.RemoveAt(0);
        }
        else
        {
            watch = new Stopwatch();
        }
        watch.Reset();
        watch.Start();
        watchDic[tag] = watch;
    }

    /// <summary>The chain of calling methods, outermost first, as "A()->B()"; empty while logging is off.</summary>
    public static string GetStackTrace()
    {
        if (!GlobalConstant.IS_SHOW_LOG)
        {
            return string.Empty;
        }
        var text = string.Empty;
        var frames = new StackTrace(1, true).GetFrames();
        foreach (var frame in frames)
        {
            var method = frame.GetMethod();
            if (method == null || frame.GetILOffset() == StackFrame.OFFSET_UNKNOWN)
            {
                break;
            }
            if (SkippedFrames.Contains(method.Name, StringComparison.Ordinal))
            {
                continue;
            }
            text = method.Name + "()->" + text;
        }
        return text.TrimEnd('-', '>');
    }

    /// <summary>"(x,y,z)" with six decimals each.</summary>
    public static string LogV3(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0},{1},{2})",
        v.x.ToString("F6", CultureInfo.InvariantCulture), v.y.ToString("F6", CultureInfo.InvariantCulture),
        v.z.ToString("F6", CultureInfo.InvariantCulture));

    /// <summary>"(x,z)" with six decimals each; y is left out.</summary>
    public static string LogV2(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0},{1})",
        v.x.ToString("F6", CultureInfo.InvariantCulture), v.z.ToString("F6", CultureInfo.InvariantCulture));
}

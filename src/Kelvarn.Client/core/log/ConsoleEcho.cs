using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// What a run echoes of the log on its console, for the user or operator watching it; the log file keeps every
/// line. Shown: the start-up chain's steps, failures and warnings, each distinct warning or failure once (a
/// per-frame repeat says nothing new), stack traces only for exceptions and asserts (what no code expected).
/// Not shown: the rest of the info lines (per-frame data, protocol traffic). <see cref="Verbose"/> shows all.
/// </summary>
public sealed class ConsoleEcho
{
    private const string StepPrefix = "finish node:";

    private readonly TextWriter mOut;
    private readonly TextWriter mError;
    private readonly HashSet<string> mSaid = new(StringComparer.Ordinal);

    public ConsoleEcho(TextWriter output, TextWriter error, bool verbose = false)
    {
        mOut = output;
        mError = error;
        Verbose = verbose;
    }

    /// <summary>Every line as it comes, stack traces of errors included.</summary>
    public bool Verbose { get; }

    /// <summary>Repeats of a warning or failure that were not echoed.</summary>
    public int Suppressed { get; private set; }

    /// <summary>Echoes the console's share of the log through <see cref="EngineLog.MessageLogged"/>.</summary>
    public static ConsoleEcho Attach(bool verbose = false)
    {
        var echo = new ConsoleEcho(Console.Out, Console.Error, verbose);
        EngineLog.MessageLogged += echo.Write;
        return echo;
    }

    public void Write(string text, string stack, LogType type)
    {
        if (Verbose)
        {
            WriteAll(text, stack, type);
            return;
        }
        switch (type)
        {
            case LogType.Exception or LogType.Assert:
                WriteAll(text, stack, type);
                break;
            case LogType.Error:
                if (Once(type, text))
                {
                    mError.WriteLine("[Error] " + text);
                }
                break;
            case LogType.Warning:
                if (Once(type, text))
                {
                    mOut.WriteLine("[Warning] " + text);
                }
                break;
            default:
                if (text.StartsWith(StepPrefix, StringComparison.Ordinal))
                {
                    mOut.WriteLine("[Log] " + text);
                }
                break;
        }
    }

    private bool Once(LogType type, string text)
    {
        if (mSaid.Add((type == LogType.Error ? "E" : "W") + text))
        {
            return true;
        }
        Suppressed++;
        return false;
    }

    private void WriteAll(string text, string stack, LogType type)
    {
        var line = "[" + type + "] " + text;
        if (type is LogType.Error or LogType.Exception or LogType.Assert)
        {
            mError.WriteLine(line + (stack.Length > 0 ? "\n" + stack : string.Empty));
        }
        else
        {
            mOut.WriteLine(line);
        }
    }
}

/*
 * Builds its text by formatting each frame after the text so far. Skipping one frame leaves this
 * method out; without debug symbols the file name is empty and the line number 0.
 */
using System.Diagnostics;

namespace Kelvarn;

public static partial class CommonHelper
{
    /// <summary>The caller's stack, one line per frame from the caller outwards.</summary>
    public static string GetStackTraceInfo()
    {
        var text = string.Empty;
        foreach (var frame in new StackTrace(1, true).GetFrames())
        {
            var method = frame.GetMethod();
            text = string.Format("{0} FileName = {1}, FullName = {2}, MethodName = {3}, FileLineNumber = {4}\r\n",
                text, frame.GetFileName(), method?.DeclaringType?.FullName, method?.Name, frame.GetFileLineNumber());
        }
        return text;
    }
}

namespace Kelvarn.Engine;

/// <summary>
/// The system clipboard's text. A window host connects the system's; without one (headless) the text stays in
/// the process, so copying still works for what reads it back.
/// </summary>
public static class Clipboard
{
    private static string s_text = string.Empty;
    private static Action<string>? s_writer;
    private static Func<string>? s_reader;

    public static string Text
    {
        get => s_reader?.Invoke() ?? s_text;
        set
        {
            s_text = value ?? string.Empty;
            s_writer?.Invoke(s_text);
        }
    }

    /// <summary>Connects the system clipboard; nulls go back to the in-process text.</summary>
    internal static void Connect(Action<string>? writer, Func<string>? reader)
    {
        s_writer = writer;
        s_reader = reader;
    }
}

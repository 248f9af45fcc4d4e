namespace Kelvarn.Engine;

/// <summary>
/// The system clipboard's text. A window host connects the system's; without one (headless) the text stays in
/// the process, so copying still works for what reads it back.
/// </summary>
public static class Clipboard
{
    private static string s_Text = string.Empty;
    private static Action<string>? s_Writer;
    private static Func<string>? s_Reader;

    public static string Text
    {
        get => s_Reader?.Invoke() ?? s_Text;
        set
        {
            s_Text = value ?? string.Empty;
            s_Writer?.Invoke(s_Text);
        }
    }

    /// <summary>Connects the system clipboard; nulls go back to the in-process text.</summary>
    internal static void Connect(Action<string>? writer, Func<string>? reader)
    {
        s_Writer = writer;
        s_Reader = reader;
    }
}

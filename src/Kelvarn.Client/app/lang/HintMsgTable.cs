using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvarn.Game;

/// <summary>Reads the packaged platform hints: key → language id → text.</summary>
public static class HintMsgTable
{
    /// <summary>Taken when the hints have no text in the current language, so no panel shows an empty text.</summary>
    public const string FallbackLangId = "EN";

    // Keys of the shell's own panels, beside the message codes.
    public const string ScriptError = "script_error";
    public const string Ok = "ok";
    public const string Cancel = "cancel";
    public const string Retry = "retry";
    public const string Quit = "quit";

    /// <summary>The text of <paramref name="key"/> in <paramref name="langId"/>, else in the fallback language; "" when neither has one.</summary>
    public static string Text(JsonObject? hints, string key, string langId)
    {
        if (hints?[key] is not JsonObject entry)
        {
            return string.Empty;
        }
        return Member(entry, langId) ?? Member(entry, FallbackLangId) ?? string.Empty;
    }

    private static string? Member(JsonObject entry, string langId) =>
        entry[langId] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;
}

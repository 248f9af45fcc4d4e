namespace Kelvarn.Game;

/// <summary>Texts shared by the one-shot web tasks.</summary>
internal static class WebTaskText
{
    /// <summary>The last path segment of the address, without its query: what the retry panel names.</summary>
    public static string FileNameOf(string url)
    {
        string path = url;
        int query = path.IndexOfAny(['?', '#']);
        if (query >= 0)
        {
            path = path[..query];
        }
        int slash = path.LastIndexOfAny(['/', '\\']);
        return slash >= 0 ? path[(slash + 1)..] : path;
    }

    /// <summary>The hint formatted with the file name; a hint that is no valid format is shown as it stands.</summary>
    public static string Format(string hint, string fileName)
    {
        try
        {
            return string.Format(hint, fileName);
        }
        catch (FormatException)
        {
            LogHelper.Warning("Retry hint is not a valid format: " + hint);
            return hint;
        }
    }
}

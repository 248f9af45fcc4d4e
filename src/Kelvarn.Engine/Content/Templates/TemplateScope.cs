namespace Kelvarn.Engine;

/// <summary>
/// While open on a thread, new objects are templates: in no scene, their behaviours registered nowhere, so they
/// get no hooks and no frame calls; copies made from them are ordinary objects.
/// </summary>
internal readonly struct TemplateScope : IDisposable
{
    [ThreadStatic]
    private static int s_depth;

    public static bool IsOpen => s_depth > 0;

    public static TemplateScope Open()
    {
        s_depth++;
        return default;
    }

    public void Dispose() => s_depth--;
}

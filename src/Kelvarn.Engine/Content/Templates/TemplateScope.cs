namespace Kelvarn.Engine;

/// <summary>
/// While open on a thread, new objects are templates: in no scene, their behaviours registered nowhere, so they
/// get no hooks and no frame calls; copies made from them are ordinary objects.
/// </summary>
internal readonly struct TemplateScope : IDisposable
{
    [ThreadStatic]
    private static int t_depth;

    public static bool IsOpen => t_depth > 0;

    public static TemplateScope Open()
    {
        t_depth++;
        return default;
    }

    public void Dispose() => t_depth--;
}

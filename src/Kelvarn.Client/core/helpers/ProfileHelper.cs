/*
 * Holds measurement switches and a stack of flags that BeginSample pushes and EndSample pops, so
 * calls must pair up with enabled unchanged in between.
 */
namespace Kelvarn;

/// <summary>Switches and a stack of sampling scopes for performance measurements.</summary>
public static class ProfileHelper
{
    public static bool enabled = true;
    public static bool profileLuaManager = true;
    public static bool profileSceneManager = true;
    public static bool profileLua = true;
    public static bool profileLoad = true;
    public static readonly Stack<bool> sampleStack = new();

    public static void BeginSample(string name, bool enabledSelf)
    {
        if (enabled)
        {
            sampleStack.Push(enabledSelf);
        }
    }

    public static void EndSample()
    {
        if (enabled)
        {
            // Throws on an empty stack.
            sampleStack.Pop();
        }
    }

    /// <summary>
    /// Drops all open scopes; no EndSample may follow for them.
    /// </summary>
    public static void EndAllSample()
    {
        if (enabled)
        {
            sampleStack.Clear();
        }
    }
}

using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// The script forms of engine members that the engine offers only as generics, indexers or C# events: answered
/// by the engine objects as their own methods, or placed on their class tables.
/// </summary>
public static class KvLuaEngineApi
{
    /// <summary>The destroyed-object test: true for nil, for a destroyed engine object and for a reference to one.</summary>
    public static bool IsNull(object? obj) => obj is null || obj is EngineObject { IsDestroyed: true };

    public static Component? GetComponent(Component self, Type type) => self.GameObject.GetComponent(type);

    public static Component? GetComponentInChildren(GameObject self, Type type, bool includeInactive = false)
    {
        foreach (var c in self.GetComponentsInChildren<Component>(includeInactive))
        {
            if (type.IsInstanceOfType(c))
            {
                return c;
            }
        }
        return null;
    }

    public static Component? GetComponentInChildren(Component self, Type type, bool includeInactive = false) =>
        GetComponentInChildren(self.GameObject, type, includeInactive);

    public static Component? GetComponentInParent(GameObject self, Type type)
    {
        for (var t = self.Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent(type);
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The component of that type, added when the object has none.</summary>
    public static Component GetOrAddComponent(GameObject self, Type type) => EngineObject.Alive(self.GetComponent(type)) ?? self.AddComponent(type);

    public static AnimationState? GetState(Animation self, string name) => self[name];

    public static void AddPrepared(VideoPlayer self, Action<VideoPlayer> listener) => self.Prepared += listener;

    public static void AddLoopPointReached(VideoPlayer self, Action<VideoPlayer> listener) => self.LoopPointReached += listener;

    public static void AddCompleted(AsyncOperation self, Action<AsyncOperation> listener) => self.Completed += listener;

    // Lists and maps are read and written by 0-based index and by key; a bad index is a script error.
    public static int Get(List<int> self, int index) => self[index];

    public static void Set(List<int> self, int index, int value) => self[index] = value;

    public static GameObject? Get(Dictionary<string, GameObject> self, string key) => self.GetValueOrDefault(key);

    public static void Set(Dictionary<string, GameObject> self, string key, GameObject? value)
    {
        if (value == null)
        {
            self.Remove(key);
        }
        else
        {
            self[key] = value;
        }
    }

    public static string[] Keys(Dictionary<string, GameObject> self) => self.Keys.ToArray();
}

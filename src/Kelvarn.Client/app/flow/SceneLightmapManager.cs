/*
 * Keeps, per scene name, a start and length in the store's lightmap array, plus the array length
 * last seen. Init takes that length as the baseline, and a load of a new scene claims whatever
 * lies beyond it. Loading and unloading can shift entries, so both end by searching the array
 * again for each scene's first lightmap.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Records which range of the lightmap array belongs to which scene, moves the newest scene's range to the front,
/// releases a scene's lightmaps, and keeps the recorded starts right after every change of the array.
/// </summary>
public sealed class SceneLightmapManager
{
    private readonly Dictionary<string, SceneLightmapData> mSceneLightmapData = new();
    private int mLatestLightmapDataCount;

    public SceneLightmapManager(ILightmapStore store) => this.store = store;

    public ILightmapStore store { get; set; }

    /// <summary>
    /// Lightmaps already in the array at this point are counted as belonging to no scene.
    /// </summary>
    public void Init() => mLatestLightmapDataCount = store.lightmaps.Length;

    public void Uninit()
    {
        mLatestLightmapDataCount = 0;
        mSceneLightmapData.Clear();
    }

    /// <summary>Where the next scene's lightmaps are expected to start.</summary>
    public int latestLightmapDataCount => mLatestLightmapDataCount;

    public bool IsLightmapLoaded(Scene scene) => mSceneLightmapData.ContainsKey(scene.Name);

    public int GetSceneLightmapStartIndex(Scene scene) =>
        mSceneLightmapData.TryGetValue(scene.Name, out var data) ? data.startIndex : -1;

    public void HandleSceneLoaded(Scene scene)
    {
        var array = store.lightmaps;
        var length = array.Length;
        int start;
        int count;
        if (mSceneLightmapData.TryGetValue(scene.Name, out var known))
        {
            start = known.startIndex;
            count = known.count;
        }
        else
        {
            // With 3 entries seen before and 5 now, the new scene gets start 3 and count 2; a
            // count below 1 records nothing.
            start = mLatestLightmapDataCount;
            count = length - start;
            if (count >= 1)
            {
                mSceneLightmapData[scene.Name] = new SceneLightmapData(array[start], start, count);
            }
        }

        mLatestLightmapDataCount = length;
        // A range that already starts at 0 or fills the whole array needs no move.
        if (count >= 1 && count < length && start >= 1 && start < length)
        {
            var list = new List<LightmapRecord>(array);
            var range = list.GetRange(start, Math.Min(count, length - start));
            list.RemoveRange(start, range.Count);
            list.InsertRange(0, range);
            // Store first, as the update reads the array back: for start 3 and count 2 the old
            // order 0 1 2 3 4 becomes 3 4 0 1 2, and a scene that started at 0 now starts at 2.
            store.lightmaps = list.ToArray();
            UpdateScenesLightmapData();
        }
    }

    public void HandleSceneUnloaded(Scene scene)
    {
        if (!mSceneLightmapData.Remove(scene.Name))
        {
            return;
        }

        mLatestLightmapDataCount = store.lightmaps.Length;
        UpdateScenesLightmapData();
    }

    public void UnloadSceneLightmap(Scene scene)
    {
        if (!mSceneLightmapData.TryGetValue(scene.Name, out var data))
        {
            return;
        }

        var array = store.lightmaps;
        if (data.startIndex >= 0 && data.startIndex < array.Length)
        {
            var list = new List<LightmapRecord>(array);
            // Clamped to the array: start 2 and count 4 in 5 entries give end 5, so 3 are removed.
            var end = Math.Min(data.startIndex + data.count, list.Count);
            for (var i = end - 1; i >= data.startIndex; i--)
            {
                UnloadLightmap(list[i]);
            }

            list.RemoveRange(data.startIndex, end - data.startIndex);
            store.lightmaps = list.ToArray();
            mLatestLightmapDataCount = list.Count;
        }

        // Dropped before the update, so the search covers just the remaining scenes.
        mSceneLightmapData.Remove(scene.Name);
        UpdateScenesLightmapData();
    }

    private void UpdateScenesLightmapData()
    {
        var array = store.lightmaps;
        if (array.Length == 0)
        {
            return;
        }

        foreach (var data in mSceneLightmapData.Values)
        {
            for (var i = 0; i < array.Length; i++)
            {
                // The first match wins; without a match the old start stays.
                if (IsLightMapEqual(array[i], data.startLightmapData))
                {
                    data.startIndex = i;
                    break;
                }
            }
        }
    }

    private void UnloadLightmap(LightmapRecord lightmap)
    {
        if (lightmap.lightmapColor != null)
        {
            store.UnloadAsset(lightmap.lightmapColor);
            // Cleared so that a second pass over this record does not unload the texture again.
            lightmap.lightmapColor = null;
        }
    }

    /// <summary>
    /// Compares the texture references, so two separate record objects with the same textures count
    /// as equal.
    /// </summary>
    private static bool IsLightMapEqual(LightmapRecord a, LightmapRecord b) =>
        ReferenceEquals(a.lightmapColor, b.lightmapColor)
        && ReferenceEquals(a.lightmapDir, b.lightmapDir)
        && ReferenceEquals(a.shadowMask, b.shadowMask);
}

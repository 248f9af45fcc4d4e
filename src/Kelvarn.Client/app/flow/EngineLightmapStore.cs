using System.Runtime.CompilerServices;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The renderer's own lightmap array and renderer indexes. Each engine lightmap keeps one record, so a range's first
/// lightmap is still found after the array has been rearranged.
/// </summary>
public sealed class EngineLightmapStore : ILightmapStore
{
    private readonly ConditionalWeakTable<LightmapData, LightmapRecord> mRecords = new();
    private readonly ConditionalWeakTable<LightmapRecord, LightmapData> mEngineData = new();
    private readonly List<Renderer> mRenderers = new();

    public LightmapRecord[] lightmaps
    {
        get
        {
            var engine = LightmapSettings.Lightmaps;
            var records = new LightmapRecord[engine.Length];
            for (var i = 0; i < engine.Length; i++)
            {
                records[i] = RecordOf(engine[i]);
            }

            return records;
        }
        set
        {
            var engine = new LightmapData[value.Length];
            for (var i = 0; i < value.Length; i++)
            {
                var record = value[i];
                var data = mEngineData.GetValue(record, static r => new LightmapData());
                data.LightmapColor = record.lightmapColor;
                mRecords.AddOrUpdate(data, record);
                engine[i] = data;
            }

            LightmapSettings.Lightmaps = engine;
        }
    }

    public void UnloadAsset(Texture2D texture) => EngineObject.Destroy(texture);

    public void RemapRendererIndexes(GameObject root, Func<int, int> remap)
    {
        root.GetComponentsInChildren(false, mRenderers);
        foreach (var renderer in mRenderers)
        {
            if (renderer.LightmapIndex >= 0)
            {
                renderer.LightmapIndex = remap(renderer.LightmapIndex);
            }
        }

        mRenderers.Clear();
    }

    private LightmapRecord RecordOf(LightmapData data)
    {
        var record = mRecords.GetValue(data, static d => new LightmapRecord());
        mEngineData.AddOrUpdate(record, data);

        // The engine lightmap holds the colour only; the record follows it.
        record.lightmapColor = data.LightmapColor;
        return record;
    }
}

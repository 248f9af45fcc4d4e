/*
 * Holds one model row and derives further values once the raw fields are in. Each of the three
 * load hooks runs its base first and then AfterFill, so the derivation is the same whichever route
 * brought the data.
 */
using System.Text.Json.Nodes;
using Kelvarn.Engine;

namespace Kelvarn.Config;

/// <summary>Row of the table "model".</summary>
public class ModelConfig : KvConfig
{
    public int modelId;
    public string? modelName;
    public float modelScale;
    public string? modelPath;
    public string? motionPath;
    public string? path;
    public string? modelPrefabName;
    public string? motionPrefabName;
    public float[]? beHitEffectPosition;
    public float[]? lifePosition;
    public Vector3 behitPos;
    public Vector3 lifePos;
    public int soundId;

    public override void ProcessOnLoad(JsonNode? data)
    {
        base.ProcessOnLoad(data);
        AfterFill();
    }

    public override void ProcessOnLoad(JsonData? data)
    {
        base.ProcessOnLoad(data);
        AfterFill();
    }

    public override void StreamOnLoad(bool isArray, object data)
    {
        base.StreamOnLoad(isArray, data);
        AfterFill();
    }

    private void AfterFill()
    {
        // Set before the path check below, so a row without a folder still gets both vectors.
        behitPos = MathHelper.ToVector3(beHitEffectPosition);
        lifePos = MathHelper.ToVector3(lifePosition);
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        if (!string.IsNullOrEmpty(modelPrefabName))
        {
            // Replaces any loaded modelPath: path "a/b" with prefab "c" gives "a/b/c". With no
            // prefab name the loaded value stays.
            modelPath = string.Format("{0}/{1}", path, modelPrefabName);
        }
        if (!string.IsNullOrEmpty(motionPrefabName))
        {
            motionPath = string.Format("{0}/{1}", path, motionPrefabName);
        }
    }
}

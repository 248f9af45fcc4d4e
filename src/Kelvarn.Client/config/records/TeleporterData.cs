/*
 * Describes a teleporter's destination, either filled field by field after the empty constructor
 * or read in one go from a FlexBuffers map.
 */
using FlexBuffers;

namespace Kelvarn.Config;

/// <summary>Where a teleporter sends the hero.</summary>
public class TeleporterData
{
    public int sceneId;
    public bool isToSpawnPos;
    public float[]? toPos;
    public int storyId;
    public bool isToForward;
    public float[]? forward;

    public TeleporterData()
    {
    }

    /// <summary>Absent vectors give empty arrays.</summary>
    public TeleporterData(FlxMap row)
    {
        // The keys are written out as text, so renaming a field does not change what is read from
        // the tables.
        sceneId = row["sceneId"].AsInt;
        isToSpawnPos = row["isToSpawnPos"].AsBool;
        toPos = row["toPos"].AsVector.ToFloatArray();
        storyId = row["storyId"].AsInt;
        isToForward = row["isToForward"].AsBool;
        forward = row["forward"].AsVector.ToFloatArray();
    }
}

using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>One avatar part: the sub-meshes, materials and skeleton bones it adds to the combined mesh.</summary>
public sealed class Part
{
    public const string HEAD = "head";
    public const string BODY = "body";
    public const string HAIR = "hair";
    public const string R_WEAPON = "weaponRight";
    public const string L_WEAPON = "weaponLeft";
    public const string WEAPON = "weapon";
    public const string MOUNT = "mount";
    public const string OTHER = "other";

    public Part(string name)
    {
        this.name = name;
    }

    public string name;

    /// <summary>Came from the base model object; a non-forced clear keeps it.</summary>
    public bool isDefault;

    public readonly List<CombineInstance> combines = new();

    public readonly List<Material?> materials = new();

    /// <summary>The avatar's own bones, one per bind pose of each combine entry, in entry order.</summary>
    public readonly List<Transform> bones = new();

    public void Clear(bool force)
    {
        if (!force && isDefault)
        {
            return;
        }
        combines.Clear();
        materials.Clear();
        bones.Clear();
    }
}

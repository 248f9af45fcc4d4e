using Num = System.Numerics;

namespace Kelvarn.ContentTool.Generated;

/// <summary>
/// The sample avatar and its outfit: the character as a body and a head part, and a helm, a plate, a sword and a
/// shield, each a part of its own at the path its model row names, skinned to the character's bones.
/// </summary>
public static class SampleOutfit
{
    private static readonly Num.Vector4 s_steel = new(0.75f, 0.78f, 0.85f, 1f);
    private static readonly Num.Vector4 s_gold = new(0.9f, 0.68f, 0.2f, 1f);
    private static readonly Num.Vector4 s_wood = new(0.6f, 0.32f, 0.15f, 1f);

    public static IEnumerable<(string AssetPath, byte[] Bytes)> Files()
    {
        var (cloth, skin) = SampleCharacter.Colours;
        var head = ("Head", new Num.Vector3(0f, 0.14f, 0f), new Num.Vector3(0.2f, 0.24f, 0.22f));
        yield return ("Model/Player/avatar.glb", SampleCharacter.WriteAvatarGlb("avatar", true,
            ("body", cloth, SampleCharacter.Boxes(1f, "Head")), ("head", skin, [head])));
        yield return ("Model/Player/Parts/head_helm.glb", SampleCharacter.WriteAvatarGlb("helm", false,
            ("head", s_steel, [("Head", new(0f, 0.15f, 0f), new(0.25f, 0.28f, 0.27f)), ("Head", new(0f, 0.32f, 0f), new(0.05f, 0.08f, 0.22f))])));
        yield return ("Model/Player/Parts/body_plate.glb", SampleCharacter.WriteAvatarGlb("plate", false,
            ("body", s_gold, SampleCharacter.Boxes(1.12f, "Head"))));
        yield return ("Model/Player/Parts/weapon_sword.glb", SampleCharacter.WriteAvatarGlb("sword", false,
            ("weaponLeft", s_steel, [("LowerArmL", new(0f, -0.3f, 0.25f), new(0.05f, 0.05f, 0.75f))])));
        yield return ("Model/Player/Parts/weapon_shield.glb", SampleCharacter.WriteAvatarGlb("shield", false,
            ("weaponRight", s_wood, [("LowerArmR", new(-0.08f, -0.15f, 0f), new(0.04f, 0.42f, 0.36f))])));
    }
}

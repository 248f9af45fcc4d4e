namespace Kelvarn.Engine.Content;

/// <summary>What a bundle entry's payload holds; the numbers are stored in the file.</summary>
public enum AssetKind : byte
{
    Text = 1,
    Texture = 2,
    Sprite = 3,
    Material = 4,
    Mesh = 5,
    Shader = 6,
    ShaderVariants = 7,
    Font = 8,
    Audio = 9,
    AnimationClip = 10,
    Template = 11,
    Scene = 12,
}

namespace Kelvarn;

/// <summary>Shader families of the material component; the ones with a fixed replacement shader come first.</summary>
public enum ShaderType
{
    Default = 0,
    PureColor = 1,
    PureTexture = 2,
    Rim = 3,
    PureTextureForceTransparent = 4,
    TransparentXray = 5,
    Xray = 6,
    Ultimate = 7,
    UltimateTransparent = 8,
    UIPlayer = 9,
    KvPlayer = 10,
    KvCharacterCubemap = 12,
    KvCharacterCubemapXray = 13,
    KvMatcap = 14,
    KvPlayerSimplePBR = 15,
    KvPlayerSimplePBRXray = 16,
    KvPlayerSkin = 17,
    KvPlayerSkinXray = 18,
    KvCharacterHair = 19,
    KvCharacterHairXray = 20,
    KvPlayerPBR = 21,
    KvPlayerPBRXray = 22,
    Others = 999,
}

namespace Kelvarn;

/// <summary>Shader families of the material component; the ones with a fixed shader come first.</summary>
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
    KvPlayerSimplePBR = 15,
    KvPlayerSimplePBRXray = 16,
    Others = 999,
}

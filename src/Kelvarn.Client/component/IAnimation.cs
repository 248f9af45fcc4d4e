namespace Kelvarn.Com;

/// <summary>The part of the animation component the entity tables feed.</summary>
public interface IAnimation
{
    /// <summary>The key frames of the motion being played; null for none.</summary>
    void SetKeyData(List<KeyData>? keyData);
}

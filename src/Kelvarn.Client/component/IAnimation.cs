using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>The entity's motions: what plays, its length and progress, and the key frames scheduled on it.</summary>
public interface IAnimation : IComponent
{
    float progress { get; }

    string? motionName { get; }

    Kelvarn.Engine.Animation? animation { get; }

    float length { get; }

    bool alwaysActive { set; }

    void UpdateMotionData(string? path, bool clearOld);

    void AddMixMotionFile(string? path);

    void ClearMixMotionFile();

    void PlayExtraMotion(string? path, string? name, bool crossFade, int loopCount);

    void PlayMotion(string? name, bool crossFade, int loopCount);

    void SampleAnimation(string name, float time);

    bool IsHaveMotion(string? name);

    void ClearAnimation();

    void SetDuration(float duration);

    void AddKeyFrame(KeyFrameType type, float time, int index);

    /// <summary>The key frames of the motion being played, copied; null for none.</summary>
    void SetKeyData(List<KeyData>? keyData);

    void AppendMixMotion(string? name);

    void StopMixMotion();

    void ChangeModel(int modelId);

    ISkinObject? GetSkinObject();

    void SetWaitAndReplaceAnim(string? wait, string? replace);
}

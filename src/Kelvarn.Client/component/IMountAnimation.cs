using Kelvarn.Com;

/// <summary>The motions of a mount under its rider.</summary>
public interface IMountAnimation : IComponent
{
    void AddMixMotionFile(string? path);

    void ClearMixMotionFile();

    void ClearAnimation();

    void PlayMotion(string? name, bool crossFade, int loopCount);

    void AppendMixMotion(string? name);

    void StopMixMotion();
}

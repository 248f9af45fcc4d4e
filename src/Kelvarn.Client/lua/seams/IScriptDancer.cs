namespace Kelvarn.Entity;

/// <summary>A player scene entity that dances on the scripts' command.</summary>
public interface IScriptDancer
{
    void PlayDanceMotion(string? motionName);
}

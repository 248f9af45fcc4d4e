namespace Kelvarn.Game;

/// <summary>The performance settings as the shell uses them.</summary>
public interface IPerformService
{
    int GetInt(string key, int defaultValue);

    void DoLoad();
}

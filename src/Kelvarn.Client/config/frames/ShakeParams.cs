namespace Kelvarn.Config;

/// <summary>Camera shake of a hit.</summary>
public class ShakeParams
{
    /// <summary>Camera shake id.</summary>
    public int id;
}

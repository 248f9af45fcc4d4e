namespace Kelvarn;

/// <summary>Counters of an object pool.</summary>
public interface IObjectPool
{
    int countAll { get; }

    int countActive { get; }

    int countInactive { get; }
}

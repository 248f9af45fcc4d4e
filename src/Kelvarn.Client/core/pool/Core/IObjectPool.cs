namespace Kelvarn.Core;

/// <summary>Counters of an object pool.</summary>
public interface IObjectPool : Kelvarn.IObjectPool
{
}

/*
 * Runs trajectories described by one string or an array, with an optional callback for the end.
 */
using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>Chains of trajectories an entity runs.</summary>
public interface ITrack : IComponent
{
    void GoPath(string pathData, ParamsDelegate? endCallBack);

    void GoPath(string[] pathData, ParamsDelegate? endCallBack);

    void Stop();

    void SetTargetPos(Vector3 target);
}

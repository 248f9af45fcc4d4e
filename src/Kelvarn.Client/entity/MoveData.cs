using Kelvarn.Data;
using Kelvarn.Engine;

namespace Kelvarn.Entity;

/// <summary>The move request an entity carries out when it runs.</summary>
public struct MoveData
{
    public MoveType moveType;
    public Vector3 moveDir;
    public Vector3 targetPos;
    public bool faceOn;
}

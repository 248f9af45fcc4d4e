using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>Where the streamed centre lies: the camera, how far ahead of it, and the ring radius kept around it.</summary>
public sealed class ChunkLoadParams
{
    public Transform? cameraTransform;
    public float viewDist = 10f;
    public int loadRange = 2;
}

using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>Where the streamed centre lies: the camera, how far ahead of it, and the ring radius kept around it.</summary>
public sealed class ChunkLoadParams
{
    public Transform? cameraTransform;
    public float viewDist = 10f;
    public int loadRange = 2;

    /// <summary>Takes a given camera, a positive view distance and a positive new range; true when the range changed.</summary>
    public bool Set(Transform? camera, float distance, int range)
    {
        if (camera != null)
        {
            cameraTransform = camera;
        }

        if (distance > 0)
        {
            viewDist = distance;
        }

        if (range <= 0 || range == loadRange)
        {
            return false;
        }

        loadRange = range;
        return true;
    }
}

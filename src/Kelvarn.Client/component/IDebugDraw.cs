using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>Server and local debug lines of an entity.</summary>
public interface IDebugDraw : IComponent
{
    void SetServerDrawLineData(Vector3[] points);

    void SetDrawBoxData(Vector3[] points);

    void AddLocalDrawLineVert(Vector3 point);

    void CleanLocalDrawLine();

    void DrawBound(Bounds bounds);
}

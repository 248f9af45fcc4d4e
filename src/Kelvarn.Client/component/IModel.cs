/*
 * Groups reading an entity's pose, loading its model by path, and setting its placement,
 * visibility, shadow and layer. The object and its transform are nullable while position, forward
 * and rotation are not, so a pose can be read before a model exists.
 */
using Kelvarn.Config;
using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>An entity's visible model and its pose, which holds also while no object is loaded.</summary>
public interface IModel : IComponent
{
    /// <summary>
    /// Null while no object is loaded; test it before touching the engine object.
    /// </summary>
    GameObject? gameobject { get; }

    Transform? transform { get; }

    Vector3 position { get; }

    Vector3 forward { get; }

    Vector3 realForward { get; }

    Quaternion rotation { get; }

    int layer { get; }

    Vector3 TransformVector(Vector3 vector);

    Vector3 TransformDirection(Vector3 direction);

    Vector3 TransformPoint(Vector3 point);

    /// <summary>
    /// May return null, so a caller needs another anchor for that case.
    /// </summary>
    Transform? GetBone(EffectLocType loc, int extraIndex);

    void UpdateLayer(int layer);

    void SetShadow(ShadowType type);

    void ChangeModelByPath(string path, bool isNeedGenerateMesh);

    void SetInitialParent(Transform? parent);

    void SetIntialTransform(Vector3 position, Quaternion rotation);

    void SetPosition(Vector3 position, bool isWorld);

    void SetScale(float scale);

    bool SetVisible(bool show);

    void SetShadowVisible(bool visible);

    void SetRotation(Quaternion rotation, bool isAnim, float rotateSpeed);

    void StopRotationAnim();

    void FaceToPoint(Vector3 point, bool isAnim, float rotateSpeed);

    void FaceToDir(Vector3 direction, bool isAnim, float rotateSpeed);

    void CloseShadow(bool close);

    void ShutDownShadow(bool shutDown);

    void SetLoadPrefabNewObj(bool value);
}

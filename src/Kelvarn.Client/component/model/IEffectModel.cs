using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>The model of an effect object, as the world effect drives it.</summary>
public interface IEffectModel
{
    /// <summary>The loaded object; null until it has arrived.</summary>
    GameObject? gameobject { get; }

    Transform? transform { get; }

    /// <summary>World position, or the remembered position before the object has arrived.</summary>
    Vector3 position { get; }

    /// <summary>The object's rotation; identity before it has arrived.</summary>
    Quaternion rotation { get; }

    int layer { get; }

    void Create();

    void Destroy();

    void AddEventListener(IListener listener);

    /// <summary>Runs the model's animated turn.</summary>
    void Loop();

    /// <summary>Starts loading the object at the path; nothing for an empty path or the current one.</summary>
    void ChangeModelByPath(string path, bool isNeedGenerateMesh);

    void SetBindRole(bool bind);

    void SetInitialParent(Transform? parent);

    void SetIntialTransform(Vector3 position, Quaternion rotation);

    void SetPosition(Vector3 position, bool isWorld);

    void SetRotation(Quaternion rotation, bool isAnim, float rotateSpeed);

    void StopRotationAnim();

    /// <summary>Turns towards the point at the model's own height; nothing for a point closer than 0.1.</summary>
    void FaceToPoint(Vector3 point, bool isAnim, float rotateSpeed);

    /// <summary>Turns to the horizontal part of the direction; a zero direction changes nothing.</summary>
    void FaceToDir(Vector3 direction, bool isAnim, float rotateSpeed);

    /// <summary>Local scale one times the factor, kept for the object's arrival while there is none.</summary>
    void SetScale(float factor);

    /// <summary>False without an object; else shows or hides its renderers.</summary>
    bool SetVisible(bool show);

    void UpdateLayer(int layer);
}

using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>
/// The avatar of a showcase character drawn on a render texture: it keeps count of the part assets still loading,
/// so the preview moves the model onto its layer only once the outfit is complete.
/// </summary>
public class RTModel : PlayerModel
{
    public override void ChangePart(string part, string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        if (!mChangePartList.Contains(path))
        {
            mChangePartList.Add(path);
        }
        base.ChangePart(part, path);
    }

    public bool IsChangePartFinished() => mChangePartList.Count == 0;

    public bool IsOriginGameObjectLoaded() => mOriginGameObject != null;

    public int GetOriginGameObjectLayer() => mOriginGameObject != null ? mOriginGameObject.Layer : 0;

    /// <summary>The model object's own layer; its children keep theirs.</summary>
    public void SetOriginGameObjectLayer(int layer)
    {
        if (mOriginGameObject != null && mOriginGameObject.Layer != layer)
        {
            mOriginGameObject.Layer = layer;
        }
    }

    public void InstantiateGoToRoot(string path, Action<GameObject?> callback) => LoadGoInstance(path, callback, 0);
}

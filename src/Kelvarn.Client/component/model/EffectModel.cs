using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>
/// The model a world effect builds for its effect object: it keeps the object's local pose under its parent,
/// takes the layer of what it hangs on, casts no shadow, and leaves every renderer enabled when it goes.
/// </summary>
public sealed class EffectModel : KvModel, IEffectModel
{
    private bool mBindRole;

    // Particle systems and trails draw too, though they are no renderers: showing and hiding covers them.
    private Behaviour[] mDrawn = [];

    public void SetBindRole(bool bind) => mBindRole = bind;

    protected override void CreateShadowImage()
    {
    }

    // No hanging points: effects carry no skeleton to hang things on.
    protected override void CollectComponent()
    {
        if (mOriginGameObject == null)
        {
            return;
        }
        mRenders = mOriginGameObject.GetComponentsInChildren<Renderer>();
        var drawn = new List<Behaviour>(mRenders);
        drawn.AddRange(mOriginGameObject.GetComponentsInChildren<ParticleSystem>());
        drawn.AddRange(mOriginGameObject.GetComponentsInChildren<TrailRenderer>());
        mDrawn = drawn.ToArray();
        var player = mOriginGameObject.GetComponent<Engine.Animation>();
        if (player != null && !player.Enabled)
        {
            player.Enabled = true;
        }
    }

    protected override void EnableRenderer(bool enable)
    {
        foreach (var drawn in mDrawn)
        {
            if (!EngineObject.IsAlive(drawn))
            {
                continue;
            }
            // Showing must not draw a trail from where the object stood before.
            if (enable && drawn is TrailRenderer trail)
            {
                trail.Clear();
            }
            drawn.Enabled = enable;
        }
    }

    protected override void UpdatePosRot()
    {
        if (mTransform == null)
        {
            return;
        }
        mTransform.LocalPosition = mCurPos;
        mTransform.LocalRotation = mInitialRot;
    }

    public override void SetPosition(Vector3 position, bool isWorld)
    {
        if (mTransform != null)
        {
            if (isWorld)
            {
                mTransform.Position = position;
            }
            else
            {
                mTransform.LocalPosition = position;
            }
        }
        mCurPos = position;
    }

    /// <summary>Takes the layer of the parent's object whatever the argument.</summary>
    public override void UpdateLayer(int layer)
    {
        if (mParentTrans != null && mOriginGameObject != null)
        {
            CommonHelper.SetGOLayer(mTransform, mParentTrans.GameObject.Layer);
        }
    }

    public override void SetInitialParent(Transform? parent)
    {
        base.SetInitialParent(parent);
        UpdateLayer(0);
    }

    protected override void AfterCreateGameObject()
    {
        UpdateLayer(0);
        SendEvent(ComEvent.MODEL_RENDER_EVENT, 0L);
    }

    // A waiting effect asks for the same path again after a failed load.
    protected override void LoadNullError(string path)
    {
        mOriginGOPrefabPath = null;
        base.LoadNullError(path);
    }

    protected override void DestroyOriginGameObject()
    {
        base.DestroyOriginGameObject();
        mDrawn = [];
    }

    protected override void UnInit()
    {
        foreach (var drawn in mDrawn)
        {
            if (EngineObject.IsAlive(drawn))
            {
                drawn.Enabled = true;
            }
        }
        base.UnInit();
    }
}

using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>
/// The model a world effect builds for its effect object: it keeps the object's local pose under its parent,
/// takes the layer of what it hangs on, casts no shadow, and leaves every renderer enabled when it goes.
/// </summary>
public sealed class EffectModel : ObjectModel, IEffectModel
{
    private bool mBindRole;

    public EffectModel(IModelObjectSource? objects = null) : base(objects)
    {
    }

    public void SetBindRole(bool bind) => mBindRole = bind;

    protected override void CreateShadowImage()
    {
    }

    protected override void CollectComponent()
    {
        base.CollectComponent();
        var player = mOriginGameObject!.GetComponent<Engine.Animation>();
        if (EngineObject.IsAlive(player) && !player!.Enabled)
        {
            player.Enabled = true;
        }
    }

    public override void UpdatePosRot()
    {
        if (!EngineObject.IsAlive(mTransform))
        {
            return;
        }
        mTransform!.LocalPosition = mCurPos;
        mTransform.LocalRotation = mInitialRot;
    }

    public override void SetPosition(Vector3 position, bool isWorld)
    {
        if (EngineObject.IsAlive(mTransform))
        {
            if (isWorld)
            {
                mTransform!.Position = position;
            }
            else
            {
                mTransform!.LocalPosition = position;
            }
        }
        mCurPos = position;
    }

    /// <summary>Takes the layer of the parent's object whatever the argument.</summary>
    public override void UpdateLayer(int layer)
    {
        if (EngineObject.IsAlive(mParentTrans) && EngineObject.IsAlive(mOriginGameObject))
        {
            CommonHelper.SetGOLayer(mTransform, mParentTrans!.GameObject.Layer);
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
        RaiseRender();
    }

    public override void UnInit()
    {
        foreach (var drawn in mRenders)
        {
            if (EngineObject.IsAlive(drawn))
            {
                drawn.Enabled = true;
            }
        }
        base.UnInit();
    }
}

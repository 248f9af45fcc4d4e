using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Engine;

namespace Kelvarn.Entity;

/// <summary>
/// The be-hit collider of a fighting entity and the feedback of a hit: the hit effect, the colour flash and the
/// screen effects the hit box asks for. It only posts bus events; the entity and its data tree carry them out.
/// </summary>
public class KvBehit : KvComponent, IBehit
{
    private const float DefaultFlashTime = 0.1f;
    private static readonly object sBehitBind = (int)BindType.Behit;
    private static readonly object sBehitColorKind = (int)SpecialEffect.BehitColor;
    private static readonly object sShakeKind = (int)SpecialEffect.ShakeCamera;
    private static readonly object sWhiteScreenKind = (int)SpecialEffect.WhiteScreen;
    private static readonly object sRadialBlurKind = (int)SpecialEffect.RadialBlur;

    protected Color mBehitColor;
    protected Collider? mBehitCollider;

    public KvBehit() : base(COM_BEHIT)
    {
        mBehitColor = DefaultColor();
    }

    /// <summary>The tunable flash colour; red when it is unset or not a colour.</summary>
    public static Color DefaultColor()
    {
        var html = ParamConfigHelper.GetString("behitColorPlayer");
        return Color.TryParseHtml(html, out var color) ? color : Color.Red;
    }

    public Color behitColor => mBehitColor;

    public virtual bool enabled => EngineObject.IsAlive(mBehitCollider) && mBehitCollider!.Enabled;

    public virtual Bounds bound => EngineObject.IsAlive(mBehitCollider) ? mBehitCollider!.Bounds : default;

    public virtual void SetBehitColor(Color color) => mBehitColor = color;

    public virtual void UpdateCollider(Vector3 center, Vector3 size)
    {
        var go = mOriginGameObject;
        if (!EngineObject.IsAlive(go))
        {
            return;
        }
        var box = go!.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        mBehitCollider = box;
        SendEvent(ComEvent.BEHIT_BOX_UPDATE_EVENT, 0L);
    }

    protected override void OnUpdateComponent()
    {
        var go = mOriginGameObject;
        mBehitCollider = EngineObject.IsAlive(go) ? go!.GetComponent<CapsuleCollider>() : null;
        SendEvent(ComEvent.BEHIT_BOX_UPDATE_EVENT, 0L);
    }

    protected override void UnInit()
    {
        mBehitCollider = null;
    }

    public virtual void HandleEffects(long hitId, HitBoxStruct? box)
    {
        if (box == null || !mInView || mInHide)
        {
            return;
        }
        // The hitter is boxed once for the hit's events; the kinds are boxed once for good (boxes never change).
        object hitter = hitId;
        SendEvent(ComEvent.EFFECT_CREATE_EVENT, new object[] { box.hitEffectId, hitter, sBehitBind });
        var time = ParamConfigHelper.GetFloat("behitColorTime");
        if (time <= 0f)
        {
            time = DefaultFlashTime;
        }
        // Boxed as the effect node unboxes them: the kind as an int, the hitter as a long.
        SendEvent(ComEvent.SPECIAL_EFFECT_CREATE_EVENT, new object[] { sBehitColorKind, hitter, mBehitColor, time });
        if (box.shakeParams is { } shake)
        {
            SendEvent(ComEvent.SPECIAL_EFFECT_CREATE_EVENT, new object[] { sShakeKind, hitter, shake.id, false });
        }
        if (box.flickParams is { } flick)
        {
            SendEvent(ComEvent.SPECIAL_EFFECT_CREATE_EVENT, new object[] { sWhiteScreenKind, hitter, flick.duration });
        }
        if (box.blurParams is { } blur)
        {
            SendEvent(ComEvent.SPECIAL_EFFECT_CREATE_EVENT, new object[] { sRadialBlurKind, hitter, blur.duration, blur.dist, blur.strength });
        }
    }
}

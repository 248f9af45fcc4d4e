/*
 * Writes an eased float into a named property of a material on each step that StepTime lets
 * through. SetParam supplies the material and the curve, Loop does the writing, and Clear lets go
 * of the material.
 */
namespace Kelvarn;

/// <summary>Eases one float property of a material.</summary>
public class MaterialTween : BaseTween
{
    protected float mFrom;
    protected float mTo;
    protected float mTime;
    protected EaseType mEaseType;
    protected ITweenMaterial? mMat;
    protected string mProperty = string.Empty;

    public MaterialTween() : base(TweenType.Material)
    {
    }

    public MaterialTween(ITweenMaterial? material, string property, float from, float to, float time, EaseType easeType)
        : base(TweenType.Material)
    {
        SetParam(material, property, from, to, time, easeType);
    }

    public void SetParam(ITweenMaterial? material, string property, float from, float to, float time, EaseType easeType)
    {
        mMat = material;
        mProperty = property ?? string.Empty;
        mFrom = from;
        mTo = to;
        mTime = time;
        mEaseType = easeType;
    }

    public override void Loop()
    {
        if (!StepTime())
        {
            return;
        }
        // Checked on each step, since the material can die while the tween runs; the tween then
        // finishes without writing anything.
        if (mMat == null || !mMat.IsAlive || !mMat.HasProperty(mProperty))
        {
            mFinished = true;
            return;
        }
        // Writes mTo itself, so the property ends on the target whatever the curve last gave.
        if (mProgressTime > mTime)
        {
            mMat.SetFloat(mProperty, mTo);
            mFinished = true;
            return;
        }
        mMat.SetFloat(mProperty, TweenUtil.EaseValue(mEaseType, mFrom, mTo, Factor(mProgressTime, mTime)));
    }

    public override void Clear()
    {
        base.Clear();
        // An idle tween must not keep a material referenced.
        mMat = null;
        mProperty = string.Empty;
    }
}

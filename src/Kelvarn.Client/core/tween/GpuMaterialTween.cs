/*
 * Moves one float from mFrom to mTo over mTime and hands each value, with the entity id and
 * property index, to onChanged instead of writing to a renderer itself. SetParam fills in the run,
 * Loop reports its values and OnFinished passes the entity id to onFinish.
 */
namespace Kelvarn;

/// <summary>Eases one shader parameter of an instance of the GPU-skinned crowd, through its change callback.</summary>
public class GpuMaterialTween : BaseTween
{
    protected float mFrom;
    protected float mTo;
    protected float mTime;
    protected EaseType mEaseType;
    public long entityId;
    public int propertyIndex;
    public OneDelegate<long>? onFinish;
    public ThreeDelegate<long, int, float>? onChanged;

    public GpuMaterialTween() : base(TweenType.GpuMaterial)
    {
    }

    public void SetParam(long entityId, int property, float from, float to, float time, EaseType easeType)
    {
        this.entityId = entityId;
        propertyIndex = property;
        mFrom = from;
        mTo = to;
        mTime = time;
        mEaseType = easeType;
    }

    public override void OnFinished()
    {
        onFinish?.Invoke(entityId);
    }

    public override void Loop()
    {
        if (!StepTime())
        {
            return;
        }
        // Past the end, the exact target goes out, because the last eased step may have stopped
        // short of it.
        if (mProgressTime > mTime)
        {
            onChanged?.Invoke(entityId, propertyIndex, mTo);
            mFinished = true;
            return;
        }
        onChanged?.Invoke(entityId, propertyIndex, TweenUtil.EaseValue(mEaseType, mFrom, mTo, Factor(mProgressTime, mTime)));
    }
}

/*
 * Binds a name plate and moves it with the entity. ChangeRelation(true) has to find the plate
 * first; until then UpdatePos and SetVisible do nothing. mLastPos holds the last position written,
 * and infinity there forces the next UpdatePos to place the plate.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Com;

/// <summary>
/// Keeps the entity's name plate (a UI object named after the entity id under the title parent) over the entity's
/// head; hides it by moving it off screen, so the next position update brings it back.
/// </summary>
public class KvName : KvComponent, IName
{
    private const string NameParentPath = "UICamera/ModelLayer/ScreenSpriteWindow/TitleSprite";
    private const float MoveTolerance = 0.01f;

    protected GameObject? mNameGO;
    protected RectTransform? mUITrans;
    /// <summary>
    /// Where a hidden plate is put, infinitely far off screen.
    /// </summary>
    protected Vector2 mVisiblePos = new(float.PositiveInfinity, float.PositiveInfinity);
    protected Vector2 mCurPos = new(float.PositiveInfinity, float.PositiveInfinity);
    protected Vector2 mLastPos = new(float.PositiveInfinity, float.PositiveInfinity);

    public KvName() : base(COM_NAME)
    {
    }

    /// <summary>The bound plate; null when unbound.</summary>
    public GameObject? nameGO => mNameGO;

    public virtual void ChangeRelation(bool add)
    {
        // The old plate is moved away before Reset drops the reference to it.
        if (!add && EngineObject.IsAlive(mNameGO))
        {
            MovePlate(mVisiblePos);
        }
        Reset();
        if (!add)
        {
            return;
        }
        // The parent is shared through GlobalContext and searched for again only once it is gone.
        if (!EngineObject.IsAlive(GlobalContext.nameParent))
        {
            GlobalContext.nameParent = CommonHelper.TransformFind(GameObject.Find("UICamera"), NameParentPath);
        }
        var parent = GlobalContext.nameParent;
        if (!EngineObject.IsAlive(parent))
        {
            return;
        }
        var idName = mID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var child in parent!.Transform.GetChildren())
        {
            var rect = child.Name == idName ? child.GameObject.GetComponent<RectTransform>() : null;
            if (rect != null)
            {
                mNameGO = child.GameObject;
                mUITrans = rect;
                return;
            }
        }
    }

    public virtual void UpdatePos(Vector3 position)
    {
        if (!EngineObject.IsAlive(mNameGO))
        {
            return;
        }
        mCurPos = WindowHelper.WorldToUIPos(position);
        // Measured from the last position written, so slow drift adds up: at 0.004 a call, the
        // third call moves the plate. The infinity test is needed when both positions are
        // infinite, as their difference is NaN and fails both comparisons.
        if (MathF.Abs(mCurPos.x - mLastPos.x) >= MoveTolerance || MathF.Abs(mCurPos.y - mLastPos.y) >= MoveTolerance
            || float.IsInfinity(mLastPos.x))
        {
            mLastPos = mCurPos;
            MovePlate(mCurPos);
        }
    }

    public virtual void SetVisible(bool visible)
    {
        // Hiding leaves the object active, so a later SetVisible(true) returns here and UpdatePos
        // brings the plate back.
        if (!EngineObject.IsAlive(mNameGO) || mNameGO!.ActiveSelf == visible)
        {
            return;
        }
        if (visible)
        {
            mNameGO.SetActive(true);
            return;
        }
        mLastPos = mVisiblePos;
        MovePlate(mVisiblePos);
    }

    public virtual void ClearNameGo()
    {
        // Must precede Reset, which forgets the plate.
        SetVisible(false);
        Reset();
    }

    protected override void UnInit() => ClearNameGo();

    private void MovePlate(Vector2 p) => mNameGO!.Transform.LocalPosition = new Vector3(p.x, p.y, 0f);

    private void Reset()
    {
        mNameGO = null;
        mUITrans = null;
        mLastPos = mVisiblePos;
    }
}

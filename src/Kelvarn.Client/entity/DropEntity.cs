using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>
/// A dropped good: it shows where it fell out, flies to its resting place and lies there, turned to the scene's
/// camera, until the server removes it. Visibility rules never hide it.
/// </summary>
public class DropEntity : BaseEntity
{
    /// <summary>Seconds of the flight from where the good fell out to where it rests.</summary>
    public const float FLY_TIME = 0.2f;

    protected DropData? mDropData;
    protected FlxMap mDropConfig;
    protected Vector3 mBeginPos;
    protected Vector3 mTargetPos;

    public Vector3 beginPos => mBeginPos;

    public Vector3 targetPos => mTargetPos;

    protected override void GenEntityConfig()
    {
        var core = mEntityData!.coreData;
        mDropData = mEntityData as DropData;
        mDropConfig = ConfigHelper.GetFlxConfig(ResourceDefine.GoodsCfg, core.configID);
        mConfigData!.config = mDropConfig;
        mConfigData.configId = (int)core.configID;
    }

    public override void Init()
    {
        var data = mEntityData!;
        data.outlook.curModel = mDropConfig["modelId"].AsInt;
        mBeginPos = mDropData?.beginPos ?? data.coreData.position;
        mTargetPos = data.coreData.position;
        mModel?.SetPosition(mBeginPos, false);
        base.Init();
        mModel?.UpdateLayer(GlobalConstant.ENTITY_LAYER_VALUE);
        data.UpdatePropData();
        // Init runs before the first in-view decision, which would place a drop on screen without its flight.
        inView = data.isInView || data.IsSingleMode() || WindowHelper.IsInScreen(mTargetPos);
        OnTweenPos(mTargetPos, FLY_TIME, EaseType.OutQuad, 0f);
    }

    public override void OnGameObjectChanged(object[] args)
    {
        base.OnGameObjectChanged(args);
        inView = true;
        DisableNavigation(mModel?.gameobject);
        SetChildModelActive(true);
        FaceSceneCamera();
    }

    /// <summary>Turns the model by 180 degrees less the scene camera's yaw about its own up axis.</summary>
    private void FaceSceneCamera()
    {
        var row = SceneHelper.GetMapConfig();
        var t = mModel?.transform;
        if (row.Length <= 0 || t == null)
        {
            return;
        }
        var parameter = row["cameraParameter"];
        var yaw = parameter.IsNull || parameter.AsVector.Length == 0 ? 0f : parameter.AsVector[0].AsFloat;
        var q = t.Rotation;
        t.Rotate(new Vector3(q.x, q.y - yaw + 180f, q.z), true);
    }

    /// <summary>A lying good is no agent and nothing to bump into.</summary>
    internal static void DisableNavigation(GameObject? go)
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }
        var agent = go!.GetComponent<NavMeshAgent>();
        if (agent != null)
        {
            agent.Enabled = false;
        }
        var collider = go.GetComponent<Collider>();
        if (collider != null)
        {
            collider.Enabled = false;
        }
    }

    public void SetChildModelActive(bool active) => SetChildrenActive(mModel?.gameobject, active);

    internal static void SetChildrenActive(GameObject? go, bool active)
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }
        var t = go!.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.SetActive(active);
        }
    }

    public override bool SetPosition(Vector3 pos)
    {
        mModel?.SetPosition(pos, false);
        return true;
    }

    /// <summary>A drop is never hidden by visibility rules.</summary>
    public override void UpdateVisible(bool visible) => SetActive(true);

    public override void Uninit()
    {
        base.Uninit();
        mBeginPos = Vector3.Zero;
        mTargetPos = Vector3.Zero;
        mDropData = null;
        mDropConfig = default;
    }
}

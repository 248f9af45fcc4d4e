using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn;

/// <summary>The main camera, ground and navigation queries, and the scene-wide modes and screen effects.</summary>
public static partial class KvLuaWrapper
{
    /// <summary>The layer mask of "Ground"; -1 until a raycast has found the layer.</summary>
    public static int groundMask = -1;

    public static Camera? GetMainCamera() => GlobalContext.mainCamera;

    /// <summary>Moves the main camera to the point, and with the flag also turns it to the rotation.</summary>
    public static void UpdateCamera(float x, float y, float z, bool rotate, float qx, float qy, float qz, float qw)
    {
        var camera = GlobalContext.mainCamera;
        if (!EngineObject.IsAlive(camera))
        {
            LogHelper.Warning("camera is null !!");
            return;
        }
        mCameraPos = new Vector3(x, y, z);
        camera!.Transform.Position = mCameraPos;
        if (rotate)
        {
            mCameraRot = new Quaternion(qx, qy, qz, qw);
            camera.Transform.Rotation = mCameraRot;
        }
    }

    /// <summary>Turns the main camera part of the way (t in 0..1) from its rotation to the given one.</summary>
    public static void LerpCameraRot(float qx, float qy, float qz, float qw, float t)
    {
        var camera = GlobalContext.mainCamera;
        if (!EngineObject.IsAlive(camera))
        {
            return;
        }
        mCameraRot = new Quaternion(qx, qy, qz, qw);
        var current = camera!.Transform.Rotation;
        // The ends exactly: no normalising or shorter-way flip changes what the script gave.
        camera.Transform.Rotation = t >= 1f ? mCameraRot : t <= 0f ? current : Quaternion.Lerp(current, mCameraRot, t);
    }

    public static void RegisterCamera(Camera? camera)
    {
        if (EngineObject.IsAlive(camera))
        {
            EngineObject.Alive(Crowd)?.RegisterCamera(camera!);
        }
    }

    public static void SetCameraChildsActive(bool active) => EngineObject.Alive(Hub)?.SetCameraChildsActive(active);

    public static void SetChunkLoadParams(Transform? camera, float viewDist, int loadRange) => EngineObject.Alive(Hub)?.SetChunkLoadParams(camera, viewDist, loadRange);

    /// <summary>A ray against the ground with no length limit: whether it hit, and where (zero after a miss).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out Vector3 hitPoint)
    {
        if (groundMask == -1)
        {
            // Kept only once the layer exists, so a cast before the scene names its layers does not blind every later one.
            var mask = LayerMask.GetMask(GameLayers.Ground);
            if (mask == 0)
            {
                hitPoint = Vector3.Zero;
                return false;
            }
            groundMask = mask;
        }
        if (Physics.Raycast(origin, direction, out var hit, float.PositiveInfinity, groundMask))
        {
            hitPoint = hit.Point;
            return true;
        }
        hitPoint = Vector3.Zero;
        return false;
    }

    /// <summary>A ray of the length against the mask: whether it hit and the hit point's coordinates. The record only gives the call its storage.</summary>
    public static bool GetRaycastHitPos(Vector3 origin, Vector3 direction, object? hitRecord, float maxDistance, int layerMask, out float x, out float y, out float z)
    {
        if (Physics.Raycast(origin, direction, out var hit, maxDistance, layerMask))
        {
            (x, y, z) = (hit.Point.x, hit.Point.y, hit.Point.z);
            return true;
        }
        (x, y, z) = (0f, 0f, 0f);
        return false;
    }

    /// <summary>Whether a whole navigation path joins the two points.</summary>
    public static bool CanReach(Vector3 source, Vector3 target, float checkDis) => SceneHelper.CanReach(source, target, checkDis, out _);

    /// <summary>The Hamilton product a·b.</summary>
    public static Quaternion QuaternionMultiply(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    public static long GetServerTime() => EngineObject.Alive(GlobalContext.protoManager)?.serverTimeSeconds ?? 0;

    // ---- scene modes and screen effects ----

    public static void SetPhaseMode(bool on) => EngineObject.Alive(Hub)?.SetPhaseMode(on);

    public static void SetStoryMode(bool isStoryMode, bool isUpdateEntity) => EngineObject.Alive(Hub)?.SetStoryMode(isStoryMode, isUpdateEntity);

    public static void SetFollowEntityVisible(bool visible) => EngineObject.Alive(Hub)?.UpdateFollowEntityVisible(visible);

    public static void SetShadowVisible(bool visible) => EngineObject.Alive(Hub)?.UpdateShadowVisible(visible);

    // Client-made ids count from 2^31: the id is taken whole, not as 32 bits that would name another entity.
    public static void SetSelectEntityId(long id) => EngineObject.Alive(Hub)?.SetSelectEntityId(id);

    public static RenderTexture? GetSceneRenderTexture() => EngineObject.Alive(Hub)?.GetSceneRenderTexture();

    public static void SetCustomScreenEffect(bool enable, bool hideMainCamera) => EngineObject.Alive(Hub)?.SetCustomScreenEffect(enable, hideMainCamera);

    /// <summary>A screen effect by its number (none, white screen, radial blur, bloom, water wave) with its three values.</summary>
    public static void SetScreenEffect(int type, float a, float b, float c)
    {
        if (!Enum.IsDefined(typeof(EffectMgr.ScreenEffectType), type))
        {
            throw new LuaBindException("SetScreenEffect: no screen effect " + type);
        }
        EngineObject.Alive(Hub)?.SendEvent(MgrEvent.OnSceneEffect, (EffectMgr.ScreenEffectType)type, a, b, c);
    }

    public static void EnableReflectionTex(bool enable) => EngineObject.Alive(Hub)?.SendEvent(MgrEvent.OnEnableReflectionTex, (object)enable);

    public static void ChangeRefletionOffset(float offset) => EngineObject.Alive(Hub)?.SendEvent(MgrEvent.OnReflectionTexOffset, (object)offset);

    /// <summary>Puts the object and its descendants on the named layer, leaving subtrees already on it.</summary>
    public static void SetGOLayer(GameObject? go, string layerName)
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }
        var layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            throw new LuaBindException("SetGOLayer: no layer named '" + layerName + "'");
        }
        CommonHelper.SetGOLayer(go!.Transform, layer, false);
    }
}

/*
 * Draws the mirrored scene into a texture and manages the camera and texture needed for it.
 * RenderReflectionTex runs once per late loop: it makes sure of a reflector, a camera and a
 * texture, sets the mirrored matrices, renders by hand and publishes the result globally. The
 * camera and texture are made on first need and kept until they are destroyed or, for the texture,
 * the wanted size changes on a call to CreateRenderTexture.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Effect;

public partial class ReflectionEffect
{
    private static readonly string[] ReflectedLayers = ["Entity", "Ignore Projector", "Reflection"];

    private void RenderReflectionTex()
    {
        // Unpublishes the texture while switched off, so that shaders do not go on sampling an old
        // image.
        if (!mEnabled)
        {
            Shader.SetGlobalTexture(GlobalTextureName, null);
            return;
        }
        CheckReflectionGO();
        if (mReflectionGO == null)
        {
            return;
        }
        CheckCameraAndRenderTex();
        var reflection = reflectionCamera;
        var view = ViewCamera;
        if (reflection == null || view == null || mRenderTexture == null)
        {
            return;
        }
        var p = mReflectionGO.Transform.Position;
        // The plane is stored as normal and distance, raised by the offset: a reflector at height
        // 2 with offset 0.1 gives w = -2.1.
        var plane = new Vector4(0f, 1f, 0f, -p.y - RFLECTION_PLANE_OFFSET);
        var r = ReflectionMath.CalculateReflectionMatrix(Matrix4x4.Zero, plane);
        reflection.WorldToCameraMatrix = view.WorldToCameraMatrix * r;
        var clip = ReflectionMath.CameraSpacePlane(reflection.WorldToCameraMatrix, p, Vector3.Up, 1f, RFLECTION_PLANE_OFFSET);
        // Tilts the near clip plane onto the reflector, so that geometry beneath it does not get
        // into the mirror image.
        reflection.ProjectionMatrix = ReflectionMath.CalculateObliqueMatrix(view.ProjectionMatrix, clip, -1f);

        reflection.TargetTexture = mRenderTexture;
        var invert = Graphics.InvertCulling;
        // Mirroring reverses the winding of triangles, so culling is inverted for this render and
        // the earlier value restored afterwards.
        Graphics.InvertCulling = true;
        var euler = view.Transform.EulerAngles;
        reflection.Transform.Position = r.MultiplyPoint(view.Transform.Position);
        reflection.Transform.EulerAngles = new Vector3(0f, euler.y, euler.z);
        reflection.Render();
        reflection.Transform.Position = view.Transform.Position;
        Graphics.InvertCulling = invert;
        Shader.SetGlobalTexture(GlobalTextureName, mRenderTexture);
    }

    private void CheckCameraAndRenderTex()
    {
        CheckCamera();
        // Only a missing texture is made here; a new screen size takes effect through
        // UpdateRenderTexture.
        if (mRenderTexture == null)
        {
            CreateRenderTexture();
        }
    }

    private void CheckCamera()
    {
        if (mMainCamera == null)
        {
            mMainCamera = GlobalContext.mainCamera;
        }
        // Settings are copied from the main camera only on creation; UpdateCamera forces a new
        // copy.
        if (mReflectionCamera != null || mMainCamera == null)
        {
            return;
        }
        var go = new GameObject(CameraName);
        var camera = go.AddComponent<Camera>();
        camera.CopyFrom(mMainCamera);
        camera.ResetWorldToCameraMatrix();
        camera.ResetProjectionMatrix();
        camera.TargetTexture = null;
        // Kept disabled so that it draws only on the explicit Render call.
        camera.Enabled = false;
        camera.CullingMask = LayerMask.GetMask(ReflectedLayers);
        camera.DepthTextureMode = DepthTextureMode.None;
        mReflectionCamera = go;
    }

    /// <summary>
    /// Follows the main camera's target texture if it has one, otherwise the screen, both scaled by
    /// REFLECTION_SCALE.
    /// </summary>
    public (int Width, int Height) GetRenderTextureSize()
    {
        var main = mMainCamera != null ? mMainCamera : GlobalContext.mainCamera;
        var target = main != null ? main.TargetTexture : null;
        return target != null
            ? ReflectionMath.TextureSize(target.Width, target.Height, REFLECTION_SCALE)
            : ReflectionMath.TextureSize(Screen.Width, Screen.Height, REFLECTION_SCALE);
    }

    private void CreateRenderTexture()
    {
        var (w, h) = GetRenderTextureSize();
        if (mRenderTexture != null && mRenderTexture.Width == w && mRenderTexture.Height == h)
        {
            return;
        }
        DestroyRenderTexture();
        mRenderTexture = new RenderTexture(w, h, 16, RenderTextureFormat.ARGB32) { Name = RenderTextureName };
    }

    private void DestroyRenderTexture()
    {
        if (mRenderTexture == null)
        {
            return;
        }
        var camera = reflectionCamera;
        if (camera != null)
        {
            // The camera must let go of the texture before it is released and destroyed.
            camera.TargetTexture = null;
        }
        mRenderTexture.Release();
        EngineObject.DestroyImmediate(mRenderTexture);
        mRenderTexture = null;
    }

    private void DestroyCamera()
    {
        if (mReflectionCamera != null)
        {
            EngineObject.DestroyImmediate(mReflectionCamera);
        }
        mReflectionCamera = null;
    }
}

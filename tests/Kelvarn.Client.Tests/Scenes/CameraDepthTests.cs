/*
 * Checks two ways the main camera's depth texture gets switched on: by a component on the camera
 * when it starts, and by SpriteMgr while a registered object is in view. Both tests step a
 * headless host, which runs component start-up and rendering, and then read the camera's mode.
 */
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Scenes;

[Collection("Engine")]
public sealed class CameraDepthTests : IDisposable
{
    private readonly HeadlessHost mHost = new();
    private readonly Camera mCamera;

    public CameraDepthTests()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        // Ten units back along z, so quads left at the origin are in view.
        go.Transform.Position = new Vector3(0f, 0f, -10f);
        mCamera = go.AddComponent<Camera>();
    }

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void EnableCameraDepthSwitchesItsCamerasDepthTextureOnWhenItStarts()
    {
        mCamera.GameObject.AddComponent<EnableCameraDepth>();
        // A soft sheet in view whose shader reads the depth texture, so the camera draws one.
        var soft = new Shader("test/soft") { Tags = { ["Queue"] = "Transparent" } };
        soft.Passes.AddRange(Shader.Find("Kelvarn/Transparent")!.Passes);
        soft.Properties.Add(new ShaderProperty("_CameraDepthTexture", ShaderPropertyKind.Texture, default));
        var sheet = new GameObject("sheet");
        sheet.AddComponent<MeshFilter>().SharedMesh = Quad();
        sheet.AddComponent<MeshRenderer>().SharedMaterial = new Material(soft);
        // The mode is still off before the first step, which shows that starting the component
        // changes it, not adding it.
        Assert.Equal(DepthTextureMode.None, mCamera.DepthTextureMode);
        mHost.Step();
        Assert.Equal(DepthTextureMode.Depth, mCamera.DepthTextureMode);
        Assert.Single(mHost.Recorder.DepthPasses);
    }

    [Fact]
    public void TheMainCamerasDepthTextureIsOnWhileAnObjectThatNeedsItIsSeen()
    {
        var go = new GameObject("water");
        go.AddComponent<MeshFilter>().SharedMesh = Quad();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("Kelvarn/Lit");
        var info = new SpriteMgr.SceneGOInfoExt(new SceneGoInfo(), "map/water", QualityType.Low, new ChunkRect(0, 0, 1, 1)) { go = go, useCameraDepth = true };
        info.renderers.Add(renderer);
        var sprites = new SpriteMgr(null);
        sprites.mDepthSceneGOs.Add(info);

        mHost.Step();
        // Sets the last check far in the past, so the next update is due at once.
        sprites.mDepthGOLastUpdateFrame = -100;
        sprites.UpdateCameraDepthGO();
        Assert.Equal(DepthTextureMode.Depth, mCamera.DepthTextureMode);

        // Checked again only after ten frames.
        go.Transform.Position = new Vector3(0f, 0f, -50f);
        // Renders a frame with the object behind the camera, so its visibility is up to date
        // before the next check.
        mHost.Step();
        sprites.UpdateCameraDepthGO();
        Assert.Equal(DepthTextureMode.Depth, mCamera.DepthTextureMode);
        // Moves the last check back by one interval instead of stepping ten frames.
        sprites.mDepthGOLastUpdateFrame -= SpriteMgr.DEPTH_GO_UPDATE_INTERVAL;
        sprites.UpdateCameraDepthGO();
        Assert.Equal(DepthTextureMode.None, mCamera.DepthTextureMode);
    }

    private static Mesh Quad()
    {
        var m = new Mesh("quad") { Vertices = [new(-1f, -1f, 0f), new(1f, -1f, 0f), new(1f, 1f, 0f), new(-1f, 1f, 0f)] };
        m.SetIndices([0, 2, 1, 0, 3, 2]);
        // Bounds are derived from the vertices, so this has to follow them.
        m.RecalculateBounds();
        return m;
    }
}

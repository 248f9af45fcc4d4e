/*
 * Checks that instances are culled by a sphere around them, and where an instanced batch falls
 * among ordinary draws. The sphere's reach comes from the mesh bounds once, and each instance's
 * matrix then places and widens it.
 */
namespace Kelvarn.Engine.Tests.Rendering;

public class InstanceCullingTests
{
    /// <summary>
    /// At z = -20 the centre is 10 behind the camera, so scale 1 is culled while scale 15 still
    /// reaches into view. The far plane lies at z = 90, which rules out 500.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, true)]
    [InlineData(0f, 0f, -20f, 1f, false)]
    [InlineData(0f, 0f, -20f, 15f, true)]
    [InlineData(60f, 0f, 0f, 1f, false)]
    [InlineData(60f, 0f, 0f, 40f, true)]
    [InlineData(0f, 0f, 500f, 1f, false)]
    public void AnInstanceIsKeptWhileItsWidenedSphereTouchesTheFrustum(float x, float y, float z, float scale, bool visible)
    {
        using var s = new RenderScene();
        var cam = s.Camera("cam", 0f, new Vector3(0f, 0f, -10f));
        cam.FarClipPlane = 100f;
        var planes = Geometry.CalculateFrustumPlanes(cam);
        var reach = InstanceCulling.Reach(RenderScene.Cube.Bounds);
        var matrix = Matrix4x4.TRS(new Vector3(x, y, z), Quaternion.Euler(0f, 30f, 0f), new Vector3(scale, scale, scale));
        Assert.Equal(visible, InstanceCulling.IsVisible(planes, matrix, reach));
    }

    [Fact]
    public void AnOpaqueBatchFollowsTheSingleDrawsOfItsQueue()
    {
        using var s = new RenderScene();
        s.Camera("cam", 0f, new Vector3(0f, 0f, -10f));
        var lit = RenderScene.Material("Kelvarn/Lit", "lit");
        var crowd = RenderScene.Material("Kelvarn/Crowd", "crowd");
        crowd.EnableInstancing = true;
        s.Box("far", new Vector3(0f, 0f, 40f), lit);
        s.Box("near", Vector3.Zero, lit);
        Graphics.DrawMeshInstanced(RenderScene.Cube, 0, crowd, [Matrix4x4.Identity, Matrix4x4.Identity], 2);
        s.Host.Step();
        // The batch lies at the origin, nearer than "far", yet comes last, so depth does not mix
        // it with the single draws.
        Assert.Equal(new[] { "lit", "lit", "crowd" }, s.Recorder.Draws.Select(d => d.Material));
        Assert.Equal("near", s.Recorder.Draws[0].Renderer!.Name);
    }
}

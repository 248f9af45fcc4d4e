/*
 * Pins down the camera's conventions: screen points, rays and world points convert back and forth
 * consistently, view space looks down -z, and an assigned projection matrix holds until it is
 * reset. Each test places a camera in its own RenderScene and checks points whose position
 * relative to it is known.
 */
namespace Kelvarn.Engine.Tests.Rendering;

public class CameraMatrixTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenPointsAndRaysAgreeForBothProjections(bool orthographic)
    {
        using var s = new RenderScene();
        var cam = s.Camera("cam", 0f, new Vector3(1, 2, -10));
        cam.Orthographic = orthographic;
        cam.Transform.Rotation = Quaternion.Euler(10, 20, 0);
        var world = cam.Transform.Position + cam.Transform.Forward * 8f + cam.Transform.Right * 1.5f;
        var screen = cam.WorldToScreenPoint(world);
        // The z of a screen point is the depth along Forward, not the straight distance, which
        // would be about 8.14 here.
        Assert.Equal(8f, screen.z, 3);
        Assert.True(screen.x > Screen.Width / 2f);
        var ray = cam.ScreenPointToRay(screen);
        var toPoint = world - ray.origin;
        // The cross product of two unit vectors has the sine of their angle as its length, so it
        // is near 0 when they line up.
        Assert.True(Vector3.Cross(ray.direction, toPoint.Normalized).Magnitude < 1e-3f, "the ray passes through the point");
        Assert.True((cam.ScreenToWorldPoint(screen) - world).Magnitude < 1e-2f);
        Assert.True(cam.WorldToScreenPoint(cam.Transform.Position - cam.Transform.Forward * 3f).z < 0f);
    }

    [Fact]
    public void TheViewMatrixLooksDownNegativeZAndOverridesStayUntilReset()
    {
        using var s = new RenderScene();
        var cam = s.Camera("cam", 0f, new Vector3(0, 0, -10));
        var inFront = cam.WorldToCameraMatrix.MultiplyPoint3x4(Vector3.Zero);
        Assert.Equal(-10f, inFront.z, 4);
        var clip = cam.ProjectionMatrix * new Vector4(inFront.x, inFront.y, inFront.z, 1f);
        Assert.InRange(clip.z / clip.w, -1f, 1f);
        cam.ProjectionMatrix = Matrix4x4.Identity;
        cam.FieldOfView = 90f;
        Assert.Equal(Matrix4x4.Identity, cam.ProjectionMatrix);
        cam.ResetProjectionMatrix();
        Assert.NotEqual(Matrix4x4.Identity, cam.ProjectionMatrix);
        // Passes only while there is no main camera; the tag set next makes this one main.
        Assert.Same(cam, Camera.Main is null ? cam : null);
        cam.GameObject.Tag = Tags.MainCamera;
        Assert.Same(cam, Camera.Main);
    }
}

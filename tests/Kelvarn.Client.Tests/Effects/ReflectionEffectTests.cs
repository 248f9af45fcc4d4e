/*
 * Tests the planar reflection from its distance switch to its matrices. Reflector builds a tagged
 * square and View the main camera; ReflectionEffect.Init then picks up the reflectors, and each
 * OnLateLoop call decides from the camera's position whether the reflection is on and, if so,
 * renders it. The tests call OnLateLoop by hand after moving the camera, so every call is one
 * decision. The last two tests check ReflectionMath alone and need no host.
 */
using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Effects;

[Collection("Engine")]
public class ReflectionEffectTests
{
    private static GameObject Reflector(string name, Vector3 at)
    {
        // The tag has to exist before an object can carry it, and a test with two reflectors comes
        // through here twice.
        if (!Tags.IsDefined(ReflectionEffect.ReflectorTag))
        {
            Tags.Define(ReflectionEffect.ReflectorTag);
        }
        var go = new GameObject(name) { Tag = ReflectionEffect.ReflectorTag };
        go.Transform.Position = at;
        // A flat square reaching from -1 to 1 in x and z around the object's position; the camera
        // distances in the tests are counted from its edge.
        var mesh = new Mesh("plane")
        {
            Vertices = [new Vector3(-1f, 0f, -1f), new Vector3(1f, 0f, -1f), new Vector3(1f, 0f, 1f), new Vector3(-1f, 0f, 1f)],
        };
        mesh.SetIndices([0, 2, 1, 0, 3, 2]);
        mesh.RecalculateBounds();
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>();
        return go;
    }

    private static Camera View(HeadlessHost host)
    {
        host.Device.SetResolution(1920, 1080, false);
        host.Step();
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void The_reflection_switches_on_within_20_units_and_off_only_at_40()
    {
        using var host = new HeadlessHost();
        var view = View(host);
        Reflector("water", Vector3.Zero);
        var effect = new ReflectionEffect();
        effect.Init();
        // Looking level, so only the view's own distance to the reflector's edge counts (edge at z = -1).
        var steps = new (float Distance, bool On)[] { (25f, false), (19f, true), (30f, true), (39.5f, true), (40f, false), (30f, false) };
        // The order of the steps is part of the test, since the state carries over: 30 units reads
        // on after 19 had switched the reflection on, but off after 40 had switched it off. The
        // gap between the two limits keeps it from flickering at the border.
        foreach (var (distance, on) in steps)
        {
            view.Transform.Position = new Vector3(0f, 2f, -1f - distance);
            effect.OnLateLoop();
            Assert.Equal(on, effect.enabled);
        }
    }

    [Fact]
    public void An_enabled_reflection_renders_mirrored_into_a_texture_at_0_6_of_the_screen_and_publishes_it()
    {
        using var host = new HeadlessHost();
        var view = View(host);
        view.DepthTextureMode = DepthTextureMode.Depth;
        Reflector("water", new Vector3(0f, 1f, 0f));
        var effect = new ReflectionEffect();
        effect.Init();
        // Four units in front of the edge at z = -1, well inside the switch-on distance.
        view.Transform.Position = new Vector3(0f, 3f, -5f);
        effect.OnLateLoop();
        Assert.True(effect.enabled);
        // It copies the view's settings but makes no depth texture of its own.
        Assert.Equal(DepthTextureMode.None, effect.reflectionCamera!.DepthTextureMode);
        var rt = effect.renderTexture!;
        // 1920 * 0.6 = 1152 and 1080 * 0.6 = 648.
        Assert.Equal((1152, 648, "ReflectionEffect RT"), (rt.Width, rt.Height, rt.Name));
        Assert.Same(rt, Shader.GetGlobalTexture(ReflectionEffect.GlobalTextureName));
        Assert.Contains(ReflectionEffect.CameraName, host.Recorder.CamerasRendered);
        // Mirroring reverses the winding of triangles, so culling is inverted for such a render.
        // The flag is global and would make later cameras drop the wrong faces if it stayed set.
        Assert.False(Graphics.InvertCulling);
        // The reflection camera sees the view's world mirrored across the plane (0, 1, 0, -1 - 0.1), y = 1.1.
        var mirrored = effect.reflectionCamera!.WorldToCameraMatrix.MultiplyPoint(new Vector3(2f, 1.1f + 0.5f, 3f));
        // Heights 1.6 and 0.6 are mirror images about 1.1, so both cameras must place their point
        // at the same spot in view space.
        var direct = view.WorldToCameraMatrix.MultiplyPoint(new Vector3(2f, 1.1f - 0.5f, 3f));
        Assert.True((mirrored - direct).Magnitude < 1e-4f, mirrored + " vs " + direct);

        effect.EnableRlectionTex(false);
        Assert.Equal(0, effect.reflectorCount);
        Assert.Null(effect.renderTexture);
        // The enabled flag and the published texture are checked after another pass, in which the
        // effect finds no reflectors left.
        effect.OnLateLoop();
        Assert.False(effect.enabled);
        Assert.Null(Shader.GetGlobalTexture(ReflectionEffect.GlobalTextureName));
    }

    [Fact]
    public void With_two_reflectors_the_second_keeps_its_flag_once_the_first_is_on_and_a_chunk_adds_a_reflector_once()
    {
        using var host = new HeadlessHost();
        var view = View(host);
        Reflector("near", Vector3.Zero);
        var effect = new ReflectionEffect();
        effect.Init();
        // Created after Init, so the chunk event has to bring it in; raising that event three
        // times must still count it once.
        var far = Reflector("far", new Vector3(0f, 0f, 100f));
        for (var i = 0; i < 3; i++)
        {
            EventDispatcher.Instance.Execute(KvEventType.OnSceneChunkGOLoaded, new object[] { far });
        }
        Assert.Equal(2, effect.reflectorCount);
        // The far edge at z = 99 is 4 units away and the near one at z = 1 is 94 away, so only the
        // second flag is set.
        view.Transform.Position = new Vector3(0f, 2f, 95f);
        effect.OnLateLoop();
        Assert.Equal([false, true], effect.reflectorFlags);
        // Now the near edge is 4 units away and the far one 94, beyond the switch-off limit.
        view.Transform.Position = new Vector3(0f, 2f, 5f);
        effect.OnLateLoop();
        // The near one is on; the far one was not looked at again and still reads on.
        Assert.Equal([true, true], effect.reflectorFlags);
        effect.Uninit();
    }

    [Fact]
    public void The_oblique_projection_puts_the_mirror_plane_on_the_near_plane()
    {
        var projection = Matrix4x4.Perspective(60f, 16f / 9f, 0.3f, 1000f);
        var clip = new Vector4(0f, 0.6f, -0.8f, -2f);
        var oblique = ReflectionMath.CalculateObliqueMatrix(projection, clip, -1f);
        // A point on the plane (n·p + d = 0) in front of the camera lands on clip z = -w.
        var onPlane = new Vector4(1f, 0f, -2.5f, 1f);
        Assert.Equal(0f, Vector4.Dot(clip, onPlane), 4);
        var c = oblique * onPlane;
        Assert.Equal(-c.w, c.z, 3);
        // The other rows are untouched.
        Assert.Equal(projection.GetRow(0), oblique.GetRow(0));
        Assert.Equal(projection.GetRow(3), oblique.GetRow(3));
    }

    [Theory]
    [InlineData(1920, 1080, "1152x648")]
    [InlineData(1, 1, "1x1")]
    [InlineData(1280, 720, "768x432")]
    public void The_texture_is_0_6_of_the_view_and_never_empty(int width, int height, string size)
    {
        // The 1x1 row guards the lower end: 0.6 of a pixel must still give one whole pixel.
        var (w, h) = ReflectionMath.TextureSize(width, height, 0.6f);
        Assert.Equal(size, w + "x" + h);
    }
}

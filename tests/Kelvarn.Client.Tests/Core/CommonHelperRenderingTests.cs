/*
 * Covers three rendering helpers: pooled render textures with a width limit, copying single
 * material properties, and the debug line drawing of a box. Each works on the HeadlessHost, whose
 * Recorder counts the lines drawn in a frame.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Core;

public class CommonHelperRenderingTests
{
    /// <summary>
    /// Wider sizes are scaled down in proportion with the height rounded up: 1000 * 2560 / 3000 =
    /// 853.3 gives 854, and 1 * 2560 / 5120 = 0.5 gives 1, never 0. Sizes up to the limit are
    /// neither shrunk nor enlarged.
    /// </summary>
    [Theory]
    [InlineData(3000, 1000, 2560, 854)]
    [InlineData(2560, 1440, 2560, 1440)]
    [InlineData(5120, 1, 2560, 1)]
    [InlineData(640, 480, 640, 480)]
    public void TemporaryRenderTexturesAreAtMost2560Wide(int width, int height, int wantWidth, int wantHeight)
    {
        using var host = new HeadlessHost();
        var rt = CommonHelper.GetTemporaryRenderTexture(width, height, 16);
        Assert.Equal((wantWidth, wantHeight, 16), (rt.Width, rt.Height, rt.Depth));
        RenderTexture.ReleaseTemporary(rt);
        // A released texture goes back to a pool, and the next request of the same size and depth
        // gets that same object. Nobody may go on using it after the release.
        Assert.Same(rt, CommonHelper.GetTemporaryRenderTexture(width, height, 16));
    }

    [Fact]
    public void MaterialPropertiesCopyByKindOnlyWhenBothHaveThem()
    {
        using var host = new HeadlessHost();
        var lit = Shader.Find("Kelvarn/Lit")!;
        var from = new Material(lit);
        var to = new Material(lit);
        var texture = new Texture2D(2, 2);
        from.SetTexture("_MainTex", texture);
        from.SetColor("_Color", Color.Red);
        from.SetFloat("_RimPower", 7f);
        from.SetFloat("_NotOnTheShader", 3f);
        CommonHelper.CopyMaterialProperty(to, from, "_MainTex", CommonHelper.ShaderPropertyType.Texture);
        // The kind can also be given as a number, and 1 copies a colour.
        CommonHelper.CopyMaterialProperty(to, from, "_Color", 1);
        CommonHelper.CopyMaterialProperty(to, from, "_RimPower", CommonHelper.ShaderPropertyType.Float);
        CommonHelper.CopyMaterialProperty(to, from, "_NotOnTheShader", CommonHelper.ShaderPropertyType.Float);
        // An unknown kind is ignored without an exception, and the colour copied before stays in
        // place.
        CommonHelper.CopyMaterialProperty(to, from, "_Color", 9);
        Assert.Same(texture, to.GetTexture("_MainTex"));
        Assert.Equal(Color.Red, to.GetColor("_Color"));
        Assert.Equal(7f, to.GetFloat("_RimPower"));
        Assert.False(to.HasProperty("_NotOnTheShader"));
    }

    [Fact]
    public void TheDebugLineSeamDrawsWithEveryCamera()
    {
        using var host = new HeadlessHost();
        new GameObject("cam").AddComponent<Camera>();
        MathHelper.Cubedrawingline(Vector3.Zero, Quaternion.Identity, 1f, 2f, 1f, 0f);
        host.Step();
        // A box has 12 edges, and with one camera in the scene each is drawn once.
        Assert.Equal(12, host.Recorder.LineCount);
    }
}

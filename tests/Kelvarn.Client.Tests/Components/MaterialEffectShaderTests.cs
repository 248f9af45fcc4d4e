using Kelvarn.Com;
using Kelvarn.ContentTool.Importers;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Client.Tests.Components;

/// <summary>
/// The sample shaders the material effects swap in: each is found under the name its replacement path stands for,
/// declares every property the effect writes and reads it in its fragment stage, and draws. (Their GLSL is
/// compiled by the checks program's shaders demo, which needs a window.)
/// </summary>
[Collection("Engine")]
public class MaterialEffectShaderTests
{
    private static readonly string[] Role = ["_MainTex", "_RampTex", "_SColor", "_LColor", "_SpecCol", "_SpecPower", "_SpecTex", "_EmissiveCol", "_RimColor", "_RimPower", "_DiffIntensity", "_SpecIntensity", "_RimIntensity", "_Cutoff"];
    private static readonly string[] Xray = [.. Role, "_XrayCol", "_XrayPower", "_XrayIntensity"];

    public static TheoryData<ShaderType, string[]> Families => new()
    {
        { ShaderType.PureTexture, ["_MainTex"] },
        { ShaderType.UltimateTransparent, ["_MainTex", "_SColor", "_LColor"] },
        { ShaderType.UIPlayer, [.. Role, "_StraightSpec", "_StraightSpecDir", "_StraightSpecPower", "_StraightSpecIntensity", "_DitherProgress", "_DitherInverse", "_RimDir"] },
        { ShaderType.KvPlayerSimplePBR, Role },
        { ShaderType.KvPlayerSimplePBRXray, Xray },
        { ShaderType.KvPlayerSkinXray, Xray },
        { ShaderType.KvCharacterHairXray, Xray },
        { ShaderType.KvPlayerPBRXray, Xray },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void The_replacement_shader_of_a_family_has_the_properties_its_effect_writes_and_draws(ShaderType type, string[] written)
    {
        // The names of the resource table, as the game fills it at start.
        ResourceDefine.Init();
        var path = ShaderFamilies.GetShader(type);
        var file = Path.Combine(TestContent.Root, "shader", path["Shader/".Length..]);
        Assert.True(File.Exists(file), file);
        var shader = ShaderSource.Read(File.ReadAllBytes(file), file);
        Assert.Equal(ShaderFamilies.ShaderName(path), shader.Name);
        var fragment = shader.Passes.Single().FragmentSource;
        foreach (var name in written)
        {
            Assert.Contains(shader.Properties, p => p.Name == name);
            Assert.Matches(@"uniform \w+ " + System.Text.RegularExpressions.Regex.Escape(name) + ";", fragment);
        }
        // Written and read: the property takes part in the colour, not only declared.
        foreach (var name in written.Where(n => n is "_XrayCol" or "_SColor" or "_DitherProgress" or "_StraightSpecIntensity"))
        {
            Assert.True(System.Text.RegularExpressions.Regex.Matches(fragment, System.Text.RegularExpressions.Regex.Escape(name) + @"\b").Count >= 2, name + " is never read");
        }

        using var host = new HeadlessHost();
        var camera = new GameObject("eye") { Tag = Tags.MainCamera };
        camera.Transform.Position = new Vector3(0f, 0f, -5f);
        camera.AddComponent<Camera>();
        var box = new GameObject("box");
        box.AddComponent<MeshFilter>().SharedMesh = Quad();
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader) { Name = "effect" };
        host.Step();
        Assert.Contains(host.Recorder.Draws, d => d.Material == "effect" && d.Shader == shader.Name);
    }

    private static Mesh Quad()
    {
        var mesh = new Mesh("quad") { Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)] };
        mesh.SetIndices([0, 2, 1, 0, 3, 2]);
        mesh.RecalculateBounds();
        return mesh;
    }
}

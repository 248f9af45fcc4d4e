/*
 * Checks that the per-instance data written on the CPU matches what the crowd vertex stages read.
 * One test packs an instance with InstanceData.Write and reads it back as vec4 attributes. The
 * others search the shader text, built in or from the content folder, for the declarations the
 * device relies on. Because they match text, a change of spacing in a declaration fails them as a
 * wrong location would.
 */
using System.Text.RegularExpressions;
using Kelvarn.Engine.Backend.Raylib;

namespace Kelvarn.Engine.Tests.Rendering;

public class InstanceDataTests
{
    [Fact]
    public void AnInstanceReadsBackAsTheCrowdStagesReadItsAttributes()
    {
        var m = Matrix4x4.TRS(new Vector3(3f, -2f, 7f), Quaternion.Euler(10f, 40f, 0f), new Vector3(1f, 2f, 1f));
        // There is room for two instances and the second is written, so a wrong offset shows up as
        // a non-zero value in the first.
        var data = new float[InstanceData.Floats * 2];
        InstanceData.Write(data, 1, m, new Vector4(0.2f, 0.4f, 0.6f, 0.8f), new Vector4(5f, 30f, 0f, 0f),
            new Vector4(2f, 10f, 0.25f, 1f), new Vector4(1f, 0.5f, 0f, 1f), rimPower: 3f, rimIntensity: 0.7f, alpha: 0.4f);
        Vector4 Attribute(int a) => new(data[InstanceData.Floats + a * 4], data[InstanceData.Floats + a * 4 + 1], data[InstanceData.Floats + a * 4 + 2], data[InstanceData.Floats + a * 4 + 3]);

        Assert.All(data.Take(InstanceData.Floats), f => Assert.Equal(0f, f));
        // mat4(instanceModel0..3): the attributes are the matrix's columns.
        for (var c = 0; c < 4; c++)
        {
            Assert.Equal(m.GetColumn(c), Attribute(c));
        }
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 0.8f), Attribute(4));
        // instanceFrame: frame and clip row, then alpha and rim power; instanceFade whole; instanceRim: colour and intensity.
        Assert.Equal(new Vector4(5f, 30f, 0.4f, 3f), Attribute(5));
        Assert.Equal(new Vector4(2f, 10f, 0.25f, 1f), Attribute(6));
        // The rim colour's own w of 1 is replaced by the intensity, 0.7.
        Assert.Equal(new Vector4(1f, 0.5f, 0f, 0.7f), Attribute(7));
    }

    public static TheoryData<string> CrowdStages() => new() { "builtin Crowd", "builtin CrowdBaked", "crowd.vert", "litcrowd.vert" };

    [Theory]
    [MemberData(nameof(CrowdStages))]
    public void EveryCrowdStageTakesTheInstanceAttributesWhereTheDeviceBindsThem(string stage)
    {
        // Names starting with "builtin" select a source held in code; any other name is a file to
        // read.
        var source = stage switch
        {
            "builtin Crowd" => ShaderSources.CrowdVertex,
            "builtin CrowdBaked" => ShaderSources.CrowdBakedVertex,
            _ => File.ReadAllText(Path.Combine(ContentShaders(), stage)),
        };
        Assert.DoesNotContain("u_instanceData", source, StringComparison.Ordinal);
        for (var a = 0; a < InstanceData.Vectors; a++)
        {
            // Attributes take consecutive locations from FirstAttribute on, in the order of
            // InstanceData.Names. Reordering the names without the shaders would feed a stage the
            // wrong vector.
            var location = InstanceData.FirstAttribute + a;
            Assert.Matches(new Regex(@"layout\(location = " + location + @"\) in vec4 " + InstanceData.Names[a] + ";"), source);
        }
    }

    public static TheoryData<string, string?> BakedCrowdStages() => new()
    {
        { "builtin CrowdBaked", null },
        { "crowd.vert", "PureTexture/PureTextureForceTransparent_gpu.shader" },
        { "litcrowd.vert", "SelfIllumination/RimCutoff.shader" },
    };

    /// <summary>
    /// A null shader file marks the built-in stage, whose tag comes from BuiltinShaders. The other
    /// shader files are JSON and their tag is read from the "tags" object, so a file without that
    /// entry throws here.
    /// </summary>
    [Theory]
    [MemberData(nameof(BakedCrowdStages))]
    public void EveryBakedCrowdStageReadsPosedVerticesWhereTheDeviceBindsThemAndNamesItsBoneTexture(string stage, string? shaderFile)
    {
        var source = stage == "builtin CrowdBaked" ? ShaderSources.CrowdBakedVertex : File.ReadAllText(Path.Combine(ContentShaders(), stage));
        Assert.Contains("#ifdef " + ShaderSources.VertexAnimationKeyword, source, StringComparison.Ordinal);
        Assert.Contains("uniform sampler2D " + ShaderSources.PosedVertexTexture + ";", source, StringComparison.Ordinal);
        Assert.Contains("uniform ivec4 " + ShaderSources.PosedVertexLayout + ";", source, StringComparison.Ordinal);
        // The tag names the bone texture the poses are baked from: the sampler the bone-blending variant reads.
        var boneTexture = shaderFile == null
            ? new BuiltinShaders().Find(BuiltinShaders.CrowdBaked)!.GetTag(ShaderSources.VertexAnimationTag)
            : System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentShaders(), shaderFile))).RootElement
                .GetProperty("tags").GetProperty(ShaderSources.VertexAnimationTag).GetString();
        // The texture named by the tag must be declared as a sampler in the vertex stage, or the
        // two would speak of different textures.
        Assert.Contains("uniform sampler2D " + boneTexture + ";", source, StringComparison.Ordinal);
    }

    private static string ContentShaders()
    {
        // Climbs from the folder the tests run in towards the root until the content folder
        // appears below one of the parents, so the tests have to run from inside a source tree.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var shaders = Path.Combine(dir.FullName, "content", "source", "shader", "Kelvarn");
            if (Directory.Exists(shaders))
            {
                return shaders;
            }
        }
        throw new DirectoryNotFoundException("content/source/shader/Kelvarn not found above " + AppContext.BaseDirectory);
    }
}

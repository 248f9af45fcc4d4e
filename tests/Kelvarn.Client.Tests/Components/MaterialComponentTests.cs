/*
 * Checks which shader and property values KvMaterial leaves on a model's renderers for each
 * effect. The constructor replaces the static ShaderFamilies.shaderSource with a stub factory, so
 * a swap yields a Shader with the expected name and no shader file is read. A test adds parts
 * under mModel, hands the model over with UpdateComponent, starts an effect with SetMaterialEffect
 * and reads the result through Current. Timed effects move on only when w.Host runs frames.
 */
using Kelvarn.Com;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Components;

/// <summary>
/// Sits in the Engine collection because it replaces a static that other tests may use; xUnit runs
/// the tests of one collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class MaterialComponentTests : IDisposable
{
    /// <summary>
    /// Part sets each of these to 0.5 on a rim-ready material, so a restored value can be told from
    /// the 3 that the hit flash writes.
    /// </summary>
    private static readonly string[] RimNames = { "_RimColor", "_RimPower", "_RimIntensity", "_DiffIntensity" };

    private readonly ComponentWorld w = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the source that was in
    /// place before the stub replaced it.
    /// </summary>
    private readonly Func<string, Shader?> mShaders = ShaderFamilies.shaderSource;
    private readonly Dictionary<string, Shader> mShaderByPath = new();
    private readonly KvMaterial mMaterial = new();
    private readonly ComponentDriver mEntity;
    private readonly GameObject mModel = new("model");
    private readonly List<long> mFaded = new();

    public MaterialComponentTests()
    {
        // Creates a shader on the first request for a path and returns that same instance
        // afterwards. The name comes from ShaderFamilies.ShaderName, which lets the tests compare
        // shader names instead of paths.
        ShaderFamilies.shaderSource = path => mShaderByPath.GetValueOrDefault(path) ?? (mShaderByPath[path] = Stub(ShaderFamilies.ShaderName(path)));
        mEntity = new ComponentDriver(3, mMaterial);
        mEntity.listener.AddEvent(ComEvent.FADED_EVENT, (OneDelegate<long>)mFaded.Add);
        mEntity.Init();
    }

    public void Dispose()
    {
        ShaderFamilies.shaderSource = mShaders;
        w.Dispose();
    }

    /// <summary>
    /// Declares the properties the swapped-in materials are given. Names ending in Col or Color
    /// become colours and the rest floats, so _XrayCol is a colour and _XrayPower a float.
    /// </summary>
    private static Shader Stub(string name)
    {
        var shader = new Shader(name);
        foreach (var p in new[] { "_RimColor", "_RimPower", "_RimIntensity", "_Alpha", "_SelfEmission", "_XrayCol", "_XrayPower", "_XrayIntensity" })
        {
            shader.Properties.Add(new ShaderProperty(p, p.EndsWith("Col", StringComparison.Ordinal) || p.EndsWith("Color", StringComparison.Ordinal) ? ShaderPropertyKind.Color : ShaderPropertyKind.Float, default, string.Empty));
        }
        return shader;
    }

    /// <summary>A managed renderer on the model with one material of the shader.</summary>
    private Material Part(string name, string shaderName, bool rimReady = false, string tag = KvMaterial.RENDER_TAG)
    {
        var part = new GameObject(name);
        part.Transform.SetParent(mModel.Transform, false);
        KvMaterial.EnsureTags();
        part.Tag = tag;
        var material = new Material(new Shader(shaderName)) { Name = name };
        material.SetColor("_Color", new Color(0.2f, 0.4f, 0.6f, 1f));
        if (rimReady)
        {
            foreach (var p in RimNames)
            {
                material.SetFloat(p, 0.5f);
            }
        }
        // The returned material is the one assigned here; after an effect the renderer may hold
        // another instance, which Current reads.
        part.AddComponent<MeshRenderer>().SharedMaterials = new Material?[] { material };
        return material;
    }

    /// <summary>
    /// Looks the renderer up at each call, so it sees swaps. Single throws when the part is not
    /// managed or when two managed parts share the name.
    /// </summary>
    private Material Current(string part) => mMaterial.managedRenderers.Single(r => r.GameObject.Name == part).SharedMaterials[0]!;

    [Fact]
    public void AHitFlashKeepsRimReadyShadersSwapsOthersAndEndsOnTheDefaults()
    {
        Part("ready", "Kelvarn/Role/KvPlayer(SimplePBR)", rimReady: true);
        Part("plain", "Kelvarn/Lit");
        Part("untagged", "Kelvarn/Lit", tag: Tags.Untagged);
        mMaterial.UpdateComponent(mModel);

        mMaterial.SetMaterialEffect(KvMaterial.EffectType.BehitColor, new object[] { new Color(1f, 0f, 0f, 1f), 0.5f });

        // The part tagged Untagged is a child of the model too, but is not managed.
        Assert.Equal(new[] { "ready", "plain" }, mMaterial.managedRenderers.Select(r => r.GameObject.Name));
        Assert.Equal("Kelvarn/Role/KvPlayer(SimplePBR)", Current("ready").ShaderName);
        Assert.Equal("Kelvarn/SelfIllumination/RimCutoff", Current("plain").ShaderName);
        Assert.Equal((new Color(1f, 0f, 0f, 1f), 1f), (Current("plain").GetColor("_RimColor"), Current("plain").GetFloat("_RimPower")));
        Assert.Equal(3f, Current("ready").GetFloat("_RimIntensity"), 3);

        // The intensity starts at 3 and must lie strictly between the ends after 2 frames; after
        // 22 in all the flash is over and the rim-ready part has its own 0.5 back, not 0.
        w.Host.RunFrames(2);
        Assert.InRange(Current("plain").GetFloat("_RimIntensity"), 0.01f, 2.99f);
        w.Host.RunFrames(20);
        Assert.Equal("Kelvarn/Lit", Current("plain").ShaderName);
        Assert.Equal(0.5f, Current("ready").GetFloat("_RimIntensity"));
    }

    [Fact]
    public void FiltersLimitOneEffectAndAResetIgnoresThem()
    {
        Part("skin", "Kelvarn/Role/KvPlayer(Skin)");
        Part("hair", "Kelvarn/Role/KvCharacterHair");
        mMaterial.UpdateComponent(mModel);

        mMaterial.SetShaderTypeFilters(new object[] { ShaderType.KvPlayerSkin });
        mMaterial.SetMaterialEffect(KvMaterial.EffectType.KvPlayerSkinXray, new object[] { new Color(0f, 1f, 0f, 1f), 2f, 3f, false });
        Assert.Equal("Kelvarn/Role/KvPlayer(SkinXray)", Current("skin").ShaderName);
        Assert.Equal(2f, Current("skin").GetFloat("_XrayPower"));
        Assert.Equal("Kelvarn/Role/KvCharacterHair", Current("hair").ShaderName);

        // The filter was spent: the next effect reaches both.
        mMaterial.SetMaterialEffect(KvMaterial.EffectType.Ultimate, null);
        Assert.Equal("Kelvarn/Ramp/Ultimate", Current("hair").ShaderName);

        // The filter names only the skin family, yet Default must also take the hair off the
        // Ultimate shader.
        mMaterial.SetShaderTypeFilters(new object[] { ShaderType.KvPlayerSkin });
        mMaterial.SetMaterialEffect(KvMaterial.EffectType.Default, null);
        Assert.Equal(("Kelvarn/Role/KvPlayer(Skin)", "Kelvarn/Role/KvCharacterHair"), (Current("skin").ShaderName, Current("hair").ShaderName));
    }

    /// <summary>
    /// Both cases swap to the same transparent shader with _SelfEmission 1; only _Alpha differs,
    /// 0.5 for true and 1 for false.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 1f)]
    public void AFadeIsHalfOrFullyOpaque(bool half, float alpha)
    {
        Part("body", "Kelvarn/Lit");
        mMaterial.UpdateComponent(mModel);
        mMaterial.SetMaterialEffect(KvMaterial.EffectType.Fade, new object[] { half });
        Assert.Equal("Kelvarn/PureTexture/PureTextureForceTransparent", Current("body").ShaderName);
        Assert.Equal((alpha, 1f), (Current("body").GetFloat("_Alpha"), Current("body").GetFloat("_SelfEmission")));
    }

    [Fact]
    public void AnXrayThatReplacesTheDefaultSurvivesAResetAndStencilsNeverChange()
    {
        Part("body", "Kelvarn/Lit");
        Part("mask", "Kelvarn/Scene/Fx/Stencil");
        mMaterial.UpdateComponent(mModel);
        mMaterial.SetMaterialEffect(KvMaterial.EffectType.Xray, new object[] { new Color32(255, 0, 0, 255), new Color32(0, 0, 0, 255), new Color32(0, 0, 255, 255), false, true });
        mMaterial.SetMaterialEffect(KvMaterial.EffectType.Default, null);

        Assert.Equal("Kelvarn/Ramp/UltimateJellyfish", Current("body").ShaderName);
        // The colour was passed as Color32 bytes and is read back as floats, so 255 becomes 1.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Current("body").GetColor("_XrayCol"));
        // Current finds the mask, so it is managed; it still keeps its shader through both
        // effects.
        Assert.Equal("Kelvarn/Scene/Fx/Stencil", Current("mask").ShaderName);
    }

    [Fact]
    public void ADeathFadeRunsOutTheAlphaAndThenReportsFaded()
    {
        Part("body", "Kelvarn/Lit");
        mMaterial.UpdateComponent(mModel);
        mMaterial.SetMaterialEffect(KvMaterial.EffectType.DeathFade, new object[] { 1f });
        Assert.Equal(1f, Current("body").GetFloat("_Alpha"));

        // After 4 frames the alpha has dropped to half or less but is not yet 0, so no event may
        // have come. After 10 it is exactly 0 and the event has been raised once.
        w.Host.RunFrames(4);
        Assert.Empty(mFaded);
        Assert.InRange(Current("body").GetFloat("_Alpha"), 0.001f, 0.5f);
        w.Host.RunFrames(6);
        // The event carries 0, not the 3 given to ComponentDriver.
        Assert.Equal(new[] { 0L }, mFaded);
        Assert.Equal(0f, Current("body").GetFloat("_Alpha"));
    }

    [Fact]
    public void DestroyPutsTheInitialMaterialsBack()
    {
        var original = Part("body", "Kelvarn/Lit");
        mMaterial.UpdateComponent(mModel);
        mMaterial.SetMaterialEffect(KvMaterial.EffectType.Ultimate, null);
        var renderer = mModel.GetComponentInChildren<MeshRenderer>()!;
        // Proves that the effect really replaced the instance; without this the Same check after
        // Uninit would pass even if nothing were restored.
        Assert.NotSame(original, renderer.SharedMaterials[0]);
        mEntity.Uninit();
        Assert.Same(original, renderer.SharedMaterials[0]);
    }
}

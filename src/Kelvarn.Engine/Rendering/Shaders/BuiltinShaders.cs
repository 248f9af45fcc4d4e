/*
 * Builds a fixed table of shaders from the GLSL in ShaderSources and resolves names against it.
 * The first read of the table, through either a lookup or an enumeration, builds it whole, and it
 * is then kept for the life of the instance. A lookup tries the exact name, then a rule-based
 * match on prefixes and substrings, and stores a match as an extra key. The table therefore grows
 * with use, and several keys may share one Shader object, so changing a shader found under one
 * name changes it for the others.
 */
namespace Kelvarn.Engine;

/// <summary>
/// The engine's own shader set (unlit, lit, transparent, UI, crowd, blit), made on first use in each world, and
/// the names the game's content looks shaders up by, each served by one of them (the specialised looks are
/// properties of these). Shaders from bundles of the same name come first.
/// </summary>
internal sealed class BuiltinShaders
{
    public const string Unlit = "Kelvarn/Unlit";
    public const string Lit = "Kelvarn/Lit";
    public const string Transparent = "Kelvarn/Transparent";
    public const string Particle = "Kelvarn/Particle";
    public const string Ui = "Kelvarn/UI";
    public const string UiWorld = "Kelvarn/UIWorld";
    public const string UiOutline = "Kelvarn/UIOutline";
    /// <summary>
    /// Must equal the symbol tested by #ifdef in both UiVertex and UiFragment; with another
    /// spelling the clipping code would be left out of the variant.
    /// </summary>
    public const string ClipKeyword = "CLIP_RECT";
    public const string Crowd = "Kelvarn/Crowd";
    public const string CrowdBaked = "Kelvarn/CrowdBaked";
    public const string Blit = "Kelvarn/Blit";

    private Dictionary<string, Shader>? _byName;

    /// <summary>
    /// Distinct is needed because Find adds aliases: once "Standard" has been looked up, the lit
    /// shader is in the table twice. The sequence is lazy, so a Find that adds a new alias while it
    /// is being enumerated invalidates the enumerator.
    /// </summary>
    public IEnumerable<Shader> All => Table.Values.Distinct();

    private Dictionary<string, Shader> Table => _byName ??= Build();

    /// <summary>Ours by its own name, or the one serving a name the content uses; null for a name we do not know.</summary>
    public Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        if (Table.TryGetValue(name, out var shader))
        {
            return shader;
        }
        var served = Serving(name);
        // A miss is not remembered, so an unknown name runs through the rules again on each call.
        if (served is null)
        {
            return null;
        }
        shader = Table[served];
        // The alias makes the next lookup a single dictionary hit: "Mobile/Diffuse" goes through
        // Serving once, then finds the lit shader directly.
        Table[name] = shader;
        return shader;
    }

    /// <summary>Which of ours serves a content shader name, by its family.</summary>
    private static string? Serving(string name)
    {
        // Both spellings count as transparent, in any letter case. The flag matters only to the
        // last two rules; blit, UI and crowd names ignore it.
        var transparent = name.Contains("Transparent", StringComparison.OrdinalIgnoreCase) || name.Contains("Transprent", StringComparison.OrdinalIgnoreCase);
        // The first matching rule wins, so the narrow families must stay above the general
        // "Kelvarn/" prefix below, which would otherwise take them: "Kelvarn/UI/Icon" would come
        // out lit.
        if (name.StartsWith("Kelvarn/PostEffect/", StringComparison.Ordinal) || name.StartsWith("Kelvarn/ImageEffect/", StringComparison.Ordinal)
            || name.Contains("Blit", StringComparison.Ordinal))
        {
            return Blit;
        }
        if (name.StartsWith("Kelvarn/UI/", StringComparison.Ordinal) || name.StartsWith("UI/", StringComparison.Ordinal) || name.Contains("HUD", StringComparison.Ordinal))
        {
            return Ui;
        }
        if (name.Contains("Crowd", StringComparison.OrdinalIgnoreCase) || name.Contains("Instanc", StringComparison.OrdinalIgnoreCase))
        {
            return Crowd;
        }
        // "Kelvarn/Scene/Fx/Glow" is served unlit here, while "Kelvarn/Scene/Rock" falls through
        // to the next rule and is served lit.
        if (name.StartsWith("Kelvarn/Unlit/", StringComparison.Ordinal) || name.StartsWith("Kelvarn/PureColor/", StringComparison.Ordinal)
            || name.StartsWith("Kelvarn/PureTexture/", StringComparison.Ordinal) || name.StartsWith("Unlit/", StringComparison.Ordinal)
            || name.StartsWith("Kelvarn/Scene/Fx/", StringComparison.Ordinal))
        {
            return transparent ? Transparent : Unlit;
        }
        if (name.StartsWith("Kelvarn/", StringComparison.Ordinal) || name.StartsWith("Legacy Shaders/", StringComparison.Ordinal)
            || name.StartsWith("Mobile/", StringComparison.Ordinal) || name == "Standard" || name.StartsWith("Shader/Kelvarn/", StringComparison.Ordinal))
        {
            return transparent ? Transparent : Lit;
        }
        return null;
    }

    /// <summary>
    /// Particle, UiWorld, UiOutline and CrowdBaked are never returned by Serving, so they are
    /// reached only by their exact names. Each name that Serving does return must be added here, or
    /// the indexer in Find throws.
    /// </summary>
    private static Dictionary<string, Shader> Build()
    {
        var table = new Dictionary<string, Shader>(StringComparer.Ordinal);
        void Add(Shader s) => table[s.Name] = s;

        var white = new Vector4(1f, 1f, 1f, 1f);
        // Shared by all the shaders: Make copies the elements into each shader's own list, so a
        // property added to one later does not show up in the others.
        var common = new[]
        {
            new ShaderProperty("_MainTex", ShaderPropertyKind.Texture, default, "white"),
            new ShaderProperty("_Color", ShaderPropertyKind.Color, white),
        };

        var unlit = Make(Unlit, "Geometry", "Opaque", ShaderSources.MeshVertex, ShaderSources.UnlitFragment, opaque: true, common);
        unlit.Properties.Add(new ShaderProperty("_Cutoff", ShaderPropertyKind.Float, new Vector4(0.5f, 0f, 0f, 0f)));
        // The alpha test keyword is spelled differently here and in the lit shader; each matches
        // the #ifdef in its own fragment source. Only with it defined does _Cutoff discard pixels,
        // those with alpha below 0.5 by default.
        unlit.Keywords.AddRange(["FOG_ON", "_ALPHATEST_ON"]);
        Add(unlit);

        var lit = Make(Lit, "Geometry", "Opaque", ShaderSources.MeshVertex, ShaderSources.LitFragment, opaque: true, common);
        // Black rim and emission add nothing until a colour is set. The power shapes the falloff:
        // at 3, a surface whose normal and view direction have a dot product of 0.5 gets 0.5^3 =
        // 0.125 of the rim colour.
        lit.Properties.Add(new ShaderProperty("_RimColor", ShaderPropertyKind.Color, new Vector4(0f, 0f, 0f, 1f)));
        lit.Properties.Add(new ShaderProperty("_RimPower", ShaderPropertyKind.Float, new Vector4(3f, 0f, 0f, 0f)));
        lit.Properties.Add(new ShaderProperty("_EmissionColor", ShaderPropertyKind.Color, new Vector4(0f, 0f, 0f, 1f)));
        lit.Properties.Add(new ShaderProperty("_Cutoff", ShaderPropertyKind.Float, new Vector4(0.5f, 0f, 0f, 0f)));
        lit.Keywords.AddRange(["FOG_ON", "RIM_ON", "ALPHA_TEST"]);
        lit.Tags["Bloom"] = "Off";
        Add(lit);

        var transparent = Make(Transparent, "Transparent", "Transparent", ShaderSources.MeshVertex, ShaderSources.LitFragment, opaque: false, common);
        transparent.Properties.Add(new ShaderProperty("_RimColor", ShaderPropertyKind.Color, new Vector4(0f, 0f, 0f, 1f)));
        transparent.Properties.Add(new ShaderProperty("_RimPower", ShaderPropertyKind.Float, new Vector4(3f, 0f, 0f, 0f)));
        transparent.Properties.Add(new ShaderProperty("_Cutoff", ShaderPropertyKind.Float, new Vector4(0.5f, 0f, 0f, 0f)));
        transparent.Keywords.AddRange(["FOG_ON", "RIM_ON"]);
        Add(transparent);

        var particle = Make(Particle, "Transparent", "Transparent", ShaderSources.MeshVertex, ShaderSources.ParticleFragment, opaque: false, common);
        // Camera-facing quads and ribbons: either side may face the camera.
        particle.Passes[0].Tags["Cull"] = "Off";
        particle.Keywords.Add("FOG_ON");
        Add(particle);

        var ui = Make(Ui, "Transparent", "Transparent", ShaderSources.UiVertex, ShaderSources.UiFragment, opaque: false, common);
        ui.Passes[0].Tags["Cull"] = "Off";
        ui.Passes[0].Tags["ZTest"] = "Always";
        Add(ui);

        var uiOutline = Make(UiOutline, "Transparent", "Transparent", ShaderSources.UiOutlineVertex, ShaderSources.UiOutlineFragment, opaque: false, common);
        uiOutline.Passes[0].Tags["Cull"] = "Off";
        uiOutline.Passes[0].Tags["ZTest"] = "Always";
        Add(uiOutline);

        // World-space canvases: depth-tested against the scene, not writing depth, clipped in the canvas plane by their masks.
        var uiWorld = Make(UiWorld, "Transparent", "Transparent", ShaderSources.UiVertex, ShaderSources.UiFragment, opaque: false, common);
        uiWorld.Passes[0].Tags["Cull"] = "Off";
        // The widest possible bounds, so the clip test rejects no finite position until a real
        // rectangle is set.
        uiWorld.Properties.Add(new ShaderProperty("_ClipRect", ShaderPropertyKind.Vector, new Vector4(float.MinValue, float.MinValue, float.MaxValue, float.MaxValue)));
        uiWorld.Properties.Add(new ShaderProperty("_ClipMatrix", ShaderPropertyKind.Matrix, default));
        uiWorld.Keywords.Add(ClipKeyword);
        Add(uiWorld);

        var crowd = Make(Crowd, "Geometry", "Opaque", ShaderSources.CrowdVertex, ShaderSources.CrowdFragment, opaque: true, common);
        crowd.Keywords.Add("FOG_ON");
        crowd.Passes[0].Tags["Cull"] = "Back";
        crowd.Tags["Instanced"] = "True";
        Add(crowd);

        var crowdBaked = Make(CrowdBaked, "Geometry", "Opaque", ShaderSources.CrowdBakedVertex, ShaderSources.CrowdBakedFragment, opaque: true, common);
        crowdBaked.Properties.Add(new ShaderProperty("_AnimTex", ShaderPropertyKind.Texture, default));
        crowdBaked.Keywords.Add("FOG_ON");
        crowdBaked.Tags["Instanced"] = "True";
        // The tag's value has to be the name of the bone texture property added above, which is
        // also the sampler in CrowdBakedVertex.
        crowdBaked.Tags[ShaderSources.VertexAnimationTag] = "_AnimTex";
        Add(crowdBaked);

        // BlitVertex passes positions straight to clip space, without a camera matrix. Being
        // opaque, the pass gets no ZWrite tag from Make, so depth writing is turned off by hand
        // below.
        var blit = Make(Blit, "Overlay", "Opaque", ShaderSources.BlitVertex, ShaderSources.BlitFragment, opaque: true, common);
        blit.Keywords.Add("GRAYSCALE");
        blit.Passes[0].Tags["Cull"] = "Off";
        blit.Passes[0].Tags["ZTest"] = "Always";
        blit.Passes[0].Tags["ZWrite"] = "Off";
        Add(blit);
        return table;
    }

    /// <summary>
    /// Gives each shader exactly one pass, which is why Build can adjust Passes[0]. With MaximumLod
    /// at 100, IsSupported holds at a global limit of 100 but fails at 99 for the whole set.
    /// </summary>
    private static Shader Make(string name, string queue, string renderType, string vertex, string fragment, bool opaque, ShaderProperty[] properties)
    {
        var shader = new Shader(name) { MaximumLod = 100 };
        shader.Tags["Queue"] = queue;
        shader.Tags["RenderType"] = renderType;
        var pass = new ShaderPass("Main", vertex, fragment);
        // Blended passes leave depth untouched so that they do not hide what is drawn behind them
        // later; a source alpha of 0.25 keeps 0.75 of the colour already there.
        if (!opaque)
        {
            pass.Tags["Blend"] = "SrcAlpha OneMinusSrcAlpha";
            pass.Tags["ZWrite"] = "Off";
        }
        shader.Passes.Add(pass);
        shader.Properties.AddRange(properties);
        return shader;
    }
}

using System.Collections.Concurrent;

namespace Kelvarn.Engine;

public sealed partial class Shader
{
    // Property ids name the same property in every world, so client code may keep them in static fields.
    private static readonly ConcurrentDictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> s_names = new();
    private static int s_nextId;
    private static readonly char[] s_queueSigns = ['+', '-'];

    /// <summary>A number standing for a property name, the same for the process' lifetime.</summary>
    public static int PropertyToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return s_ids.GetOrAdd(name, static n =>
        {
            var id = Interlocked.Increment(ref s_nextId);
            s_names[id] = n;
            return id;
        });
    }

    internal static string IdToName(int id) => s_names.TryGetValue(id, out var n) ? n : string.Empty;

    /// <summary>Shaders above this LOD are not drawn (every one when 0 or less... none skipped).</summary>
    public static int GlobalMaximumLod
    {
        get => RenderModule.Current.GlobalMaximumLod;
        set => RenderModule.Current.GlobalMaximumLod = value;
    }

    /// <summary>Whether the shader is drawn at the current LOD limit.</summary>
    public bool IsSupported => EngineObject.IsAlive(this) && MaximumLod <= GlobalMaximumLod;

    /// <summary>The render queue its "Queue" tag names ("Background", "Geometry", "AlphaTest", "Transparent", "Overlay", with an optional "+n"), else 2000.</summary>
    public int RenderQueue => ParseQueue(GetTag("Queue"));

    internal static int ParseQueue(string tag)
    {
        if (string.IsNullOrEmpty(tag))
        {
            return 2000;
        }
        var offset = 0;
        var plus = tag.IndexOfAny(s_queueSigns);
        var name = tag;
        if (plus > 0)
        {
            _ = int.TryParse(tag.AsSpan(plus), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out offset);
            name = tag[..plus];
        }
        var baseQueue = name switch
        {
            "Background" => 1000,
            "Geometry" => 2000,
            "AlphaTest" => 2450,
            "Transparent" => 3000,
            "Overlay" => 4000,
            _ => int.TryParse(name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 2000,
        };
        return baseQueue + offset;
    }

    public static void EnableKeyword(string keyword) => RenderModule.Current.Globals.EnableKeyword(keyword);

    public static void DisableKeyword(string keyword) => RenderModule.Current.Globals.DisableKeyword(keyword);

    public static bool IsKeywordEnabled(string keyword) => RenderModule.Current.Globals.IsKeywordEnabled(keyword);

    public static void SetGlobalFloat(string name, float value) => RenderModule.Current.Globals.Values.SetFloat(name, value);

    public static void SetGlobalFloat(int id, float value) => RenderModule.Current.Globals.Values.SetFloat(id, value);

    public static void SetGlobalColor(string name, Color value) => RenderModule.Current.Globals.Values.SetColor(name, value);

    public static void SetGlobalVector(string name, Vector4 value) => RenderModule.Current.Globals.Values.SetVector(name, value);

    public static void SetGlobalVector(int id, Vector4 value) => RenderModule.Current.Globals.Values.SetVector(id, value);

    public static void SetGlobalMatrix(string name, Matrix4x4 value) => RenderModule.Current.Globals.Values.SetMatrix(name, value);

    public static void SetGlobalTexture(string name, Texture? value) => RenderModule.Current.Globals.Values.SetTexture(name, value);

    public static void SetGlobalTexture(int id, Texture? value) => RenderModule.Current.Globals.Values.SetTexture(id, value);

    public static float GetGlobalFloat(string name) => RenderModule.Current.Globals.Values.GetFloat(name);

    public static Vector4 GetGlobalVector(string name) => RenderModule.Current.Globals.Values.GetVector(name);

    public static Texture? GetGlobalTexture(string name) => RenderModule.Current.Globals.Values.GetTexture(name);

    /// <summary>Prepares every pass of every known shader with no keywords set.</summary>
    public static void WarmupAllShaders() => RenderModule.Current.WarmUpAll();
}

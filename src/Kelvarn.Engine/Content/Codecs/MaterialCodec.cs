/*
 * Saves a material as its shader name, settings and a list of properties, and rebuilds it by
 * looking the shader and textures up again. Those assets are stored by name only: textureRef names
 * the textures when writing, and resolve turns names back into objects when reading. Each property
 * starts with its name and kind, and the kind decides what follows.
 */
namespace Kelvarn.Engine.Content;

/// <summary>Stores a material: shader name, queue, instancing, keywords and typed properties (textures by reference).</summary>
public static class MaterialCodec
{
    /// <summary>Writes a material; <paramref name="textureRef"/> names each texture property's texture (a local asset name or "bundle:asset"; null for none).</summary>
    public static byte[] Write(Material m, Func<MaterialProperty, string?> textureRef)
    {
        var w = new PayloadWriter();
        w.String(m.ShaderName);
        w.Int(m.RenderQueue);
        w.Bool(m.EnableInstancing);
        w.Strings(m.ShaderKeywords);
        w.Count(m.Properties.Count);
        foreach (var p in m.Properties)
        {
            w.String(p.Name);
            w.Byte((byte)p.Kind);
            switch (p.Kind)
            {
                case ShaderPropertyKind.Matrix:
                    w.Matrix(p.Matrix);
                    break;
                case ShaderPropertyKind.Texture:
                    w.String(textureRef(p));
                    w.Vector2(p.TextureScale);
                    w.Vector2(p.TextureOffset);
                    break;
                // Float, Int, Color and Vector share one four-component form, the one Read expects
                // for them.
                default:
                    w.Vector4(p.Value);
                    break;
            }
        }
        return w.ToArray();
    }

    public static Material Read(PayloadReader r, string name, Func<string, Type, EngineObject?> resolve)
    {
        // The constructor argument is evaluated before the initializers, and those run in written
        // order, so this reads name, queue and instancing as stored; reordering them would misread
        // the payload.
        var m = new Material(r.String()) { Name = name, RenderQueue = r.Int(), EnableInstancing = r.Bool() };
        // A shader from resolve wins; Shader.Find is asked when that gives nothing or an object
        // that is not a Shader.
        m.Shader = resolve(m.ShaderName, typeof(Shader)) as Shader ?? Shader.Find(m.ShaderName);
        m.Name = name;
        m.ShaderKeywords = r.Strings();
        var count = r.Count(6);
        for (var i = 0; i < count; i++)
        {
            var p = new MaterialProperty(r.String(), (ShaderPropertyKind)r.Byte());
            switch (p.Kind)
            {
                case ShaderPropertyKind.Matrix:
                    p.Matrix = r.Matrix();
                    break;
                case ShaderPropertyKind.Texture:
                    var reference = r.NullableString();
                    // A reference that does not resolve to a Texture leaves the property without
                    // one, and reading goes on. Scale and offset follow in either case.
                    p.Texture = reference is null ? null : resolve(reference, typeof(Texture)) as Texture;
                    p.TextureScale = r.Vector2();
                    p.TextureOffset = r.Vector2();
                    break;
                case ShaderPropertyKind.Float or ShaderPropertyKind.Int or ShaderPropertyKind.Color or ShaderPropertyKind.Vector:
                    p.Value = r.Vector4();
                    break;
                default:
                    throw new BundleFormatException("bad property kind " + (int)p.Kind);
            }
            m.PutProperty(p);
        }
        r.End();
        return m;
    }
}

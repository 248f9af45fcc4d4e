/*
 * Writes and reads shaders and shader variant lists, two separate payload forms with no marker to
 * tell them apart, so the caller must pick the matching read method. In a shader, tags,
 * properties, keywords and passes follow the LOD limit; WriteTags and ReadTags serve both the
 * shader and its passes. The asset's own name is not stored in either form and comes from the
 * caller.
 */
namespace Kelvarn.Engine.Content;

/// <summary>Stores a shader (LOD, tags, properties, keywords, passes) and a shader variant list.</summary>
public static class ShaderCodec
{
    public static byte[] Write(Shader s)
    {
        var w = new PayloadWriter();
        w.Int(s.MaximumLod);
        WriteTags(w, s.Tags);
        w.Count(s.Properties.Count);
        foreach (var p in s.Properties)
        {
            w.String(p.Name);
            w.Byte((byte)p.Kind);
            w.Vector4(p.DefaultValue);
            w.String(p.DefaultTexture);
        }
        w.Strings(s.Keywords);
        w.Count(s.Passes.Count);
        foreach (var p in s.Passes)
        {
            w.String(p.Name);
            WriteTags(w, p.Tags);
            w.String(p.VertexSource);
            w.String(p.FragmentSource);
        }
        return w.ToArray();
    }

    private static void WriteTags(PayloadWriter w, Dictionary<string, string> tags)
    {
        w.Count(tags.Count);
        foreach (var (k, v) in tags)
        {
            w.String(k);
            w.String(v);
        }
    }

    /// <summary>
    /// Adds to the given dictionary. The key is read first, since C# evaluates the index before the
    /// assigned value, and a repeated key keeps the last value.
    /// </summary>
    private static void ReadTags(PayloadReader r, Dictionary<string, string> into)
    {
        var count = r.Count(8);
        for (var i = 0; i < count; i++)
        {
            into[r.String()] = r.String();
        }
    }

    public static Shader Read(PayloadReader r, string name)
    {
        var s = new Shader(name) { MaximumLod = r.Int() };
        ReadTags(r, s.Tags);
        var properties = r.Count(25);
        for (var i = 0; i < properties; i++)
        {
            var pname = r.String();
            var kind = (ShaderPropertyKind)r.Byte();
            // Casting a byte to an enum does not check it, so an unknown kind has to be refused
            // here.
            if (!Enum.IsDefined(kind))
            {
                throw new BundleFormatException("bad property kind " + (int)kind);
            }
            s.Properties.Add(new ShaderProperty(pname, kind, r.Vector4(), r.String()));
        }
        s.Keywords.AddRange(r.Strings());
        var passes = r.Count(16);
        for (var i = 0; i < passes; i++)
        {
            var passName = r.String();
            // Tags precede the sources in the payload, but a ShaderPass takes its sources on
            // construction. The tags are held here and copied over once the pass exists; reading
            // the sources first would break the stored order.
            var tags = new Dictionary<string, string>(StringComparer.Ordinal);
            ReadTags(r, tags);
            var pass = new ShaderPass(passName, r.String(), r.String());
            foreach (var (k, v) in tags)
            {
                pass.Tags[k] = v;
            }
            s.Passes.Add(pass);
        }
        r.End();
        return s;
    }

    public static byte[] WriteVariants(ShaderVariantCollection c)
    {
        var w = new PayloadWriter();
        w.Count(c.Variants.Count);
        foreach (var v in c.Variants)
        {
            w.String(v.ShaderName);
            w.Strings(v.Keywords);
        }
        return w.ToArray();
    }

    public static ShaderVariantCollection ReadVariants(PayloadReader r, string name)
    {
        var c = new ShaderVariantCollection(name);
        var count = r.Count(8);
        for (var i = 0; i < count; i++)
        {
            // The shader name is read before the keywords, as WriteVariants puts them.
            c.Variants.Add(new ShaderVariant(r.String(), r.Strings()));
        }
        r.End();
        return c;
    }
}

/*
 * Splits a template's JSON into a graph without meshes and materials and a description from which
 * they can be put back. Import first lets Strip cut the references out of the JSON, then has the
 * remainder read as a graph, so both must number the nodes alike. The description's entries and
 * the lists in "AssetPathCollect" follow one order, as an entry doesn't name its renderer. Meshes
 * gather in a dictionary while entries are made and are written last; missing assets become
 * warnings in the reference scope.
 */
using System.Collections;
using System.Text.Json.Nodes;
using FlexBuffers;
using Kelvarn.Engine;
using Kelvarn.Engine.Content;

namespace Kelvarn.ContentTool.Importers;

/// <summary>
/// A template whose meshes and materials are taken out at build time: the renderers keep no mesh or material,
/// the root gets an "AssetPathCollect" listing them, and the description "D/N/N_config.bytes" (FlexBuffers) says,
/// renderer by renderer, which mesh (copied into this bundle) and which materials (shader, keywords, values,
/// textures by asset path) the client puts back when it loads the template. A "ParticleSystemRenderer" entry (its
/// materials, one of them marked as the trail's by "isTrailMat", and an optional mesh) is listed by the particle
/// system of its object.
/// </summary>
public static class StrippedTemplate
{
    private static readonly string[] s_renderers = ["SkinnedMeshRenderer", "MeshFilter", "MeshRenderer", "ParticleSystemRenderer"];

    /// <summary>
    /// What was cut from one renderer component. Node is the object's index in the depth-first
    /// walk, used later to index the graph's nodes; the JSON values are clones, detached from the
    /// tree.
    /// </summary>
    private sealed record Stripped(int Node, string Type, JsonNode? Mesh, JsonArray? Materials, JsonNode? TrailMaterial = null);

    /// <summary>
    /// The asset path must end in ".prefab", as that many characters are cut off it. The sourceFile
    /// function turns an asset path into a file, or null when there is none.
    /// </summary>
    public static void Import(string file, string assetPath, string prefix, BundleWriter writer, ReferenceScope refs, Func<string, string?> sourceFile)
    {
        var json = JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var stripped = new List<Stripped>();
        var nodeCount = 0;
        // Must run before the template is read, or the graph would still carry the mesh and
        // material references.
        Strip(json, stripped, ref nodeCount);
        var graph = TemplateSource.ReadTemplate(System.Text.Encoding.UTF8.GetBytes(json.ToJsonString()), refs);

        // For "D/N.prefab" the folder is "D/N" and the stem "N", so the description lands at
        // "D/N/N_config.bytes".
        var folder = assetPath[..^".prefab".Length];
        var stem = Path.GetFileName(folder);
        // Keyed by asset and mesh name, so a mesh shared by several renderers is read and stored
        // once.
        var meshes = new Dictionary<string, (string Path, Mesh Mesh)>(StringComparer.Ordinal);
        var entries = new List<object>();
        var skinned = stripped.Where(s => s.Type == "SkinnedMeshRenderer").ToList();
        var filters = stripped.Where(s => s.Type == "MeshFilter").ToList();
        var particles = stripped.Where(s => s.Type == "ParticleSystemRenderer").ToList();
        // Entries go in as skinned renderers, then mesh filters, then particles, and position is
        // their only link to the lists below. With two skinned renderers and one filter, the
        // filter's entry has index 2. A change of order here must be made in those lists too.
        foreach (var s in skinned)
        {
            entries.Add(Entry(MeshPath(s.Mesh, folder, meshes, refs, sourceFile), s.Materials, refs, sourceFile));
        }
        foreach (var f in filters)
        {
            // Mesh and materials sit on two components of the same object, joined here by node. A
            // filter without a renderer gets an entry with no materials; a renderer without a
            // filter gets none.
            var renderer = stripped.FirstOrDefault(s => s.Type == "MeshRenderer" && s.Node == f.Node);
            entries.Add(Entry(MeshPath(f.Mesh, folder, meshes, refs, sourceFile), renderer?.Materials, refs, sourceFile));
        }
        foreach (var p in particles)
        {
            // A particle mesh is optional, so its absence is handled here; MeshPath would warn
            // about it.
            entries.Add(Entry(p.Mesh is null ? string.Empty : MeshPath(p.Mesh, folder, meshes, refs, sourceFile), p.Materials, refs, sourceFile, p.TrailMaterial));
        }

        var collect = new TemplateComponent("AssetPathCollect");
        collect.Fields.Add(new("skinMeshRenderers", Refs(graph, skinned.Select(s => (s.Node, s.Type)))));
        collect.Fields.Add(new("meshRenderers", Refs(graph, filters.Select(s => (s.Node, "MeshRenderer")))));
        collect.Fields.Add(new("meshFilters", Refs(graph, filters.Select(s => (s.Node, s.Type)))));
        collect.Fields.Add(new("particleSystemRenderers", Refs(graph, particles.Select(s => (s.Node, "ParticleSystem")))));
        // Added only after the references are built, and at the end, so the component indices they
        // hold stay right.
        graph.Nodes[0].Components.Add(collect);

        writer.Add(prefix + assetPath, graph.Nodes[0].Name, AssetKind.Template, GraphCodec.Write(graph), deflate: true);
        writer.Add(prefix + folder + "/" + stem + "_config.bytes", stem + "_config", AssetKind.Text, FlexBuffer.From(entries), deflate: true);
        // The dictionary is complete only now that all the entries have been made.
        foreach (var (path, mesh) in meshes.Values)
        {
            writer.Add(prefix + path, mesh.Name, AssetKind.Mesh, MeshCodec.Write(mesh), deflate: true);
        }
    }

    /// <summary>
    /// Numbers nodes depth first, parent before children: the root is 0, its first child 1, that
    /// child's own child 2, the root's second child 3. The counter is passed by reference so that
    /// it runs on across branches, and it counts nodes without components too.
    /// </summary>
    private static void Strip(JsonNode node, List<Stripped> into, ref int index)
    {
        var own = index++;
        if (node["components"] is JsonArray components)
        {
            foreach (var c in components)
            {
                var type = c?["type"]?.GetValue<string>();
                // A renderer without a "fields" object is left as it is and gets no entry.
                if (type is null || !s_renderers.Contains(type) || c!["fields"] is not JsonObject fields)
                {
                    continue;
                }
                var mesh = fields["Mesh"]?.DeepClone();
                var materials = fields["Materials"]?.DeepClone() as JsonArray;
                var trail = fields["TrailMaterial"]?.DeepClone();
                fields.Remove("Mesh");
                fields.Remove("Materials");
                fields.Remove("TrailMaterial");
                into.Add(new Stripped(own, type, mesh, materials, trail));
            }
            // The engine draws particles with the particle system itself: the renderer entry's materials and mesh
            // go onto the system (and the trail renderer beside it), so the renderer component itself is dropped.
            for (var i = components.Count - 1; i >= 0; i--)
            {
                // Going backwards, a removal shifts only components already looked at.
                if (components[i]?["type"]?.GetValue<string>() == "ParticleSystemRenderer")
                {
                    components.RemoveAt(i);
                }
            }
        }
        if (node["children"] is JsonArray children)
        {
            foreach (var child in children)
            {
                Strip(child!, into, ref index);
            }
        }
    }

    /// <summary>
    /// A component that isn't found gives a null value and is not left out, so the list keeps step
    /// with the entries. Particles are looked up as "ParticleSystem", since Strip has removed their
    /// renderer.
    /// </summary>
    private static TemplateValue Refs(TemplateGraph graph, IEnumerable<(int Node, string Type)> components) =>
        TemplateValue.List(components.Select(c =>
        {
            var index = graph.Nodes[c.Node].Components.FindIndex(x => x.TypeName == c.Type);
            return index < 0 ? TemplateValue.NullValue : TemplateValue.ComponentRef(c.Node, index);
        }).ToArray());

    /// <summary>Copies the referenced model mesh into the bundle beside the template and returns its path there.</summary>
    private static string MeshPath(JsonNode? mesh, string folder, Dictionary<string, (string, Mesh)> meshes, ReferenceScope refs, Func<string, string?> sourceFile)
    {
        var asset = mesh?["asset"]?.GetValue<string>();
        var name = mesh?["name"]?.GetValue<string>();
        // A missing mesh doesn't stop the import: it leaves a warning and an empty path, and the
        // entry stays in its place.
        if (asset is null || sourceFile(asset) is not { } file)
        {
            refs.Warnings.Add(refs.Source + ": mesh " + (asset ?? "(none)") + " not found");
            return string.Empty;
        }
        var key = asset + "|" + name;
        if (!meshes.TryGetValue(key, out var found))
        {
            var read = GltfImporter.ReadMesh(file, name);
            // For a template in folder "D/N", a mesh called "Body 1" is stored at
            // "D/N/N/Body_1.asset".
            found = (folder + "/" + Path.GetFileName(folder) + "/" + Safe(read.Name) + ".asset", read);
            meshes[key] = found;
        }
        return found.Item1;
    }

    private static string Safe(string name) => string.Concat(name.Select(c => char.IsLetterOrDigit(c) || c is '_' or '-' ? c : '_'));

    private static SortedDictionary<string, object> Entry(string meshPath, JsonArray? materials, ReferenceScope refs, Func<string, string?> sourceFile, JsonNode? trailMaterial = null)
    {
        var infos = new List<object>();
        // The trail's material goes after the ordinary ones, and the flag tells it apart from
        // them.
        var all = (materials ?? []).Select(m => (Node: m, Trail: false)).ToList();
        if (trailMaterial is not null)
        {
            all.Add((trailMaterial, true));
        }
        foreach (var (m, trail) in all)
        {
            var asset = m?["asset"]?.GetValue<string>();
            if (asset is null || sourceFile(asset) is not { } file)
            {
                // A material that can't be found is skipped, so the list can be shorter than the
                // source's.
                refs.Warnings.Add(refs.Source + ": material " + (asset ?? "(none)") + " not found");
                continue;
            }
            var info = MatInfo(asset, MaterialSource.Read(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file)));
            // Overwrites the 0 that MatInfo puts there, as MatInfo doesn't know which role the
            // material plays.
            info["isTrailMat"] = trail ? 1L : 0L;
            infos.Add(info);
        }
        return new SortedDictionary<string, object>(StringComparer.Ordinal) { ["meshPath"] = meshPath, ["matInfos"] = infos };
    }

    private static SortedDictionary<string, object> MatInfo(string assetPath, MaterialSource source)
    {
        var m = source.Material;
        var floats = new List<object>();
        var ints = new List<object>();
        var colors = new List<object>();
        var vectors = new List<object>();
        var textures = new List<object>();
        foreach (var p in m.Properties)
        {
            // Number and colour kinds all keep their value in one four-part vector; Float and Int
            // use only x.
            var v = p.Value;
            switch (p.Kind)
            {
                case ShaderPropertyKind.Float:
                    floats.Add(Map(("key", p.Name), ("value", (double)v.x)));
                    break;
                case ShaderPropertyKind.Int:
                    ints.Add(Map(("key", p.Name), ("value", (long)v.x)));
                    break;
                case ShaderPropertyKind.Color:
                    colors.Add(Map(("key", p.Name), ("r", (double)v.x), ("g", (double)v.y), ("b", (double)v.z), ("a", (double)v.w)));
                    break;
                case ShaderPropertyKind.Vector:
                    vectors.Add(Map(("key", p.Name), ("x", (double)v.x), ("y", (double)v.y), ("z", (double)v.z), ("w", (double)v.w)));
                    break;
                case ShaderPropertyKind.Texture:
                    // Offset comes first, then scale: offset (0.5, 0) and scale (2, 2) give x 0.5,
                    // y 0, z 2, w 2. A property without an asset gets an empty path.
                    textures.Add(Map(("key", p.Name), ("texturePath", source.TexturePaths.GetValueOrDefault(p.Name, string.Empty)),
                        ("x", (double)p.TextureOffset.x), ("y", (double)p.TextureOffset.y), ("z", (double)p.TextureScale.x), ("w", (double)p.TextureScale.y)));
                    break;
            }
        }
        var info = Map(("id", (long)MaterialId(assetPath)), ("isTrailMat", 0L), ("shaderName", m.ShaderName),
            ("shaderKeyWords", m.ShaderKeywords.Cast<object>().ToList()), ("floatKeyValues", floats), ("intKeyValues", ints),
            ("colorKeyValues", colors), ("vectorKeyValues", vectors), ("textureKeyValues", textures));
        // A negative queue means the source set none, so the key is left out.
        if (m.RenderQueue >= 0)
        {
            info["renderQueue"] = (long)m.RenderQueue;
        }
        return info;
    }

    /// <summary>One id per material asset, the same in every template and build.</summary>
    public static int MaterialId(string assetPath)
    {
        // A 32-bit FNV-1a hash taken over the path's characters. string.GetHashCode would not do,
        // as .NET seeds it anew in each process. Lower-casing gives "A.mat" and "a.mat" the same
        // id.
        var hash = 2166136261u;
        foreach (var c in assetPath.ToLowerInvariant())
        {
            hash = (hash ^ c) * 16777619u;
        }
        // Clears the top bit so the id is never negative: 0xFFFFFFFF would become 0x7FFFFFFF.
        return (int)(hash & 0x7FFFFFFF);
    }

    /// <summary>
    /// Ordinal sorting matters because FlexBuffers finds map keys by binary search over sorted
    /// keys. A key given twice keeps its last value.
    /// </summary>
    private static SortedDictionary<string, object> Map(params (string Key, object Value)[] pairs)
    {
        var map = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in pairs)
        {
            map[k] = v;
        }
        return map;
    }
}

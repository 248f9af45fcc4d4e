/*
 * Turns a glTF model into bundle entries and, through ReadMesh, hands out a single mesh. Import
 * collects the entries in a staging writer and passes them on only once ImportInto has finished.
 * ImportInto fixes the names of meshes, materials, images and clips first, because the template is
 * written before them and refers to them by name. AddNode then gives the scene's nodes their graph
 * indices in indexOf, which the component, clip path and crowd steps read, so it must run before
 * them. Textures are collected while materials are written and stored last.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Content;
using SharpGLTF.Schema2;
using EngineAnimation = Kelvarn.Engine.Animation;
using EngineMaterial = Kelvarn.Engine.Material;
using EngineMesh = Kelvarn.Engine.Mesh;
using GltfNode = SharpGLTF.Schema2.Node;
using GltfTexture = SharpGLTF.Schema2.Texture;
using Num = System.Numerics;

namespace Kelvarn.ContentTool.Importers;

/// <summary>
/// glTF 2.0 models (".gltf", ".glb"): the default scene as a template (the main object) whose objects carry
/// "MeshFilter" and "MeshRenderer" fields naming the model's meshes and materials, or a "SkinnedMeshRenderer" with
/// its bones where a mesh is skinned; then the meshes (primitives as sub-meshes, four bone weights per vertex and
/// the skin's inverse bind matrices as bind poses), the materials (the lit shader with the base colour and
/// texture, blended or cut out by the alpha mode, culled unless double-sided), the images with their sampler's
/// filter and wrap, and the animations as clips, which an "Animation" on the main object holds; the clips of the first skin are also baked for crowds. Positions
/// and rotations turn from glTF's right-handed frame into ours by mirroring z.
/// </summary>
public static class GltfImporter
{
    public const string LitShader = "Kelvarn/Lit";

    public const string TransparentShader = "Kelvarn/Transparent";

    /// <summary>
    /// Adds the model's entries, or none with an error naming the file when it cannot be read: one bad model
    /// leaves the rest of the build standing.
    /// </summary>
    public static void Import(string file, string assetName, BundleWriter writer, ReferenceScope refs)
    {
        // Entries are staged so that a failure halfway, such as a bad image after the meshes,
        // leaves nothing of the model in the real writer. Error lines already added to refs stay.
        var staged = new BundleWriter(writer.BundleName);
        try
        {
            ImportInto(file, assetName, staged, refs);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InsufficientExecutionStackException))
        {
            // Running out of memory or stack is not caught, as that says nothing about this one
            // file; every other exception becomes an error line.
            refs.Errors.Add(SourceFileException.For(file, e).Message + "; the model is left out");
            return;
        }
        writer.AddAll(staged);
    }

    private static void ImportInto(string file, string assetName, BundleWriter writer, ReferenceScope refs)
    {
        var model = ModelRoot.Load(file);
        var stem = Path.GetFileNameWithoutExtension(file);
        // These arrays are indexed by glTF logical index and serve both the references in the
        // template and the entries themselves, so the two always agree.
        var meshNames = model.LogicalMeshes.Select((m, i) => Unique(m.Name, "mesh", i)).ToArray();
        var materialNames = model.LogicalMaterials.Select((m, i) => Unique(m.Name, "material", i)).ToArray();
        var imageNames = model.LogicalImages.Select((m, i) => Unique(m.Name, "image", i)).ToArray();

        var clipNames = GltfClips.Names(model);
        var graph = new TemplateGraph();
        // Node 0 is the main object and stands for no glTF node, so it never appears in indexOf.
        // Scene roots become its children, and clip paths are counted from below it.
        graph.Nodes.Add(new TemplateNode(stem, -1));
        // Without a default scene the first one is used; without any scene the template holds just
        // the main object.
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        var indexOf = new Dictionary<int, int>();
        foreach (var node in scene?.VisualChildren ?? [])
        {
            AddNode(graph, node, 0, indexOf);
        }
        foreach (var (logical, index) in indexOf)
        {
            AddComponents(graph, model.LogicalNodes[logical], index, indexOf, meshNames, materialNames);
        }
        // Components from extras follow the mesh components on their node, and on the main object
        // they come before the animation component added below.
        AddExtraComponents(graph, scene, indexOf, model, refs);
        if (clipNames.Length > 0 && WantsAnimator(scene))
        {
            // Models played by the skeleton animator carry their clips as the animator's controller.
            var animator = new TemplateComponent(nameof(Animator));
            animator.Fields.Add(new(nameof(Animator.Clips), TemplateValue.List(clipNames.Select(TemplateValue.AssetRef).ToArray())));
            graph.Nodes[0].Components.Add(animator);
        }
        else if (clipNames.Length > 0)
        {
            var animation = new TemplateComponent(nameof(Kelvarn.Engine.Animation));
            animation.Fields.Add(new(nameof(EngineAnimation.Clip), TemplateValue.AssetRef(clipNames[0])));
            animation.Fields.Add(new(nameof(EngineAnimation.Clips), TemplateValue.List(clipNames.Select(TemplateValue.AssetRef).ToArray())));
            graph.Nodes[0].Components.Add(animation);
        }
        // The template has to be added first, since the first entry of an asset is its main
        // object.
        writer.Add(assetName, stem, AssetKind.Template, GraphCodec.Write(graph), deflate: true);

        foreach (var mesh in model.LogicalMeshes)
        {
            writer.Add(assetName, meshNames[mesh.LogicalIndex], AssetKind.Mesh, MeshCodec.Write(ToMesh(model, mesh, meshNames[mesh.LogicalIndex])), deflate: true);
        }
        var paths = GltfClips.Paths(graph, indexOf);
        var clips = new List<AnimationClip>();
        foreach (var animation in model.LogicalAnimations)
        {
            var clip = GltfClips.ToClip(animation, clipNames[animation.LogicalIndex], paths, refs);
            // ToClip has already added the error line. A clip of 4000 s, past the 3600 s limit, is
            // skipped here and also stays out of the crowd bake.
            if (clip is null)
            {
                continue;
            }
            writer.Add(assetName, clip.Name, AssetKind.AnimationClip, ClipCodec.Write(clip), deflate: true);
            clips.Add(clip);
        }
        // The first skin, baked for crowds that draw the model without its skeleton.
        var skinned = model.LogicalNodes.FirstOrDefault(n => n.Mesh is not null && n.Skin is not null && n.Skin.Joints.All(j => indexOf.ContainsKey(j.LogicalIndex)));
        // Baking needs at least one kept clip and a skin whose joints all have a graph index;
        // otherwise the lookup of a joint in indexOf would throw.
        if (clips.Count > 0 && skinned?.Skin is { } crowdSkin)
        {
            // Bones and bind poses must share the skin's joint order, because CrowdBake pairs them
            // by position.
            var bones = crowdSkin.Joints.Select(j => indexOf[j.LogicalIndex]).ToArray();
            var bindPoses = Enumerable.Range(0, crowdSkin.JointsCount).Select(j => GltfFrame.Matrix(crowdSkin.GetJoint(j).InverseBindMatrix)).ToArray();
            CrowdBake.Add(writer, assetName, stem, graph, bones, bindPoses, clips);
        }
        // One texture per image and sampling: a sampler's filter and wrap belong to the texture that uses it.
        var textureNames = new Dictionary<(int Image, FilterMode Filter, Kelvarn.Engine.TextureWrapMode Wrap), string>();
        foreach (var material in model.LogicalMaterials)
        {
            var (m, texture) = ToMaterial(material, materialNames[material.LogicalIndex]);
            string? textureName = null;
            if (texture?.PrimaryImage is { } image)
            {
                var key = (image.LogicalIndex, GltfSampling.Filter(texture.Sampler), GltfSampling.Wrap(texture.Sampler, refs, file));
                if (!textureNames.TryGetValue(key, out textureName))
                {
                    var again = textureNames.Keys.Any(k => k.Image == image.LogicalIndex);
                    // The first sampling of an image keeps the plain name. A further one adds the
                    // number of textures so far: if three are registered, "skin#0" becomes
                    // "skin#0~3". The number grows with each new texture, so two variants of an
                    // image cannot get the same name.
                    textureName = again ? imageNames[image.LogicalIndex] + "~" + textureNames.Count : imageNames[image.LogicalIndex];
                    textureNames[key] = textureName;
                }
            }
            // Only _MainTex gets a texture reference, and it is null when the material has no base
            // colour texture.
            writer.Add(assetName, m.Name, AssetKind.Material, MaterialCodec.Write(m, p => p.Name == "_MainTex" ? textureName : null));
        }
        // Images that no material uses as base colour are stored too, under their plain names. The
        // filter runs one image at a time, and a key added in the loop names only the image just
        // handled, so it does not disturb the rest.
        foreach (var image in model.LogicalImages.Where(i => textureNames.Keys.All(k => k.Image != i.LogicalIndex)))
        {
            // glTF's default sampler.
            textureNames[(image.LogicalIndex, FilterMode.Bilinear, Kelvarn.Engine.TextureWrapMode.Repeat)] = imageNames[image.LogicalIndex];
        }
        foreach (var ((image, filter, wrap), name) in textureNames)
        {
            var bytes = model.LogicalImages[image].Content.Content.ToArray();
            // Unlike a standalone image, which is left out alone, a bad image here throws and
            // Import drops the whole model.
            if (ImageSource.Error(bytes) is { } imageError)
            {
                throw new InvalidDataException("image " + image + ": " + imageError + " (the client reads PNG and JPEG)");
            }
            writer.Add(assetName, name, AssetKind.Texture, TextureCodec.Write(filter, wrap, bytes));
        }
    }

    /// <summary>One mesh of a model by its stored name (the first when none is named).</summary>
    public static EngineMesh ReadMesh(string file, string? name)
    {
        var model = SourceFileException.Read(file, () => ModelRoot.Load(file));
        var names = model.LogicalMeshes.Select((m, i) => Unique(m.Name, "mesh", i)).ToArray();
        // The name must be in the stored form, "body#0" and not "body".
        var index = name is null ? 0 : Array.IndexOf(names, name);
        // This also catches a model without meshes, where the default index 0 is already past the
        // end.
        if (index < 0 || index >= names.Length)
        {
            throw new InvalidDataException(file + " has no mesh " + name);
        }
        return ToMesh(model, model.LogicalMeshes[index], names[index]);
    }

    /// <summary>
    /// The index keeps equal names apart: two meshes called "body" at 0 and 2 become "body#0" and
    /// "body#2", while an unnamed one at 2 becomes "mesh_2".
    /// </summary>
    private static string Unique(string? name, string kind, int index) =>
        string.IsNullOrEmpty(name) ? kind + "_" + index : name + "#" + index;

    // Components the model's authoring adds (spring bones and the like) ride in the extras as "components", the
    // scene's on the main object.
    private static void AddExtraComponents(TemplateGraph graph, SharpGLTF.Schema2.Scene? scene, Dictionary<int, int> indexOf, ModelRoot model, ReferenceScope refs)
    {
        void Add(System.Text.Json.Nodes.JsonNode? extras, int index)
        {
            if (extras is System.Text.Json.Nodes.JsonObject o && o["components"] is System.Text.Json.Nodes.JsonArray list)
            {
                // TemplateSource reads a JsonElement, so the node tree is written out and parsed
                // again. The document must stay open until AddComponents returns.
                using var doc = System.Text.Json.JsonDocument.Parse(list.ToJsonString());
                TemplateSource.AddComponents(graph, index, doc.RootElement, refs);
            }
        }
        Add(scene?.Extras, 0);
        foreach (var (logical, index) in indexOf)
        {
            Add(model.LogicalNodes[logical].Extras, index);
        }
    }

    /// <summary>
    /// Only a JSON true counts; a missing value, a number or the string "true" leaves the model
    /// with the plain Animation component.
    /// </summary>
    private static bool WantsAnimator(SharpGLTF.Schema2.Scene? scene) =>
        scene?.Extras is System.Text.Json.Nodes.JsonObject o && o["animator"] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue(out bool yes) && yes;

    /// <summary>
    /// Adds a node and then its subtree, depth first. A parent therefore always has a lower index
    /// than its children, which CrowdBake relies on when it multiplies world matrices in one pass.
    /// With roots A and C, and B under A, the indices are A 1, B 2, C 3.
    /// </summary>
    private static void AddNode(TemplateGraph graph, GltfNode node, int parent, Dictionary<int, int> indexOf)
    {
        // A template node keeps position, rotation and scale apart, so the matrix is split before
        // each part is turned into our frame. A position (1, 2, 3) becomes (1, 2, -3), while scale
        // stays as it is.
        Num.Matrix4x4.Decompose(node.LocalMatrix, out var scale, out var rotation, out var translation);
        var t = new TemplateNode(string.IsNullOrEmpty(node.Name) ? "node_" + node.LogicalIndex : node.Name, parent)
        {
            LocalPosition = GltfFrame.Point(translation),
            LocalRotation = GltfFrame.Rotation(rotation),
            LocalScale = GltfFrame.Scale(scale),
        };
        if (node.Extras is System.Text.Json.Nodes.JsonObject extras && extras["tag"] is System.Text.Json.Nodes.JsonValue tag && tag.TryGetValue(out string? tagName))
        {
            t.Tag = tagName;
        }
        // The index is taken before the node is added, so it is the place the node is about to
        // get.
        var index = graph.Nodes.Count;
        graph.Nodes.Add(t);
        indexOf[node.LogicalIndex] = index;
        foreach (var child in node.VisualChildren)
        {
            AddNode(graph, child, index, indexOf);
        }
    }

    // After every node has its index, since a skin names bones anywhere in the scene.
    private static void AddComponents(TemplateGraph graph, GltfNode node, int index, Dictionary<int, int> indexOf, string[] meshNames, string[] materialNames)
    {
        if (node.Mesh is not { } mesh)
        {
            return;
        }
        // One material per primitive, in the order in which ToMesh makes sub-meshes. A primitive
        // without a material holds its place with a null value, or the later materials would shift
        // to the wrong sub-mesh.
        var materials = TemplateValue.List(mesh.Primitives
            .Select(p => p.Material is null ? TemplateValue.NullValue : TemplateValue.AssetRef(materialNames[p.Material.LogicalIndex]))
            .ToArray());
        var t = graph.Nodes[index];
        // A skin counts only if all its joints lie in the imported scene; otherwise the node gets
        // the plain mesh components below.
        if (node.Skin is { } skin && skin.Joints.All(j => indexOf.ContainsKey(j.LogicalIndex)))
        {
            var skinned = new TemplateComponent(nameof(SkinnedMeshRenderer));
            skinned.Fields.Add(new(nameof(SkinnedMeshRenderer.SharedMesh), TemplateValue.AssetRef(meshNames[mesh.LogicalIndex])));
            // Bones follow the skin's joint order, which the vertex bone indices and the bind
            // poses also use.
            skinned.Fields.Add(new(nameof(SkinnedMeshRenderer.Bones), TemplateValue.List(skin.Joints
                .Select(j => TemplateValue.ComponentRef(indexOf[j.LogicalIndex], -1)).ToArray())));
            // The skin's skeleton node is the root if it is in the scene; otherwise the first
            // joint is.
            var root = skin.Skeleton is { } s && indexOf.TryGetValue(s.LogicalIndex, out var r) ? r : indexOf[skin.Joints[0].LogicalIndex];
            skinned.Fields.Add(new(nameof(SkinnedMeshRenderer.RootBone), TemplateValue.ComponentRef(root, -1)));
            skinned.Fields.Add(new(nameof(SkinnedMeshRenderer.SharedMaterials), materials));
            t.Components.Add(skinned);
            return;
        }
        var filter = new TemplateComponent("MeshFilter");
        filter.Fields.Add(new("Mesh", TemplateValue.AssetRef(meshNames[mesh.LogicalIndex])));
        var renderer = new TemplateComponent("MeshRenderer");
        renderer.Fields.Add(new("Materials", materials));
        t.Components.Add(filter);
        t.Components.Add(renderer);
    }

    /// <summary>
    /// Joins the primitives of a glTF mesh into one set of vertex arrays, with one index list for
    /// each. Errors are thrown, naming the mesh and primitive, and stop the whole import.
    /// </summary>
    private static EngineMesh ToMesh(ModelRoot model, SharpGLTF.Schema2.Mesh source, string name)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var tangents = new List<Vector4>();
        var uv = new List<Vector2>();
        var uv2 = new List<Vector2>();
        var colors = new List<Color32>();
        var weights = new List<BoneWeight>();
        var subMeshes = new List<int[]>();
        // An attribute survives only if every primitive has it. If the first has 100 vertices with
        // UVs and the second 50 without, the list would hold 100 values for 150 positions, so it
        // is dropped. The &= operator does not short-circuit, so Append still runs after a flag
        // has turned false.
        bool hasNormals = true, hasTangents = true, hasUv = true, hasUv2 = true, hasColors = true, hasWeights = true;
        foreach (var p in source.Primitives)
        {
            var what = "mesh \"" + name + "\" primitive " + p.LogicalIndex;
            if (p.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
            {
                throw new InvalidDataException(what + " draws " + p.DrawPrimitiveType + "; only triangles can be imported");
            }
            // Indices in a primitive start at 0, so they are shifted by the vertices already
            // collected. After 100 vertices, the triangle (0, 1, 2) becomes 100, 102, 101 with its
            // last corners swapped.
            var baseVertex = positions.Count;
            var pos = p.GetVertexAccessor("POSITION")?.AsVector3Array() ?? throw new InvalidDataException(what + " has no positions");
            foreach (var (attribute, accessor) in p.VertexAccessors)
            {
                // Equal counts keep the joined arrays in step with the positions, and let
                // AppendWeights index the weights by the joints' count.
                if (accessor.Count != pos.Count)
                {
                    throw new InvalidDataException(what + ": " + attribute + " has " + accessor.Count + " values for " + pos.Count + " positions");
                }
            }
            positions.AddRange(pos.Select(GltfFrame.Point));
            hasNormals &= Append(p, "NORMAL", a => a.AsVector3Array().Select(GltfFrame.Point), normals);
            // Mirroring z reverses handedness, so w, the sign of the bitangent, flips along with
            // z.
            hasTangents &= Append(p, "TANGENT", a => a.AsVector4Array().Select(v => new Vector4(v.X, v.Y, -v.Z, -v.W)), tangents);
            // V is flipped, so 0.25 becomes 0.75; the second UV set is treated alike.
            hasUv &= Append(p, "TEXCOORD_0", a => a.AsVector2Array().Select(v => new Vector2(v.X, 1f - v.Y)), uv);
            hasUv2 &= Append(p, "TEXCOORD_1", a => a.AsVector2Array().Select(v => new Vector2(v.X, 1f - v.Y)), uv2);
            hasColors &= Append(p, "COLOR_0", a => a.AsColorArray(1f).Select(c => (Color32)new Color(c.X, c.Y, c.Z, c.W)), colors);
            hasWeights &= AppendWeights(p, weights);
            // Strips and fans come as their triangles. Mirroring z turns glTF's counter-clockwise fronts clockwise, as ours are wound:
            // each triangle's last two corners swap.
            var indices = new List<int>();
            foreach (var (a, b, c) in p.GetTriangleIndices())
            {
                // The cast turns a negative index into a very large number, so one comparison
                // covers both ends. The check comes before the shift, because afterwards a bad
                // index could land on another primitive's vertex.
                if ((uint)a >= (uint)pos.Count || (uint)b >= (uint)pos.Count || (uint)c >= (uint)pos.Count)
                {
                    throw new InvalidDataException(what + " names a vertex past its " + pos.Count);
                }
                indices.Add(baseVertex + a);
                indices.Add(baseVertex + c);
                indices.Add(baseVertex + b);
            }
            subMeshes.Add(indices.ToArray());
        }
        var mesh = new EngineMesh(name)
        {
            Vertices = positions.ToArray(),
            Normals = hasNormals ? normals.ToArray() : [],
            Tangents = hasTangents ? tangents.ToArray() : [],
            Uv = hasUv ? uv.ToArray() : [],
            Uv2 = hasUv2 ? uv2.ToArray() : [],
            Colors = hasColors ? colors.ToArray() : [],
            BoneWeights = hasWeights ? weights.ToArray() : [],
        };
        // Bind poses belong to the skin; a mesh takes those of the first node that skins it.
        var skin = model.LogicalNodes.FirstOrDefault(n => n.Mesh == source && n.Skin is not null)?.Skin;
        // Bind poses are set only when the weights were kept, since without them no vertex refers
        // to a bone.
        if (hasWeights && skin is not null)
        {
            mesh.BindPoses = Enumerable.Range(0, skin.JointsCount).Select(j => GltfFrame.Matrix(skin.GetJoint(j).InverseBindMatrix)).ToArray();
        }
        for (var s = 0; s < subMeshes.Count; s++)
        {
            mesh.SetIndices(subMeshes[s], s);
        }
        // Bounds are computed last, once the vertices and all sub-meshes are in place.
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Returns false and leaves the list untouched when the primitive lacks the attribute, which
    /// makes ToMesh drop it for the whole mesh.
    /// </summary>
    private static bool Append<T>(MeshPrimitive p, string attribute, Func<Accessor, IEnumerable<T>> read, List<T> into)
    {
        var accessor = p.GetVertexAccessor(attribute);
        if (accessor is null)
        {
            return false;
        }
        into.AddRange(read(accessor));
        return true;
    }

    /// <summary>The first four influences of each vertex, normalised to sum 1.</summary>
    private static bool AppendWeights(MeshPrimitive p, List<BoneWeight> into)
    {
        var joints = p.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
        var weights = p.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
        // Joints and weights are useful only as a pair, so one without the other counts as no
        // skinning.
        if (joints is null || weights is null)
        {
            return false;
        }
        for (var v = 0; v < joints.Count; v++)
        {
            var j = joints[v];
            var w = weights[v];
            var sum = w.X + w.Y + w.Z + w.W;
            // Weights 0.5 and 0.3 sum to 0.8, so k is 1.25 and they become 0.625 and 0.375. A sum
            // of zero gives k = 0, which avoids dividing by zero and leaves all four weights at 0.
            var k = sum > 0f ? 1f / sum : 0f;
            into.Add(new BoneWeight
            {
                boneIndex0 = (int)j.X, boneIndex1 = (int)j.Y, boneIndex2 = (int)j.Z, boneIndex3 = (int)j.W,
                weight0 = w.X * k, weight1 = w.Y * k, weight2 = w.Z * k, weight3 = w.W * k,
            });
        }
        return true;
    }

    private static (EngineMaterial Material, GltfTexture? Texture) ToMaterial(SharpGLTF.Schema2.Material source, string name)
    {
        // Blended materials draw in the transparent queue with blending; the shader's queue says where.
        var m = new EngineMaterial(source.Alpha == AlphaMode.BLEND ? TransparentShader : LitShader) { Name = name };
        var channel = source.FindChannel("BaseColor");
        // Without a base colour channel the material is plain white.
        var color = channel?.Color ?? Num.Vector4.One;
        m.SetColor("_Color", new Color(color.X, color.Y, color.Z, color.W));
        m.SetFloat("_Cull", (float)(source.DoubleSided ? CullMode.Off : CullMode.Back));
        // The cutoff and its keyword are set only for cut-out materials; opaque ones use the same
        // lit shader without them.
        if (source.Alpha == AlphaMode.MASK)
        {
            m.SetFloat("_Cutoff", source.AlphaCutoff);
            m.EnableKeyword("ALPHA_TEST");
        }
        // The texture is returned and not stored on the material, because its entry name depends
        // on image and sampling, which ImportInto settles later.
        var texture = channel?.Texture;
        if (texture is not null)
        {
            m.SetTextureScale("_MainTex", new Vector2(1f, 1f));
        }
        return (m, texture);
    }
}

/*
 * Builds an octree over a scene's objects and serialises both into one binary file. BuildTree
 * files each object under its list position, and Write stores those positions in the nodes,
 * followed by the object table they point into. Both calls therefore need the same list in the
 * same order. The field order and widths written here are the format, so a change to them has to
 * be matched by the reader.
 */
using System.Text;
using Kelvarn.Config;
using Kelvarn.Engine;

namespace Kelvarn.ContentTool.Chunks;

/// <summary>
/// Writes a scene chunk file: the scene's objects in a loose octree built by the client's own building rules,
/// then the object table, in the layout the client's reader takes.
/// </summary>
public static class SceneChunkWriter
{
    public const string Magic = "KVCHUNK";
    public const int Version = 2;

    /// <summary>The tree over the objects: a cube around all their bounds, split down to <paramref name="minsize"/>.</summary>
    public static Octree BuildTree(IReadOnlyList<SceneObject> objects, float minsize)
    {
        // Objects are indexed by ushort, 0 to 65535, which allows 65536 of them; one more would
        // wrap to 0 in the cast below.
        if (objects.Count > ushort.MaxValue + 1)
        {
            throw new InvalidDataException("a scene chunk file holds at most 65536 objects, not " + objects.Count);
        }

        // Starts from the first object's box, since a default box at zero would stretch the cube
        // to the world origin. An empty scene gets a unit box.
        var bounds = objects.Count == 0 ? new Bounds(Vector3.Zero, Vector3.One) : new Bounds(objects[0].center, objects[0].extents * 2f);
        foreach (var item in objects)
        {
            bounds.Encapsulate(new Bounds(item.center, item.extents * 2f));
        }

        // The longest side is used on all axes to make a cube. The added 0.01 keeps the side above
        // zero even when the objects have no size.
        var side = MathF.Max(bounds.Size.x, MathF.Max(bounds.Size.y, bounds.Size.z)) + 0.01f;
        var tree = new Octree(bounds.center, new Vector3(side, side, side), minsize);
        for (var i = 0; i < objects.Count; i++)
        {
            tree.AddObject(objects[i], (ushort)i);
        }

        return tree;
    }

    /// <summary>
    /// The tree must come from BuildTree over this same list and have a root node.
    /// </summary>
    public static byte[] Write(string sceneName, Octree tree, IReadOnlyList<SceneObject> objects)
    {
        using var stream = new MemoryStream();
        // The writer leaves the stream open, and its inner scope ends before ToArray so that
        // everything is flushed by then.
        using (var writer = new BinaryWriter(stream, new UTF8Encoding(false), true))
        {
            // BinaryWriter puts a length before each string, so the file begins with a byte of 7
            // and then the seven letters.
            writer.Write(Magic);
            writer.Write(Version);
            writer.Write(sceneName);
            writer.Write(tree.count);
            writer.Write(tree.minsize);
            WriteNode(writer, tree.rootNode!);
            writer.Write(objects.Count);
            foreach (var item in objects)
            {
                WriteObject(writer, item);
            }
        }

        return stream.ToArray();
    }

    /// <summary>
    /// Depth first: a node's centre, half size and object indices come before its children, so a
    /// reader can rebuild the tree in a single pass.
    /// </summary>
    private static void WriteNode(BinaryWriter writer, OctreeNode node)
    {
        WriteVector(writer, node.center);
        WriteVector(writer, node.size * 0.5f);
        writer.Write(node.objects.Count);
        foreach (var index in node.objects)
        {
            writer.Write(index);
        }

        if (node.children == null)
        {
            writer.Write((byte)0);
            return;
        }

        writer.Write((byte)1);
        foreach (var child in node.children)
        {
            // An empty child slot still writes a 0 byte, which keeps the later children in their
            // own slots.
            writer.Write((byte)(child == null ? 0 : 1));
            if (child != null)
            {
                WriteNode(writer, child);
            }
        }
    }

    private static void WriteObject(BinaryWriter writer, SceneObject item)
    {
        writer.Write(item.parent);
        writer.Write(item.name);
        writer.Write(item.prefab);
        WriteVector(writer, item.center);
        WriteVector(writer, item.extents);
        WriteVector(writer, item.pos);
        WriteVector(writer, item.scale);
        writer.Write(item.rotation.x);
        writer.Write(item.rotation.y);
        writer.Write(item.rotation.z);
        writer.Write(item.rotation.w);
        writer.Write(item.lights.Count);
        foreach (var light in item.lights)
        {
            if (light == null)
            {
                // A null light is only this -1, with no parameters after it, so a reader must
                // check the index before taking the four floats.
                writer.Write((short)-1);
                continue;
            }

            writer.Write(light.lightIndex);
            writer.Write(light.param.x);
            writer.Write(light.param.y);
            writer.Write(light.param.z);
            writer.Write(light.param.w);
        }
    }

    private static void WriteVector(BinaryWriter writer, Vector3 v)
    {
        writer.Write(v.x);
        writer.Write(v.y);
        writer.Write(v.z);
    }
}

/*
 * Turns the bytes of a scene chunk into a tree of nodes and a flat object list, where nodes refer
 * to objects by their position in that list. LoadScene drives one forward pass: head, a name in
 * version 2, then for versions 1 and 2 the tree, the objects and a check of the node indexes. Any
 * other version returns with only its head filled and a null tree. ConvertTree is a separate step
 * for after loading, which fills flattree from the linked nodes.
 */
using System.Text;
using Kelvarn.Engine;

namespace Kelvarn.Config;

/// <summary>
/// A scene chunk file read into its octree and object table. The reader checks every length, count, depth and
/// index against the bytes it has, so a damaged file ends in one <see cref="ChunkFormatException"/>.
/// </summary>
public sealed class ChunkScene
{
    /// <summary>Deeper trees than this are refused: the exporter's trees are a few levels deep.</summary>
    public const int MaxDepth = 24;

    public static ChunkScene? Ins;

    /// <summary>
    /// Kept in file order, because the ushort values in the nodes are positions in this list.
    /// </summary>
    public List<SceneObject> items = new();
    public Octree? tree;
    public List<OctreeNode> flattree = new();
    public string? name;
    public ChunkHead head = new();

    /// <summary>
    /// Smallest object on disk, 71 bytes: three one-byte prefixes of empty texts, 16 floats (four
    /// vectors and a quaternion) and the int light count. Change it together with ReadObject, or
    /// ReadCount will misjudge object counts.
    /// </summary>
    private const int ObjectFixedBytes = 3 + 16 * 4 + 4;

    public SceneObject GetItem(ushort index) => items[index];

    public static ChunkScene LoadScene(byte[] bytes)
    {
        using var reader = new BinaryReader(new MemoryStream(bytes, false), Encoding.UTF8, false);
        return LoadScene(reader);
    }

    /// <summary>
    /// Takes over the reader and disposes it on success and failure alike, so a caller cannot read
    /// on from it. The stream must be seekable, since the length checks use its Length and
    /// Position.
    /// </summary>
    public static ChunkScene LoadScene(BinaryReader reader)
    {
        try
        {
            var scene = new ChunkScene();
            ReadHead(reader, scene);
            if (scene.head.Version == 2)
            {
                scene.name = ReadName(reader);
            }

            if (scene.head.Version is 1 or 2)
            {
                scene.tree = ReadTree(reader);
                var count = ReadCount(reader, ObjectFixedBytes, "object");
                scene.items = new List<SceneObject>(count);
                for (var i = 0; i < count; i++)
                {
                    scene.items.Add(ReadObject(reader));
                }

                // Runs only now because the tree comes before the objects in the file, so the
                // object count is unknown while the nodes are read.
                CheckIndexes(scene.tree.rootNode!, scene.items.Count);
            }

            return scene;
        }
        catch (EndOfStreamException e)
        {
            throw new ChunkFormatException("scene chunk file ends early", e);
        }
        catch (FormatException e)
        {
            throw new ChunkFormatException("scene chunk file has a bad string length", e);
        }
        catch (DecoderFallbackException e)
        {
            throw new ChunkFormatException("scene chunk file has a bad text", e);
        }
        finally
        {
            reader.Dispose();
        }
    }

    public static void ReadHead(BinaryReader reader, ChunkScene scene)
    {
        scene.head.Magic = ReadName(reader);
        scene.head.Version = reader.ReadInt32();
    }

    public static Octree ReadTree(BinaryReader reader)
    {
        var tree = new Octree { count = reader.ReadInt32(), minsize = reader.ReadSingle() };
        tree.rootNode = ReadNode(reader, 1, 0);
        tree.rootNode.GenerateUuid();
        return tree;
    }

    public static OctreeNode ReadNode(BinaryReader reader, int index) => ReadNode(reader, index, 0);

    /// <summary>
    /// Reads depth first: a child's whole subtree comes before the flag of the next slot. The root
    /// has depth 0, so depth 24 still loads and 25 throws, which bounds the recursion.
    /// </summary>
    private static OctreeNode ReadNode(BinaryReader reader, int index, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new ChunkFormatException("scene chunk tree is deeper than " + MaxDepth);
        }

        var center = ReadVector3(reader);
        var extents = ReadVector3(reader);
        // NaN makes ordered comparisons false, so such a box would pass a test that rejects on
        // "distance < 0".
        if (!Finite(center) || !Finite(extents))
        {
            throw new ChunkFormatException("scene chunk tree node has a box that is not finite");
        }
        // The file stores half sizes: extents of 4 become a size of 8.
        var node = new OctreeNode
        {
            childIndex = index,
            center = center,
            size = extents * 2f,
            bounds = new Bounds(center, extents * 2f),
        };
        var count = ReadCount(reader, 2, "node object");
        node.objects = new List<ushort>(count);
        for (var i = 0; i < count; i++)
        {
            node.objects.Add(reader.ReadUInt16());
        }

        if (reader.ReadByte() == 0)
        {
            return node;
        }

        // Slots keep their position and an absent child stays null, so walkers must test each
        // entry.
        node.children = new OctreeNode?[8];
        for (var slot = 0; slot < 8; slot++)
        {
            if (reader.ReadByte() == 1)
            {
                // childIndex is the slot plus one, so slot 0 gives 1 and slot 7 gives 8.
                var child = ReadNode(reader, slot + 1, depth + 1);
                child.setParent(node);
                node.children[slot] = child;
            }
        }

        return node;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    public static SceneObject ReadObject(BinaryReader reader)
    {
        // Initialisers run in written order, which is the file's field order; reordering these
        // lines would misread the data.
        var item = new SceneObject
        {
            parent = ReadName(reader),
            name = ReadName(reader),
            prefab = ReadName(reader),
            center = ReadVector3(reader),
            extents = ReadVector3(reader),
            pos = ReadVector3(reader),
            scale = ReadVector3(reader),
            rotation = ReadQuat(reader),
        };
        if (!Finite(item.center) || !Finite(item.extents))
        {
            throw new ChunkFormatException("scene chunk object has a box that is not finite");
        }
        // Two bytes is the least a light takes, as an index of -1 has no parameters after it;
        // others take 18.
        var lights = ReadCount(reader, 2, "light");
        item.lights = new List<LightParam?>(lights);
        for (var i = 0; i < lights; i++)
        {
            var lightIndex = reader.ReadInt16();
            if (lightIndex == -1)
            {
                // The null entry keeps later lights at their file positions.
                item.lights.Add(null);
                continue;
            }

            item.lights.Add(new LightParam { lightIndex = lightIndex, param = ReadQuat(reader) });
        }

        return item;
    }

    /// <summary>A length-prefixed UTF-8 text whose length must fit in the bytes left.</summary>
    public static string ReadName(BinaryReader reader)
    {
        var length = reader.Read7BitEncodedInt();
        // Checked before ReadBytes, which returns a shorter array at the end of the stream instead
        // of throwing.
        if (length < 0 || length > Remaining(reader))
        {
            throw new ChunkFormatException("scene chunk text length " + length + " is out of range");
        }

        return StrictUtf8.GetString(reader.ReadBytes(length));
    }

    public static Vector3 ReadVector3(BinaryReader reader) => new(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());

    public static Quaternion ReadQuat(BinaryReader reader) =>
        new(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());

    /// <summary>Every node and its children, parents before children, breadth first.</summary>
    public static void ConvertTree(ChunkScene scene)
    {
        scene.flattree.Clear();
        if (scene.tree?.rootNode == null)
        {
            return;
        }

        var level = new List<OctreeNode> { scene.tree.rootNode };
        var next = new List<OctreeNode>();
        while (level.Count > 0)
        {
            scene.flattree.AddRange(level);
            // Safe to clear, since AddRange has copied the nodes of earlier levels; the two lists
            // swap roles after each level.
            next.Clear();
            foreach (var node in level)
            {
                if (node.children == null)
                {
                    continue;
                }

                foreach (var child in node.children)
                {
                    if (child != null)
                    {
                        next.Add(child);
                    }
                }
            }

            (level, next) = (next, level);
        }
    }

    /// <summary>
    /// Throws on invalid bytes instead of substituting characters; LoadScene turns that into a
    /// ChunkFormatException.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private static long Remaining(BinaryReader reader) => reader.BaseStream.Length - reader.BaseStream.Position;

    // A count must be at least 0 and its smallest possible payload must fit in the bytes left.
    private static int ReadCount(BinaryReader reader, int minBytesEach, string what)
    {
        var count = reader.ReadInt32();
        // Multiplied as long: a count of 1073741824 at 2 bytes each would wrap negative as int and
        // pass. The bound also keeps list capacities in proportion to the file.
        if (count < 0 || (long)count * minBytesEach > Remaining(reader))
        {
            throw new ChunkFormatException("scene chunk " + what + " count " + count + " is out of range");
        }

        return count;
    }

    /// <summary>
    /// Walks with its own stack, in no particular order. With 5 objects, index 4 passes and 5
    /// throws, so GetItem can take any index from a loaded node.
    /// </summary>
    private static void CheckIndexes(OctreeNode node, int objectCount)
    {
        var stack = new Stack<OctreeNode>();
        stack.Push(node);
        while (stack.Count > 0)
        {
            var current = stack.Pop();
            foreach (var index in current.objects)
            {
                if (index >= objectCount)
                {
                    throw new ChunkFormatException("scene chunk node holds object " + index + " of " + objectCount);
                }
            }

            if (current.children == null)
            {
                continue;
            }

            foreach (var child in current.children)
            {
                if (child != null)
                {
                    stack.Push(child);
                }
            }
        }
    }
}

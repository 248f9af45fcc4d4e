/*
 * Tests the binary scene chunk format from both ends: SceneChunkWriter builds an octree and writes
 * it with its object table, and ChunkScene reads it back. Sample objects drive the round trip and
 * the mutation rounds, while FileBuilder writes small files by hand for cases the writer would not
 * produce. The layout is magic text, version, an optional name, object count, minimum size, the
 * tree depth first, and last the counted object table; tree nodes refer to objects by their index
 * in that table.
 */
using System.Text;
using Kelvarn.Config;
using Kelvarn.ContentTool.Chunks;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Scenes;

// Kept out of the parallel runs: the mutation rounds take whole cores from the timed start-up tests.
public sealed class ChunkFileTests
{
    /// <summary>
    /// Scale and rotation differ per axis, so fields read in the wrong order show up. A null in
    /// lights stands for a slot without a light.
    /// </summary>
    private static SceneObject Obj(string parent, Vector3 center, float half, params LightParam?[] lights)
    {
        var item = new SceneObject
        {
            parent = parent,
            name = "o" + center,
            prefab = "Prefab/Stream/block.prefab",
            center = center,
            extents = new Vector3(half, half, half),
            pos = center,
            scale = new Vector3(1, 2, 3),
            rotation = Quaternion.Euler(0, 30, 0),
        };
        item.lights.AddRange(lights);
        return item;
    }

    /// <summary>
    /// Gives 41 objects and uses no randomness, so separate calls return equal lists in the same
    /// order. SampleFile relies on this when it builds the tree from one list and the table from
    /// another.
    /// </summary>
    internal static List<SceneObject> SampleObjects()
    {
        var objects = new List<SceneObject>();
        for (var i = 0; i < 40; i++)
        {
            // An 8 by 5 grid, x from -50 to 41 and z from -40 to 28. For i = 10 the point is (-24,
            // 2, -23), the parent is map/mid and the half size is 2.5.
            var p = new Vector3((i % 8) * 13f - 50f, (i % 3) * 2f, (i / 8) * 17f - 40f);
            objects.Add(Obj(i % 3 == 0 ? "map/high" : i % 3 == 1 ? "map/mid" : "map/low/model", p, 0.5f + i % 4,
                i % 5 == 0 ? new LightParam { lightIndex = 2, param = new Quaternion(0.5f, 0.25f, 0.1f, 0.2f) } : null, null));
        }

        // Spans -60 to 60, wider than the whole grid, so the tree also has to place an object that
        // small nodes cannot hold.
        objects.Add(Obj("map/low/floor", Vector3.Zero, 60f));
        return objects;
    }

    internal static byte[] SampleFile() => SceneChunkWriter.Write("stream_test", SceneChunkWriter.BuildTree(SampleObjects(), 8f), SampleObjects());

    /// <summary>
    /// Compares a node and then descends into its children, so one call on the roots covers the
    /// whole tree.
    /// </summary>
    private static void AssertSameNode(OctreeNode expected, OctreeNode actual)
    {
        Assert.Equal(expected.center, actual.center);
        Assert.Equal(expected.size, actual.size);
        Assert.Equal(expected.objects, actual.objects);
        Assert.Equal(expected.instance, actual.instance);
        // A null array marks a leaf, which is different from an array whose eight slots are all
        // null; both sides must agree on which it is.
        Assert.Equal(expected.children == null, actual.children == null);
        if (expected.children == null)
        {
            return;
        }

        for (var i = 0; i < 8; i++)
        {
            Assert.Equal(expected.children[i] == null, actual.children![i] == null);
            if (expected.children[i] != null)
            {
                // The file holds no parent links, so the reader has to set them, and to the very
                // node object that owns the slot.
                Assert.Same(actual, actual.children[i]!.parent);
                AssertSameNode(expected.children[i]!, actual.children[i]!);
            }
        }
    }

    [Fact]
    public void AFileWrittenByTheToolReadsBackToTheSameTreeAndObjectTable()
    {
        var objects = SampleObjects();
        var tree = SceneChunkWriter.BuildTree(objects, 8f);
        tree.rootNode!.GenerateUuid();
        var scene = ChunkScene.LoadScene(SceneChunkWriter.Write("stream_test", tree, objects));

        Assert.Equal(SceneChunkWriter.Magic, scene.head.Magic);
        Assert.Equal(2, scene.head.Version);
        Assert.Equal("stream_test", scene.name);
        Assert.Equal(objects.Count, scene.tree!.count);
        Assert.Equal(8f, scene.tree.minsize);
        AssertSameNode(tree.rootNode, scene.tree.rootNode!);
        Assert.NotNull(scene.tree.rootNode!.children);
        Assert.Equal(objects.Count, scene.items.Count);
        for (var i = 0; i < objects.Count; i++)
        {
            var a = objects[i];
            var b = scene.GetItem((ushort)i);
            Assert.Equal((a.parent, a.name, a.prefab, a.center, a.extents, a.pos, a.scale, a.rotation), (b.parent, b.name, b.prefab, b.center, b.extents, b.pos, b.scale, b.rotation));
            // Lights are compared apart from the tuple, field by field; the ?. lets an empty slot
            // match an empty slot.
            Assert.Equal(a.lights.Select(l => l?.lightIndex), b.lights.Select(l => l?.lightIndex));
            Assert.Equal(a.lights.Select(l => l?.param), b.lights.Select(l => l?.param));
        }

        // Every object sits in exactly one node whose box holds it.
        ChunkScene.ConvertTree(scene);
        var placed = scene.flattree.SelectMany(n => n.objects.Select(o => (n, o))).ToList();
        // Sorted, the placed indices must be exactly 0 to 40: a lost object shortens the list and
        // one placed twice lengthens it.
        Assert.Equal(Enumerable.Range(0, objects.Count).Select(i => (ushort)i), placed.Select(p => p.o).Order());
        // Extents are half sizes while Bounds takes the full size, hence the doubling.
        Assert.All(placed, p => Assert.Equal(IntersectResult.In, OctreeNode.boxContainsBox(p.n.bounds, new Bounds(objects[p.o].center, objects[p.o].extents * 2f))));
    }

    /// <summary>Hand-written files for the reader's edge cases.</summary>
    private sealed class FileBuilder
    {
        private readonly MemoryStream _stream = new();
        public readonly BinaryWriter W;

        /// <summary>
        /// A null name writes nothing at all, as version 1 needs; an empty string would still write
        /// a length byte.
        /// </summary>
        public FileBuilder(int version, string? name)
        {
            W = new BinaryWriter(_stream, Encoding.UTF8, true);
            W.Write("magic");
            W.Write(version);
            if (name != null)
            {
                W.Write(name);
            }
        }

        /// <summary>
        /// Writes six floats (0, 0, 0, 4, 4, 4), the object count, the indices from 0 upward and
        /// the children byte. When that byte is 1 the caller must go on with eight slots, each a
        /// flag byte followed by a node if the flag is 1.
        /// </summary>
        public FileBuilder Node(int objects, byte hasChildren, params byte[] flags)
        {
            for (var i = 0; i < 6; i++)
            {
                W.Write(i < 3 ? 0f : 4f);
            }

            W.Write(objects);
            for (var i = 0; i < objects; i++)
            {
                W.Write((ushort)i);
            }

            W.Write(hasChildren);
            return this;
        }

        public byte[] Bytes()
        {
            // The writer may still hold data, so it is flushed before the stream is copied.
            W.Flush();
            return _stream.ToArray();
        }
    }

    [Fact]
    public void VersionOneHasNoNameAndOtherVersionsReadAsAnEmptyScene()
    {
        var v1 = new FileBuilder(1, null);
        // Object count, then minimum size, then the root node and an empty object table, with no
        // name in front.
        v1.W.Write(0);
        v1.W.Write(1f);
        v1.Node(0, 0);
        v1.W.Write(0);
        var scene = ChunkScene.LoadScene(v1.Bytes());
        Assert.Null(scene.name);
        Assert.NotNull(scene.tree);

        var v3 = new FileBuilder(3, null);
        // These bytes are no valid body. The reader has to stop at the unknown version and return
        // a scene without a tree instead of failing on them.
        v3.W.Write(new byte[] { 1, 2, 3 });
        var empty = ChunkScene.LoadScene(v3.Bytes());
        Assert.Null(empty.tree);
        Assert.Empty(empty.items);
    }

    [Fact]
    public void AFlagOfTwoIsAnEmptySlotALightOfMinusOneTakesNoParametersAndPathIdsFollowTheSlots()
    {
        var file = new FileBuilder(2, "s");
        file.W.Write(1);
        file.W.Write(1f);
        file.Node(0, 1);
        // Slot 0 of the root: flag 1, then a leaf that holds object 0.
        file.W.Write((byte)1);
        file.Node(1, 0);
        // Slots 1 to 6. The 2 counts as empty just like the zeros; if it were taken for a node,
        // the reading would go out of step.
        file.W.Write(new byte[] { 2, 0, 0, 0, 0, 0 });
        // Slot 7 holds a node that claims children but has eight empty slots, so its children
        // array exists and contains only nulls.
        file.W.Write((byte)1);
        file.Node(0, 1);
        file.W.Write(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0 });
        file.W.Write(1);
        file.W.Write("map/mid");
        file.W.Write("n");
        file.W.Write("p");
        // Sixteen floats fill centre, extents, position and scale with three each, and rotation
        // with four.
        for (var i = 0; i < 16; i++)
        {
            file.W.Write(1f);
        }

        file.W.Write(2);
        // Index -1 is followed directly by the next light's index. Index 3 is followed by its four
        // parameters.
        file.W.Write((short)-1);
        file.W.Write((short)3);
        file.W.Write(new[] { 1f, 2f, 3f, 4f }.SelectMany(BitConverter.GetBytes).ToArray());
        var scene = ChunkScene.LoadScene(file.Bytes());
        ChunkScene.ConvertTree(scene);

        // A node's id is its parent's id plus its slot number counted from one: slot 0 of root "1"
        // gives "11" and slot 7 gives "18".
        Assert.Equal(["1", "11", "18"], scene.flattree.Select(n => n.ToString()));
        Assert.Null(scene.tree!.rootNode!.children![1]);
        Assert.NotNull(scene.tree.rootNode.children[7]!.children);
        var lights = scene.items[0].lights;
        Assert.Equal(2, lights.Count);
        Assert.Null(lights[0]);
        Assert.Equal(new Quaternion(1, 2, 3, 4), lights[1]!.param);
    }

    [Theory]
    [InlineData("count", 1)]
    [InlineData("index", 2)]
    [InlineData("depth", 3)]
    [InlineData("text", 4)]
    [InlineData("truncated", 5)]
    public void ABadFileEndsInOneFormatError(string what, int kind)
    {
        var good = SampleFile();
        byte[] bad;
        switch (kind)
        {
            case 1:
                // A node object count far beyond the bytes left.
                var f = new FileBuilder(2, "s");
                f.W.Write(0);
                f.W.Write(1f);
                f.Node(0, 0);
                bad = f.Bytes();
                // The node ends with a four-byte object count and a one-byte children flag, so the
                // count starts five bytes before the end.
                BitConverter.GetBytes(int.MaxValue).CopyTo(bad, bad.Length - 5);
                break;
            case 2:
                var g = new FileBuilder(2, "s");
                g.W.Write(0);
                g.W.Write(1f);
                g.Node(3, 0);
                // Only fills the place of the table count; ReplaceObjects cuts these four bytes
                // off and writes its own.
                g.W.Write(2);
                bad = ReplaceObjects(g, good);
                break;
            case 3:
                var h = new FileBuilder(2, "s");
                h.W.Write(0);
                h.W.Write(1f);
                // Nests MaxDepth + 2 nodes, each placed in slot 0 of the one before, to go past
                // the reader's depth limit.
                for (var i = 0; i <= ChunkScene.MaxDepth + 1; i++)
                {
                    h.Node(0, 1);
                    h.W.Write((byte)1);
                }

                bad = h.Bytes();
                break;
            case 4:
                bad = (byte[])good.Clone();
                // The first byte is the length prefix of the magic text, so the text no longer
                // reads correctly.
                bad[0] = 0xFF;
                break;
            default:
                bad = good.AsSpan(0, good.Length - 3).ToArray();
                break;
        }

        // Throws accepts this exact type only, so an end-of-stream or index error escaping the
        // reader fails the test.
        var error = Assert.Throws<ChunkFormatException>(() => ChunkScene.LoadScene(bad));
        Assert.False(string.IsNullOrEmpty(error.Message), what);
    }

    // A tree naming objects 0..2 over a table of two.
    private static byte[] ReplaceObjects(FileBuilder head, byte[] sample)
    {
        var objects = ChunkScene.LoadScene(sample).items.Take(2).ToList();
        using var stream = new MemoryStream();
        var bytes = head.Bytes();
        stream.Write(bytes, 0, bytes.Length - 4);
        var w = new BinaryWriter(stream);
        w.Write(objects.Count);
        var rewritten = SceneChunkWriter.Write("x", SceneChunkWriter.BuildTree(objects, 8f), objects);
        var table = ChunkScene.LoadScene(rewritten);
        // The table's length excludes its count, so the offset points at the first object and the
        // count written above is not doubled.
        var offset = rewritten.Length - TableLength(rewritten, table);
        w.Write(rewritten, offset, rewritten.Length - offset);
        w.Flush();
        return stream.ToArray();
    }

    private static int TableLength(byte[] file, ChunkScene scene)
    {
        // The object table is what follows the tree: find it by re-reading.
        using var reader = new BinaryReader(new MemoryStream(file));
        // These reads must follow the file's order, since each starts where the one before it
        // stopped.
        ChunkScene.ReadHead(reader, new ChunkScene());
        ChunkScene.ReadName(reader);
        ChunkScene.ReadTree(reader);
        reader.ReadInt32();
        return (int)(file.Length - reader.BaseStream.Position);
    }

    [Fact]
    public void MutatedFilesEndInTheReadersOwnErrorOnly()
    {
        var good = SampleFile();
        // The fixed seed makes a reported round number reproducible.
        var random = new Random(46);
        // The spare 16 bytes leave room for mutations that lengthen the file.
        var buffer = new byte[good.Length + 16];
        var unexpected = new List<string>();
        for (var round = 0; round < 100_000; round++)
        {
            var length = Hostile.HostileFuzzTests.Mutate(good, buffer, random);

            try
            {
                // Copies just the bytes in use, so leftovers from a longer earlier round cannot
                // hide a truncated read.
                var scene = ChunkScene.LoadScene(buffer.AsSpan(0, length).ToArray());
                ChunkScene.ConvertTree(scene);
            }
            catch (ChunkFormatException)
            {
            }
            catch (Exception ex)
            {
                unexpected.Add(round + ": " + ex.GetType().Name + " " + ex.Message);
                // Stops at the sixth unexpected error, which keeps the failure message short.
                if (unexpected.Count > 5)
                {
                    break;
                }
            }
        }

        Assert.Empty(unexpected);
    }
}

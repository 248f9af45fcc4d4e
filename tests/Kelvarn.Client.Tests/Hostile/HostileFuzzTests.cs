/*
 * Drives three intakes with generated input, all in one shape: each input runs inside
 * Round.Measure, what it throws is gathered in Round.Unexpected, and Round.Check asserts on the
 * totals once the loop is done. Byte inputs come from Mutate, which edits a copy of a well-formed
 * file, while the area-of-interest test builds its messages field by field. Each test keeps one
 * world for its whole loop, so whatever an input leaves behind meets the next one unless the loop
 * clears it. The seeds are fixed, so the index in a failure text points to the same input on the
 * next run.
 */
using System.Diagnostics;
using Kelvarn.Client.Tests.Hud;
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Config;
using Kelvarn.ContentTool.Chunks;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.TestServers;
using Xunit.Abstractions;

namespace Kelvarn.Client.Tests.Hostile;

/// <summary>
/// Fixed-seed fuzz rounds of 10 000 inputs each over the chunk file's reader and consumer, the atlas index and the
/// area-of-interest intake: no exception but the reader's own, none unhandled, no frame over 100 ms, no input
/// over 100 MB. Long: run with KELVARN_LONG=1 (see <see cref="LongFactAttribute"/>).
/// </summary>
[Collection("Engine")]
public sealed class HostileFuzzTests
{
    private const int Inputs = 10_000;
    /// <summary>
    /// 100 &lt;&lt; 20 is 104,857,600 bytes, and Check wants the worst input strictly below it.
    /// </summary>
    private const long InputBytes = 100L << 20;
    private readonly ITestOutputHelper mOut;

    public HostileFuzzTests(ITestOutputHelper output) => mOut = output;

    /// <summary>One to four edits of a copy of the good bytes: a byte set, a cut, a 32-bit value written, a bit flipped. Its length.</summary>
    internal static int Mutate(byte[] good, byte[] buffer, Random random)
    {
        // The buffer must be at least as long as the good bytes and is never resized. A cut only
        // lowers the returned length, so callers have to slice to it or they would read stale
        // bytes behind the cut.
        var length = good.Length;
        good.CopyTo(buffer, 0);
        // A cut to zero ends the edits early, since no byte is left to change.
        for (var e = 1 + random.Next(4); e > 0 && length > 0; e--)
        {
            switch (random.Next(4))
            {
                case 0:
                    buffer[random.Next(length)] = (byte)random.Next(256);
                    break;
                case 1:
                    // The upper bound is exclusive, so the result runs from 0, an empty input, to
                    // the present length, which cuts nothing.
                    length = random.Next(length + 1);
                    break;
                case 2:
                    // The offset stays far enough from the end for four bytes to fit once the
                    // length is above 4. On shorter inputs the write starts at 0 and may spill
                    // behind the cut, where the caller's slice leaves it out. Half of the writes
                    // are -1, all 32 bits set, which reads as a negative count.
                    BitConverter.TryWriteBytes(buffer.AsSpan(random.Next(Math.Max(1, length - 4))), random.Next(2) == 0 ? -1 : random.Next());
                    break;
                default:
                    buffer[random.Next(length)] ^= (byte)(1 << random.Next(8));
                    break;
            }
        }
        return length;
    }

    private sealed class Round
    {
        public int Frames;
        public int SlowFrames;
        public double WorstMs;
        public long WorstBytes;
        public readonly List<string> Unexpected = new();

        /// <summary>
        /// The input has to catch its own exceptions: one that escaped would skip the counters
        /// below and end the whole round.
        /// </summary>
        public void Measure(Action input)
        {
            // Counts this thread's allocations only, so work that an input hands to another thread
            // does not show in WorstBytes.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            input();
            var ms = clock.Elapsed.TotalMilliseconds;
            Frames++;
            SlowFrames += ms > 100 ? 1 : 0;
            WorstMs = Math.Max(WorstMs, ms);
            WorstBytes = Math.Max(WorstBytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        public string Figures(string name) => name + ": " + Frames + " inputs, " + SlowFrames + " over 100 ms, worst "
            + WorstMs.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " ms, worst " + (WorstBytes >> 10) + " KB allocated";

        public void Check(string name)
        {
            // Exceptions are checked before the figures, so a round that has both reports the
            // exceptions, five at most.
            Assert.True(Unexpected.Count == 0, string.Join("\n", Unexpected.Take(5)));
            Assert.True(SlowFrames == 0 && WorstBytes < InputBytes, Figures(name));
        }
    }

    [LongFact]
    public void MutatedChunkFilesThroughTheReaderAndTheStreamer()
    {
        var objects = ChunkStreamingTests.Corridor();
        var good = SceneChunkWriter.Write("f", SceneChunkWriter.BuildTree(objects, 8f), objects);
        var buffer = new byte[good.Length];
        var random = new Random(83);
        var round = new Round();
        using var world = new ChunkStreamingTests.StreamWorld(objects);
        // The good file once first: what compiling the code costs is no input's.
        world.Chunks.LoadSceneConfig("t").GetAwaiter().GetResult();
        world.Chunks.ChangeScene();
        world.Chunks.ClearScene();
        for (var i = 0; i < Inputs; i++)
        {
            var length = Mutate(good, buffer, random);
            // ToArray gives the asset its own array of the exact length. The shared buffer is
            // overwritten by the next Mutate and must not be what the loader holds.
            world.Assets.Files["config/scene/f.bytes"] = buffer.AsSpan(0, length).ToArray();
            round.Measure(() =>
            {
                try
                {
                    var load = world.Chunks.LoadSceneConfig("f");
                    // The load is expected to finish within the call. One that did not is noted
                    // before GetResult waits for it.
                    if (!load.IsCompleted)
                    {
                        round.Unexpected.Add(i + ": the load did not complete");
                    }
                    load.GetAwaiter().GetResult();
                    // Building and clearing the scene are measured too, so a file that reads well
                    // but is costly to consume still counts against the limits.
                    world.Chunks.ChangeScene();
                    world.Chunks.ClearScene();
                }
                catch (Exception e)
                {
                    round.Unexpected.Add(i + ": " + e);
                }
            });
        }
        // Written before the check, so the figures are in the output even when the assertion
        // fails.
        mOut.WriteLine(round.Figures("chunk files"));
        round.Check("chunk files");
    }

    [LongFact]
    public void MutatedAtlasIndexes()
    {
        using var world = new HudWorld();
        var good = AtlasIndexTests.WriteBinary(AtlasIndexTests.Sample());
        var buffer = new byte[good.Length];
        var random = new Random(81);
        var round = new Round();
        var loaded = 0;
        // The good index is read once outside Measure, which keeps the cost of compiling the code
        // off the first input.
        world.Mng.ReadData(good);
        for (var i = 0; i < Inputs; i++)
        {
            var length = Mutate(good, buffer, random);
            var bytes = buffer.AsSpan(0, length).ToArray();
            round.Measure(() =>
            {
                try
                {
                    // ReadData does not read over a manager that already holds an atlas. Without
                    // emptying the maps and lowering Inited, an input after a successful one would
                    // be passed over instead of tested.
                    world.Mng.m_AllSprite.Clear();
                    world.Mng.m_TexAtlas.Clear();
                    world.Mng.Inited = false;
                    world.Mng.ReadData(bytes);
                    // Only reported, not asserted: an edit can land in a value that still reads as
                    // a complete index.
                    loaded += world.Mng.Inited ? 1 : 0;
                }
                catch (Exception e)
                {
                    round.Unexpected.Add(i + ": " + e);
                }
            });
        }
        mOut.WriteLine(round.Figures("atlas indexes") + ", " + loaded + " read as complete");
        round.Check("atlas indexes");
    }

    [LongFact]
    public void RandomPushesOfEveryMessageKindThroughTheAreaOfInterestIntake()
    {
        using var w = new EntityWorld();
        var feed = new AoiFeed(w);
        w.Hero(77, Vector3.Zero);
        // An add, a health change and a delete for entity 999 warm up the code before measuring.
        // Id() never yields 999, so the rounds do not touch that entity again.
        feed.Push((1, AoiFeed.Add(999)), (17, AoiFeed.Hp(999, 5)), (2, AoiFeed.Del(999)));
        w.Step(5);
        var random = new Random(9108);
        var round = new Round();
        var unhandled = 0;
        // An exception on another thread does not reach the catch around the push, so it is
        // counted here. The event belongs to the whole process, which is why the finally block
        // takes the handler off again.
        void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) => unhandled++;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        // The arms mix int and long, so the switch has type long and each value is boxed as a
        // long. The shifted arm reaches beyond 32 bits.
        object Value() => random.Next(6) switch
        {
            0 => 0,
            1 => -1,
            2 => int.MaxValue,
            3 => random.Next(-100_000, 100_000),
            4 => (long)random.Next() << 20,
            _ => random.Next(1000),
        };
        // One id in eight is the hero's 77. Of the rest a quarter lie from -2 to 2, and the others
        // from 1000 to 1199, few enough that messages often meet an entity added earlier.
        long Id() => random.Next(8) == 0 ? 77 : random.Next(4) == 0 ? random.Next(-2, 3) : 1000 + random.Next(200);
        try
        {
            for (var i = 0; i < Inputs; i++)
            {
                var messages = new List<AoiMsgStruct>();
                for (var m = random.Next(1, 30); m > 0; m--)
                {
                    var type = random.Next(0, 21);
                    var name = LogicServer.AoiTypeName(type);
                    // Known types get a bad body as well, one time in forty.
                    if (name == null || random.Next(40) == 0)
                    {
                        // A type no table knows, or a body that is not a message.
                        messages.Add(new AoiMsgStruct { type = type, msg = random.Next(2) == 0 ? "AAAA" : Convert.ToBase64String(BitConverter.GetBytes(random.NextInt64())) });
                        continue;
                    }
                    // Messages other than adds carry the same full set of fields whatever their
                    // type, so a handler also meets fields it has no use for.
                    var body = type == 1
                        ? LogicServer.AddMessage(Id(), random.Next(3) == 0 ? random.Next(0, 25) : 2, random.Next(2) == 0 ? EntityWorld.Ogre : random.Next(), new Vector3(random.Next(-50, 50), 0f, random.Next(-50, 50)))
                        : LogicServer.Message(("eid", Id()), ("curx", Value()), ("curz", Value()), ("tarx", Value()), ("tarz", Value()), ("speed", Value()),
                            ("posx", Value()), ("posz", Value()), ("base_hp", Value()), ("base_hpMax", Value()), ("isSoul", random.Next(2)), ("duration", Value()));
                    messages.Add(AoiFeed.Encode(type, body));
                }
                // The messages are built before this point, so encoding them is not charged to the
                // input. Step is inside, because the frame's own work belongs to the cost of a
                // push.
                round.Measure(() =>
                {
                    try
                    {
                        feed.Push(messages);
                        w.Step();
                    }
                    catch (Exception e)
                    {
                        round.Unexpected.Add(i + ": " + e);
                    }
                });
            }
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        }
        mOut.WriteLine(round.Figures("area-of-interest pushes") + ", " + w.Entities.sceneIds.Count + " entities standing at the end, " + feed.Aoi.GetCacheCount() + " messages queued");
        Assert.Equal(0, unhandled);
        // Pushes aimed at id 77, deletes among them, must leave the hero standing.
        Assert.True(w.Hub.IsEntityExist(77), "the hero went");
        round.Check("area-of-interest pushes");
    }
}

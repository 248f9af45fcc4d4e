/*
 * Feeds damaged and unusual FlexBuffer tables through the config store and checks how reads of
 * them end. The large test changes one byte in each of 300 copies of a small table, loads them all
 * in one session and reads every field. A copy may still read, may raise a wrong-kind
 * FlexBufferException, or may be reported once and then read as empty; any other exception fails
 * the test. The second test shows that a root which is not a map is valid as long as it is read as
 * what it is.
 */
using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Config.Store;

/// <summary>
/// Sessions swap process-wide statics such as the table source and the load type. Classes in one
/// xUnit collection don't run in parallel with each other, which keeps those swaps apart.
/// </summary>
[Collection("Engine")]
public class DamagedTableTests
{
    private const string SampleJson = """
        {
          "1": {"name": "blade", "sex": 2, "speed": 1.5, "skills": [101, 102, 103], "pos": {"x": 1, "y": 2}},
          "2": {"name": "bow", "sex": 1, "speed": 0.25, "skills": [], "pos": {"x": -3, "y": 4}},
          "17": {"name": "a longer name for the staff", "sex": 0, "speed": 2, "skills": [7], "pos": {"x": 0, "y": 0}}
        }
        """;

    /// <summary>
    /// Must list the row keys of SampleJson. A row left out here would be neither read nor checked
    /// for being empty after a failure.
    /// </summary>
    private static readonly string[] RowKeys = { "1", "2", "17" };

    // Reads every field of every row as a row reader would, by the kind the table was written with.
    private static void ReadRows(string table)
    {
        // The values are discarded, because only the way a read ends matters. A changed byte may
        // well give a different number or text without any error.
        foreach (var key in RowKeys)
        {
            var row = ConfigHelper.GetFlxConfig(table, key);
            _ = row["name"].AsString;
            _ = row["sex"].AsInt;
            _ = row["speed"].AsFloat;
            foreach (var skill in row["skills"].AsVector)
            {
                _ = skill.AsInt;
            }
            var pos = row["pos"].AsMap;
            _ = pos["x"].AsInt + pos["y"].AsInt;
        }
        _ = GlobalContext.streamcfgManager.GetConfigText(table);
    }

    /// <summary>
    /// The exception type alone is too broad, so the message decides. A FlexBufferException with
    /// any other text isn't caught by the filter and fails the test as one that reached the caller.
    /// </summary>
    private static bool IsWrongKind(FlexBufferException e) =>
        e.Message.Contains("is not convertible to", StringComparison.Ordinal)
        || e.Message.Contains("is not a map", StringComparison.Ordinal)
        || e.Message.Contains("is not a vector", StringComparison.Ordinal);

    [Fact]
    public void ThreeHundredOneByteCorruptionsEndInAReportedFailureOrAWrongKindRead()
    {
        var sound = JsonToFlexBufferConverter.Convert(SampleJson, FlexBuffer.AllShared);
        // The fixed seed gives the same 300 changes on each run, so a failing case can be
        // repeated. Adding or reordering calls to rng changes the cases that follow.
        var rng = new System.Random(300);
        using var folder = new TableFolder();
        var cases = new List<(string Table, string Change)>();
        for (var i = 0; i < 300; i++)
        {
            var bytes = (byte[])sound.Clone();
            var at = rng.Next(bytes.Length);
            var was = bytes[at];
            // Every third case flips one bit, which always changes the byte: 0x24 with bit 3
            // flipped becomes 0x2c. The others write a random value, which can happen to equal the
            // old one and leave the table intact.
            bytes[at] = i % 3 == 0 ? (byte)(was ^ (1 << rng.Next(8))) : (byte)rng.Next(256);
            var table = "damaged" + i;
            folder.Bytes(table, bytes);
            cases.Add((table, $"byte {at} {was:x2} -> {bytes[at]:x2}"));
        }
        using var session = new StoreSession(new FolderConfigTableSource(folder.Root));
        using var log = new LogCapture();
        // Set after the session is built, because the session notes the earlier value on
        // construction and puts it back on Dispose. Set before, the changed value would be the one
        // restored.
        GlobalConstant.LOAD_ASSET_TYPE = LoadAssetType.AA_ASSET;
        session.Load();

        var reported = 0;
        var wrongKind = 0;
        foreach (var (table, change) in cases)
        {
            try
            {
                ReadRows(table);
            }
            catch (FlexBufferException e) when (IsWrongKind(e))
            {
                wrongKind++;
            }
            catch (Exception e)
            {
                Assert.Fail($"{table} ({change}): {e.GetType().Name} {e.Message} reached the caller");
            }

            if (session.Errors.Contains(table))
            {
                reported++;
                // ReadRows asks for the same table several times, yet the error must appear once,
                // so the failure has to be remembered.
                Assert.Single(session.Errors, table);
                Assert.Contains(log.Errors, l => l.StartsWith("config table " + table + " failed to load", StringComparison.Ordinal));
                Assert.All(RowKeys, key => Assert.Equal(0, ConfigHelper.GetFlxConfig(table, key).Length));
            }
        }

        // Both outcomes occur; the rest changed a value and still reads.
        Assert.True(reported > 30, reported + " reported");
        // Below 300 means that at least one changed table was neither reported nor read as the
        // wrong kind.
        Assert.True(reported + wrongKind < 300);
    }

    [Fact]
    public void ATableWhoseRootIsAVectorOrAScalarIsNoError()
    {
        using var folder = new TableFolder()
            .Bytes("list", JsonToFlexBufferConverter.Convert("[1, 2, 3]"))
            .Bytes("one", JsonToFlexBufferConverter.Convert("7"));
        using var session = new StoreSession(new FolderConfigTableSource(folder.Root));
        GlobalConstant.LOAD_ASSET_TYPE = LoadAssetType.AA_ASSET;
        session.Load();

        Assert.Equal(new[] { 1, 2, 3 }, ConfigHelper.GetFlxConfigValue("list").AsVector.ToIntArray());
        Assert.Equal(7, ConfigHelper.GetFlxConfigValue("one").AsInt);
        Assert.Equal("[1,2,3]", session.Store.GetConfigText("list"));
        Assert.Empty(session.Errors);
        // A row read of such a table is a wrong-kind read, as for any value that is not a map.
        Assert.Equal("Type Vector is not a map.", Assert.Throws<FlexBufferException>(() => ConfigHelper.GetFlxConfig("list", 1)).Message);
    }
}

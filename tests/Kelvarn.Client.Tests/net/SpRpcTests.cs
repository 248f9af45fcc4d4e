/*
 * Runs SpRpc from both ends: Request encodes and packs a call and records its session, and
 * Dispatch unpacks incoming bytes and uses the session, or a header in front of the body, to find
 * the protocol. Decode reads single messages by tag or type name, from a stream, base64 text or
 * the bytes of such text. SampleProto supplies the schemas and sample messages. The tests follow a
 * session from request to reply, and check which failures give null and which give a result
 * without an argument.
 */
using Kelvarn.Game;

namespace Kelvarn.Client.Tests;

[Collection("Engine")]
public class SpRpcTests
{
    private static SpStream Packed(byte[] packed)
    {
        var s = new SpStream(Math.Max(packed.Length, 1));
        // FillBuffer leaves the position at 0 with the bytes as data, ready to be read, whereas
        // Write would leave it at the end. The bytes are taken as they are; nothing is packed
        // here.
        s.FillBuffer(packed, 0, 0, packed.Length, packed.Length);
        return s;
    }

    [Fact]
    public void ARequestRecordsItsSessionAndItsReplyIsDispatchedOnce()
    {
        var rpc = SampleProto.CreateRpc();
        var output = new SpStream(4096);
        var args = SampleProto.Table(("playerId", 123456789012L));
        Assert.True(rpc.Request("loginPlayer", args, 7, output, false));
        args.DestroyObj();
        // Without a header the bytes do not name their protocol, so the tag is handed over on the
        // output stream.
        Assert.Equal(103, output.tag);
        Assert.True(rpc.HasSession(7));

        // What went out decodes back as the request.
        var m = rpc.AttachTypeManager!;
        var sent = new SpStream(4096);
        Assert.True(SpPacker.Unpack(output, sent));
        // Unpacking leaves the position behind the written bytes and decoding starts at the
        // position, so it must be set back first.
        sent.Position = 0;
        Assert.Equal(123456789012L, m.Codec.Decode("loginPlayer.request", sent)!["playerId"]!.AsLong());

        var body = SampleProto.Pack(SampleProto.Encode(m, "loginPlayer.response", SampleProto.Table(("retcode", 5))));
        // The body names no protocol either; session 7 alone tells Dispatch to read it as
        // loginPlayer.response.
        var result = rpc.Dispatch(Packed(body), 7, false)!;
        Assert.Equal(SpRpcOp.Response, result.Op);
        Assert.Equal(7, result.Session);
        Assert.Equal("loginPlayer", result.Protocol!.Name);
        Assert.Equal(5, result.Arg!["retcode"]!.AsInt());
        Assert.False(rpc.HasSession(7));
        result.Arg.DestroyObj();

        // The first reply used up the session, so the same bytes now give an Unknown result with
        // session 0, not null.
        var again = rpc.Dispatch(Packed(body), 7, false)!;
        Assert.Equal(SpRpcOp.Unknown, again.Op);
        Assert.Equal(0, again.Session);
        Assert.Null(again.Protocol);
        Assert.Null(again.Arg);
    }

    [Fact]
    public void AnUnknownProtocolFailsAndRecordsNothing()
    {
        var rpc = SampleProto.CreateRpc();
        Assert.False(rpc.Request("noSuchProto", null, 3, new SpStream(64), false));
        Assert.Equal(0, rpc.SessionCount);
        Assert.False(SpRpc.Create(SampleProto.Package, "nope") != null);
        // The cast picks the overload that takes schema text; null text gives no rpc.
        Assert.Null(SpRpc.Create((string?)null, "package"));
    }

    [Fact]
    public void LargeRequestsAreEncodedAgainIntoABiggerBufferHeaderFirst()
    {
        var rpc = SampleProto.CreateRpc();
        var guid = new string('g', 6000);
        var args = SampleProto.Table(("index", 3), ("guid", guid));
        var output = new SpStream(1 << 16);
        Assert.True(rpc.Request("testReq", args, 11, output, true));
        var plain = new SpStream(1 << 16);
        Assert.True(SpPacker.Unpack(output, plain));
        plain.Position = 0;
        var host = rpc.HostTypeManager;
        // Header and body lie one after the other in the same unpacked stream. Decoding the header
        // moves the position to the start of the body, so these two decodes cannot change places.
        var head = host.Codec.Decode("package", plain)!;
        Assert.Equal(3, head["type"]!.AsInt());
        Assert.Equal(11, head["session"]!.AsInt());
        var body = rpc.AttachTypeManager!.Codec.Decode("testReq.request", plain)!;
        Assert.Equal(guid, body["guid"]!.AsString());

        var huge = SampleProto.Table(("guid", new string('h', 70000)));
        // The output has 131072 bytes of room, so it is the 70000-character text that is refused,
        // and a failed request must leave no session behind.
        Assert.False(rpc.Request("testReq", huge, 12, new SpStream(1 << 17), false));
        Assert.False(rpc.HasSession(12));
    }

    [Fact]
    public void NoSessionIsKeptForAProtocolWithoutAResponse()
    {
        var rpc = SpRpc.Create(SampleProto.Package, "package")!;
        // ping has no response block, so no reply could ever remove its session; Request succeeds
        // but records nothing.
        rpc.Attach("ping 9 {\n request {\n a 0 : integer\n }\n}\n");
        Assert.True(rpc.Request("ping", SampleProto.Table(("a", 1)), 5, new SpStream(64), false));
        Assert.Equal(0, rpc.SessionCount);
    }

    [Fact]
    public void TheLongPollSessionCanBeForgotten()
    {
        var rpc = SampleProto.CreateRpc();
        for (int session = 1; session <= 100; session++)
        {
            Assert.True(rpc.Request("requestEvent", null, session, new SpStream(64), false));
            // Requests that get no reply would pile up one session each. RemoveSession returns
            // true here because the request just recorded it.
            Assert.True(rpc.RemoveSession(session));
        }
        Assert.Equal(0, rpc.SessionCount);
        Assert.True(rpc.Request("adjustClock", null, 1, new SpStream(64), false));
        rpc.ClearSessions();
        Assert.Equal(0, rpc.SessionCount);
    }

    [Fact]
    public void HeaderedTrafficCarriesTypeAndSession()
    {
        var rpc = SpRpc.Create(SampleProto.Package + "hello 1 {\n request {\n text 0 : string\n }\n response {\n ok 0 : boolean\n }\n}\n", "package")!;
        // Attaching the host's own types lets one rpc play both sides and dispatch the request it
        // has just written.
        rpc.Attach(rpc.HostTypeManager);
        var output = new SpStream(256);
        Assert.True(rpc.Request("hello", SampleProto.Table(("text", "hi")), 9, output, true));
        // Dropping session 9 shows that an incoming request is recognised by its header and not by
        // a recorded session.
        rpc.ClearSessions();

        var incoming = rpc.Dispatch(output, 0, true)!;
        Assert.Equal(SpRpcOp.Request, incoming.Op);
        Assert.Equal(9, incoming.Session);
        Assert.Equal("hi", incoming.Arg!["text"]!.AsString());

        var m = rpc.HostTypeManager;
        // A header with a session but no type marks a response. Session 9 was cleared before the
        // request came in, so the match rests on dispatching that request having recorded it
        // again.
        var reply = new List<byte>(SampleProto.Encode(m, "package", SampleProto.Table(("session", 9))));
        reply.AddRange(SampleProto.Encode(m, "hello.response", SampleProto.Table(("ok", true))));
        var response = rpc.Dispatch(Packed(SampleProto.Pack(reply.ToArray())), 0, true)!;
        Assert.Equal(SpRpcOp.Response, response.Op);
        Assert.True(response.Arg!["ok"]!.AsBoolean());

        // No protocol has tag 77, so the whole message gives null.
        var unknownTag = SampleProto.Pack(SampleProto.Encode(m, "package", SampleProto.Table(("type", 77))));
        Assert.Null(rpc.Dispatch(Packed(unknownTag), 0, true));
    }

    [Fact]
    public void DecodeByTagAndBase64()
    {
        var rpc = SampleProto.CreateRpc();
        var m = rpc.AttachTypeManager!;
        var batch = SampleProto.AoiBatch(m, 2, 1);
        // Decode by tag expects plain encoded bytes, so SampleProto.Pack is left out here, unlike
        // for Dispatch.
        var stream = Packed(SampleProto.Encode(m, "aoiEvent.request", batch));
        var result = rpc.Decode(stream, 201)!;
        Assert.Equal("aoiEvent", result.Protocol!.Name);
        Assert.Equal(SpRpcOp.Request, result.Op);
        var list = result.Arg!["msgList"]!;
        // Two added entities and one move make three entries, keyed "0" to "2", with the move
        // last.
        Assert.Equal(3, list.Count);
        var add = rpc.Decode(list["0"]!["msg"]!.AsString(), "EntityAdd")!;
        Assert.Equal("怪物0", add["name"]!.AsString());
        Assert.Equal(1_000_000, add["eid"]!.AsLong());
        Assert.Equal(8000L, add["buffs"]!["0"]!["duration"]!.AsLong());
        // Blanks and line feeds around the base64 text are ignored.
        var move = rpc.Decode("  " + list["2"]!["msg"]!.AsString() + "\n", "EntityMove")!;
        Assert.Equal(1001, move["curx"]!.AsInt());

        Assert.Null(rpc.Decode(stream, 65000));
        // Three characters are not a complete base64 group of four, so this gives null, as do a
        // foreign character and null text.
        Assert.Null(rpc.Decode("abc", "EntityMove"));
        Assert.Null(rpc.Decode("not*base64!", "EntityMove"));
        Assert.Null(rpc.Decode((string?)null, "EntityMove"));
    }

    [Fact]
    public void AnAoiBatchWithItsBodiesKeptAsBytesReadsAsItsText()
    {
        var rpc = SampleProto.CreateRpc();
        var m = rpc.AttachTypeManager!;
        // This must come before the decoding below: it makes the codec keep the body field as raw
        // bytes instead of building a string.
        Assert.True(m.KeepBytes(AOIEventProtoParser.ENTRY_TYPE, AOIEventProtoParser.BODY_FIELD));
        var batch = SampleProto.AoiBatch(m, 2, 1);
        var texts = batch["msgList"]!.AsTable()!.Values.Select(e => e!["msg"]!.AsString()!).ToList();
        var envelope = rpc.Decode(Packed(SampleProto.Encode(m, "aoiEvent.request", batch)), 201)!.Arg!;

        var parser = new AOIEventProtoParser();
        parser.Parse(envelope);
        // The envelope goes back to the pool before the records are read, so the records have to
        // stay valid without it.
        envelope.DestroyObj();
        var records = ((AOIEventProto)parser.protoObj!).aoiMsgs;
        Assert.Equal(3, records.Count);
        for (int i = 0; i < records.Count; i++)
        {
            var record = records[i];
            Assert.Null(record.msg);
            // Only the first msgLength bytes count, since the array may be longer than the text.
            Assert.Equal(texts[i], System.Text.Encoding.ASCII.GetString(record.msgBytes!, 0, record.msgLength));
            var typeName = record.type == 1 ? "EntityAdd" : "EntityMove";
            var fromBytes = rpc.Decode(record.msgBytes.AsSpan(0, record.msgLength), typeName)!;
            var fromText = rpc.Decode(texts[i], typeName)!;
            Assert.Equal(fromText.ToString(), fromBytes.ToString());
        }
        parser.Clean();
        // Clean empties the very list fetched above, so records must be used up before the parser
        // is cleaned.
        Assert.Empty(records);
    }

    /// <summary>
    /// Good, padded, cut, empty and malformed text must give the same outcome as a string and as
    /// bytes. Two null results count as equal, so the test asks for agreement, not success.
    /// </summary>
    [Theory]
    [InlineData("  {0}\n")]
    [InlineData("{0}")]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("not*base64!")]
    [InlineData("{0}=")]
    public void Base64BytesDecodeAsTheSameText(string pattern)
    {
        var rpc = SampleProto.CreateRpc();
        var m = rpc.AttachTypeManager!;
        var move = SampleProto.EntityMove(7, 3);
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern,
            Convert.ToBase64String(SampleProto.Encode(m, "EntityMove", move)));
        move.DestroyObj();
        var fromText = rpc.Decode(text, "EntityMove");
        var fromBytes = rpc.Decode(System.Text.Encoding.ASCII.GetBytes(text), "EntityMove");
        Assert.Equal(fromText?.ToString(), fromBytes?.ToString());
    }

    [Fact]
    public void ABodyThatDoesNotUnpackGivesNone()
    {
        var rpc = SampleProto.CreateRpc();
        Assert.True(rpc.Request("getRoles", SampleProto.Table(("serverId", 1)), 4, new SpStream(64), false));
        // FF 03 announces four raw groups, 32 bytes, but two follow. Unpacking fails, the result
        // is null and session 4 stays open for a later reply.
        Assert.Null(rpc.Dispatch(Packed(new byte[] { 0xFF, 0x03, 1, 2 }), 4, false));
        Assert.True(rpc.HasSession(4));
        // These bytes do unpack, to FF FF and six zeros, but not to a valid message. The session
        // is found, so the result is a Response whose Arg is null, which callers must check.
        var garbage = rpc.Dispatch(Packed(new byte[] { 0x03, 0xFF, 0xFF }), 4, false)!;
        Assert.Equal(SpRpcOp.Response, garbage.Op);
        Assert.Null(garbage.Arg);
    }
}

/*
 * Checks the Socket.IO text format in both directions. Encoder turns a Packet into a frame,
 * Decoder turns a frame back into a Packet, and Parser turns a JSON payload into a named event. A
 * frame is built from an engine type digit, a socket type digit, an attachment count with a dash,
 * a namespace with a comma, an id and the JSON, where parts with nothing to say are left out. The
 * tests need no engine or frames, so the class belongs to no shared collection.
 */
using Mirvane.TestSupport;
using System.Text.Json.Nodes;
using Mirvane.Net;

namespace Mirvane.Tests.Net;

public sealed class CodecTests
{
    /// <summary>
    /// Each row pairs a packet with its exact text. In 452-/admin,3["x"], 4 is MESSAGE, 5 is
    /// BINARY_EVENT, 2- is the attachment count, /admin, is the namespace and 3 is the id. An id of
    /// -1 and a namespace of "/" or "" write nothing, and PING, PONG and CLOSE are one digit long.
    /// </summary>
    public static TheoryData<Packet, string> Frames => new()
    {
        { new Packet(EnginePacketType.PING), "2" },
        { new Packet(EnginePacketType.PONG), "3" },
        { new Packet(EnginePacketType.CLOSE), "1" },
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.DISCONNECT, 0, "/", -1, null), "41" },
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.DISCONNECT, 0, "/", -1, JsonValue.Create((string?)null)), "41" },
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.EVENT, 0, "/", -1, JsonNode.Parse("""["chat","hi"]""")), """42["chat","hi"]""" },
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.EVENT, 0, "/", 7, JsonNode.Parse("""["chat"]""")), """427["chat"]""" },
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.BINARY_EVENT, 2, "/admin", 3, JsonNode.Parse("""["x"]""")), """452-/admin,3["x"]""" },
        { new Packet(EnginePacketType.MESSAGE, SocketPacketType.EVENT, 0, "", -1, JsonNode.Parse("[1]")), "42[1]" },
    };

    [Theory, MemberData(nameof(Frames))]
    public void EncodesFrames(Packet packet, string frame) => Assert.Equal(frame, new Encoder().Encode(packet));

    /// <summary>
    /// Absent parts come back as UNKNOWN, "/", -1 and null. The id is read as a run of digits, so
    /// 43120["ok"] is type 4, type 3 and id 120, and a comma ends the namespace in 40/chat,{}.
    /// </summary>
    [Theory]
    [InlineData("2", EnginePacketType.PING, SocketPacketType.UNKNOWN, "/", -1, null)]
    [InlineData("3", EnginePacketType.PONG, SocketPacketType.UNKNOWN, "/", -1, null)]
    [InlineData("40", EnginePacketType.MESSAGE, SocketPacketType.CONNECT, "/", -1, null)]
    [InlineData("""42["news",{"a":1}]""", EnginePacketType.MESSAGE, SocketPacketType.EVENT, "/", -1, """["news",{"a":1}]""")]
    [InlineData("""431["ok"]""", EnginePacketType.MESSAGE, SocketPacketType.ACK, "/", 1, """["ok"]""")]
    [InlineData("""43120["ok"]""", EnginePacketType.MESSAGE, SocketPacketType.ACK, "/", 120, """["ok"]""")]
    [InlineData("40/chat,{}", EnginePacketType.MESSAGE, SocketPacketType.CONNECT, "/chat", -1, "{}")]
    [InlineData("""42/chat,5["m"]""", EnginePacketType.MESSAGE, SocketPacketType.EVENT, "/chat", 5, """["m"]""")]
    [InlineData("""0{"sid":"abc","pingInterval":25000}""", EnginePacketType.OPEN, SocketPacketType.UNKNOWN, "/", -1, """{"sid":"abc","pingInterval":25000}""")]
    // A broken payload keeps the packet's type and id and loses only the JSON (the failure is logged).
    [InlineData("""431[oops""", EnginePacketType.MESSAGE, SocketPacketType.ACK, "/", 1, null)]
    public void DecodesFrames(string frame, EnginePacketType engine, SocketPacketType socket, string nsp, int id, string? json)
    {
        Packet packet;
        // Takes in the exception logged for the broken payload row; the rows that decode cleanly
        // log nothing that is checked here.
        using (new LogCapture()) packet = new Decoder().Decode(frame);
        Assert.Equal(engine, packet.enginePacketType);
        Assert.Equal(socket, packet.socketPacketType);
        Assert.Equal(nsp, packet.nsp);
        Assert.Equal(id, packet.id);
        // No row carries an attachment count, so the default of -1 must remain.
        Assert.Equal(-1, packet.attachments);
        Assert.Equal(json, packet.json?.ToJsonString());
    }

    /// <summary>
    /// A broken header throws, unlike a broken payload. The cases include an empty frame, a
    /// namespace with no comma or nothing after it, a missing or non-numeric type, and an id of
    /// 99999999999, which is too large for an int.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("40/chat")]
    [InlineData("40/chat,")]
    [InlineData("4")]
    [InlineData("x2")]
    [InlineData("4x")]
    [InlineData("4299999999999[\"a\"]")]
    public void UndecodableFramesFailWithTheWholeText(string frame)
    {
        var e = Assert.Throws<SocketIOException>(() => new Decoder().Decode(frame));
        // The message holds the whole frame, not the part that failed; the cause is kept as the
        // inner exception.
        Assert.Equal("Packet decoding failed: " + frame, e.Message);
        Assert.NotNull(e.InnerException);
    }

    [Fact]
    public void BrokenPayloadIsLoggedAsAnException()
    {
        using var log = new LogCapture();
        // Decode returns normally here, so the log is the sole sign of the lost payload.
        new Decoder().Decode("42[1,");
        Assert.Single(log.Exceptions);
    }

    /// <summary>
    /// The first value must be a string, the event name, and an optional second one must be a
    /// string or an object. Other counts are refused with the number received, and a payload that
    /// is neither array nor object reports -1.
    /// </summary>
    [Theory]
    [InlineData("""["a",1]""", "Invalid argument type. NUMBER received")]
    [InlineData("""["a",[1]]""", "Invalid argument type. ARRAY received")]
    [InlineData("""["a",true]""", "Invalid argument type. BOOL received")]
    [InlineData("""["a",null]""", "Invalid argument type. NULL received")]
    [InlineData("[1]", "Invalid parameter type. NUMBER received while expecting STRING")]
    [InlineData("""{"n":{}}""", "Invalid parameter type. OBJECT received while expecting STRING")]
    [InlineData("""["a","b","c"]""", "Invalid number of parameters received: 3")]
    [InlineData("[]", "Invalid number of parameters received: 0")]
    [InlineData("\"chat\"", "Invalid number of parameters received: -1")]
    public void RefusedPayloads(string json, string message)
    {
        var e = Assert.Throws<SocketIOException>(() => new Parser().Parse(JsonNode.Parse(json)));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// For an object the keys play no part and the values are taken in order: {"a":"chat","b":"x"}
    /// gives the name chat and the data "x". Data stays JSON, so a string keeps its quotes, and it
    /// is null when there is one value.
    /// </summary>
    [Theory]
    [InlineData("""["chat"]""", "chat", null)]
    [InlineData("""["chat",{"m":"hi"}]""", "chat", """{"m":"hi"}""")]
    [InlineData("""["chat","hi"]""", "chat", "\"hi\"")]
    [InlineData("""{"a":"chat","b":"x"}""", "chat", "\"x\"")]
    public void ParsesEvents(string json, string name, string? data)
    {
        var ev = new Parser().Parse(JsonNode.Parse(json));
        Assert.Equal(name, ev.name);
        Assert.Equal(data, ev.data?.ToJsonString());
    }

    [Fact]
    public void TextForms()
    {
        var packet = new Packet(EnginePacketType.MESSAGE, SocketPacketType.EVENT, 0, "/", 4, JsonNode.Parse("""["a"]"""));
        Assert.Equal("""[Packet: enginePacketType=MESSAGE, socketPacketType=EVENT, attachments=0, nsp=/, id=4, json=["a"]]""", packet.ToString());
        // Also pins the defaults of an empty packet: UNKNOWN types, -1 for both numbers and "/" as
        // namespace. Null JSON prints as nothing.
        Assert.Equal("[Packet: enginePacketType=UNKNOWN, socketPacketType=UNKNOWN, attachments=-1, nsp=/, id=-1, json=]", new Packet().ToString());
        Assert.Equal("""[SocketIOEvent: name=chat, data={"m":1}]""", new SocketIOEvent("chat", JsonNode.Parse("""{"m":1}""")).ToString());
        Assert.Equal("[SocketIOEvent: name=chat, data=]", new SocketIOEvent("chat").ToString());
    }
}

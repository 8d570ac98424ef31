/*
 * Carries one packet's fields between the component and its encoder and decoder; the component
 * builds packets to send and switches on the two type fields of those it receives.
 */
using System.Text.Json.Nodes;

namespace Mirvane.Net;

/// <summary>One Engine.IO/Socket.IO packet, as sent or received in a WebSocket text message.</summary>
public class Packet
{
    public EnginePacketType enginePacketType = EnginePacketType.UNKNOWN;
    public SocketPacketType socketPacketType = SocketPacketType.UNKNOWN;
    public int attachments = -1;
    public string nsp = "/";
    /// <summary>Acknowledgement id; -1 for none.</summary>
    public int id = -1;
    /// <summary>
    /// HandleSocketPacket drops an EVENT or ACK whose json is null, so neither reaches its queue.
    /// </summary>
    public JsonNode? json;

    public Packet() { }

    /// <summary>
    /// Used for PING, PONG and CLOSE, where the other fields keep their defaults.
    /// </summary>
    public Packet(EnginePacketType enginePacketType) => this.enginePacketType = enginePacketType;

    public Packet(EnginePacketType enginePacketType, SocketPacketType socketPacketType, int attachments, string nsp, int id, JsonNode? json)
    {
        this.enginePacketType = enginePacketType;
        this.socketPacketType = socketPacketType;
        this.attachments = attachments;
        this.nsp = nsp;
        this.id = id;
        this.json = json;
    }

    public override string ToString() =>
        $"[Packet: enginePacketType={enginePacketType}, socketPacketType={socketPacketType}, attachments={attachments}, nsp={nsp}, id={id}, json={JsonText.Of(json)}]";
}

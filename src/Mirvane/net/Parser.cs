/*
 * Checks an event payload's shape and turns it into a named event; HandleSocketPacket calls it on
 * the receiving thread before queueing the result.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mirvane.Net;

/// <summary>EVENT payload (["name"] or ["name", data]) → <see cref="SocketIOEvent"/>.</summary>
public class Parser
{
    public SocketIOEvent Parse(JsonNode? json)
    {
        int count = JsonText.Count(json);
        if (count is < 1 or > 2) throw new SocketIOException("Invalid number of parameters received: " + count);

        JsonNode? first = JsonText.At(json!, 0);
        if (!JsonText.IsKind(first, JsonValueKind.String))
            throw new SocketIOException("Invalid parameter type. " + JsonText.KindName(first) + " received while expecting STRING");
        string name = first!.GetValue<string>();
        if (count == 1) return new SocketIOEvent(name);

        JsonNode? data = JsonText.At(json!, 1);
        // Data must be an object or a string, so ["score", 5] throws here, while ["score", "5"]
        // passes with its node handed on unconverted.
        if (!JsonText.IsKind(data, JsonValueKind.Object) && !JsonText.IsKind(data, JsonValueKind.String))
            throw new SocketIOException("Invalid argument type. " + JsonText.KindName(data) + " received");
        return new SocketIOEvent(name, data);
    }
}

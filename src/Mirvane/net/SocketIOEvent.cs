using System.Text.Json.Nodes;

namespace Mirvane.Net;

/// <summary>A named event received from the server, with its optional data.</summary>
public class SocketIOEvent
{
    public SocketIOEvent(string name) => this.name = name;

    public SocketIOEvent(string name, JsonNode? data)
    {
        this.name = name;
        this.data = data;
    }

    public string name { get; }

    public JsonNode? data { get; }

    public override string ToString() => $"[SocketIOEvent: name={name}, data={JsonText.Of(data)}]";
}

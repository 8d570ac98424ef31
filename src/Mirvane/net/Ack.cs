using System.Text.Json.Nodes;

namespace Mirvane.Net;

/// <summary>An acknowledgement callback waiting for the server's answer to one emitted packet.</summary>
public class Ack
{
    public int packetId;
    public DateTime time;
    private readonly Action<JsonNode?> action;

    public Ack(int packetId, Action<JsonNode?> action)
    {
        this.packetId = packetId;
        this.action = action;
        time = DateTime.Now;
    }

    public void Invoke(JsonNode? ev) => action.Invoke(ev);

    public override string ToString() => $"[Ack: packetId={packetId}, time={time}, action={action}]";
}

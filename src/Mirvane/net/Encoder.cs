/*
 * Builds the frame text by appending the packet's parts in wire order, starting with the engine
 * type digit. Only a MESSAGE carries more: socket type, attachment count, namespace, id and
 * payload.
 */
using System.Globalization;
using System.Text;

namespace Mirvane.Net;

/// <summary>Packet → frame text.</summary>
public class Encoder
{
    public string Encode(Packet packet)
    {
        try
        {
            var text = new StringBuilder();
            text.Append(((int)packet.enginePacketType).ToString(CultureInfo.InvariantCulture));
            if (packet.enginePacketType == EnginePacketType.MESSAGE)
            {
                text.Append(((int)packet.socketPacketType).ToString(CultureInfo.InvariantCulture));
                if (packet.socketPacketType is SocketPacketType.BINARY_EVENT or SocketPacketType.BINARY_ACK)
                    text.Append(packet.attachments.ToString(CultureInfo.InvariantCulture)).Append('-');
                // The comma ends the namespace, so "/chat" with id 12 gives "/chat,12"; the
                // default "/" is left out.
                if (!string.IsNullOrEmpty(packet.nsp) && packet.nsp != "/") text.Append(packet.nsp).Append(',');
                // A negative id means none, while 0 is a real id and is sent.
                if (packet.id >= 0) text.Append(packet.id.ToString(CultureInfo.InvariantCulture));
                if (packet.json != null)
                {
                    string json = JsonText.Print(packet.json);
                    if (json != "null") text.Append(json);
                }
            }
            return text.ToString();
        }
        catch (Exception e)
        {
            throw new SocketIOException("Packet encoding failed: " + packet, e);
        }
    }
}

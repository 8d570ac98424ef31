using System.Globalization;
using System.Text.Json.Nodes;
using Hearth.Logging;

namespace Mirvane.Net;

/// <summary>Frame text → packet. Binary attachments are not read: binary packets are not supported on receipt.</summary>
public class Decoder
{
    public Packet Decode(string text)
    {
        try
        {
            var packet = new Packet();
            int cursor = 0;
            packet.enginePacketType = (EnginePacketType)Digit(text, 0);
            if (packet.enginePacketType == EnginePacketType.MESSAGE)
            {
                packet.socketPacketType = (SocketPacketType)Digit(text, 1);
                cursor = 1;
            }
            if (text.Length <= 2) return packet;

            if (text[cursor + 1] == '/')
            {
                int comma = text.IndexOf(',', cursor + 1);
                int end = comma < 0 ? text.Length : comma;
                packet.nsp = text[(cursor + 1)..end];
                cursor = comma < 0 ? text.Length - 1 : comma;
            }

            // A namespace that ends the text leaves nothing to read here: that fails the decode.
            char next = text[cursor + 1];
            if (next != ' ' && IsDigit(next))
            {
                int start = cursor + 1, stop = start;
                while (stop < text.Length && IsDigit(text[stop])) stop++;
                packet.id = int.Parse(text.AsSpan(start, stop - start), NumberStyles.None, CultureInfo.InvariantCulture);
                cursor = stop - 1;
            }

            if (text.Length - (cursor + 1) >= 2)
            {
                try
                {
                    packet.json = JsonNode.Parse(text[(cursor + 1)..]);
                }
                catch (Exception e)
                {
                    // A broken payload is only logged: the packet still tells its type and id.
                    Debug.LogException(e);
                }
            }
            return packet;
        }
        catch (Exception e)
        {
            throw new SocketIOException("Packet decoding failed: " + text, e);
        }
    }

    private static bool IsDigit(char c) => c is >= '0' and <= '9';

    private static int Digit(string text, int index)
    {
        char c = text[index];
        if (!IsDigit(c)) throw new FormatException($"'{c}' at position {index} is not a packet type digit");
        return c - '0';
    }
}

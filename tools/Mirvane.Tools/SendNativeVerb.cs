/*
 * Sends one line of the form OBJECT|METHOD|ARGUMENT over a loopback TCP connection to a running
 * player. Run parses its arguments by itself, checks everything the line format forbids, and opens
 * the connection only when the message is complete. Bad input throws a ToolUsageException; a
 * socket error is reported with exit code 1.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Hearth.Player;

namespace Mirvane.Tools;

/// <summary>"send-native": one message to a running player's native message channel, as the Android side would send it.</summary>
public sealed class SendNativeVerb : IToolVerb
{
    public string Name => "send-native";

    public string Summary => "send a native-side message (object, method, argument) to a running player";

    public string Help => $$"""
        usage: Mirvane.Tools send-native --port N OBJECT METHOD ARGUMENT

        Sends one message to the native message channel of a player on this machine, which
        calls METHOD with ARGUMENT on the active scene object named OBJECT, on the player's
        main thread, as the Android side does. The player listens only when started with
        {{NativeMessageListener.PortSetting}}=N, and only on 127.0.0.1.

          --port N   the port the player listens on (required)
          --help     this text

        Example, a JSON message for the bridge to interpreted code:
          Mirvane.Tools send-native --port 7890 RegisterAndroidHelper CallHostAction \
            '{"eventName":"pay","args":"ok","className":"HotUpdateScripts.Shop","methodName":"OnNative"}'

        The message is one line: OBJECT and METHOD may not contain '|', and no part may hold a
        line break. Exit code 0 once sent; 1 when nothing listens; 2 for a bad command line.
        """;

    public int Run(string[] args)
    {
        var positional = new List<string>();
        string? portText = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Options and values may come in any order. Anything else starting with "--" is
            // refused, even where ARGUMENT is meant, whereas "-5" is taken as a value.
            if (args[i] == "--port")
            {
                // Steps over the value so that it is not counted as positional; a repeated --port
                // overrides the earlier one.
                if (++i >= args.Length) throw new ToolUsageException("option --port needs a value");
                portText = args[i];
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ToolUsageException($"unknown option {args[i]}");
            else positional.Add(args[i]);
        }
        if (portText == null) throw new ToolUsageException("option --port is required");
        // Digits only, so signs and spaces fail, and 0 is refused because it names no port to
        // connect to.
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
            throw new ToolUsageException($"--port needs a number from 1 to 65535, not '{portText}'");
        if (positional.Count != 3)
            throw new ToolUsageException($"expected OBJECT METHOD ARGUMENT, got {positional.Count} value(s)");
        var (target, method, argument) = (positional[0], positional[1], positional[2]);
        if (target.Length == 0 || method.Length == 0) throw new ToolUsageException("OBJECT and METHOD may not be empty");
        // '|' ends the first two fields, so it is barred there. ARGUMENT comes last and may
        // contain it.
        if (target.Contains('|') || method.Contains('|')) throw new ToolUsageException("OBJECT and METHOD may not contain '|'");
        // The newline marks the end of the message, so one inside a part would cut it short.
        if (positional.Any(p => p.Contains('\n') || p.Contains('\r'))) throw new ToolUsageException("a message is one line: no part may hold a line break");

        // Shop, OnPay and ok become "Shop|OnPay|ok" plus a newline, 14 bytes in all. An empty
        // ARGUMENT is allowed.
        byte[] line = Encoding.UTF8.GetBytes($"{target}|{method}|{argument}\n");
        // The limit is compared with UTF-8 bytes including the newline, so non-ASCII text reaches
        // it with fewer characters.
        if (line.Length > NativeMessageListener.MaxLineLength)
            throw new ToolUsageException($"the message is {line.Length} bytes; the channel takes at most {NativeMessageListener.MaxLineLength}");
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            using var stream = client.GetStream();
            stream.Write(line);
            stream.Flush();
            // Closes only the sending side, so the player sees the end of the data after the last
            // byte.
            client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException e)
        {
            Console.Error.WriteLine($"send-native: nothing takes messages on 127.0.0.1:{port} ({e.SocketErrorCode}); start the player with {NativeMessageListener.PortSetting}={port}.");
            return 1;
        }
        // No reply is read: success means the line was handed to the connection, not that the
        // player found the object or ran the method.
        Console.WriteLine($"sent {method} to {target} on 127.0.0.1:{port}");
        return 0;
    }
}

using Mirvane.TestSupport;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Mirvane.Core;
using Mirvane.Tests.HotRuntime;
using Mirvane.Tests.Services;

namespace Mirvane.Tests.Bridge;

/// <summary>Messages over Hearth's native message channel to the bridge, as a developer sends them from the tool.</summary>
[Collection(HotRuntimeEngineCollection.Name)]
public sealed class NativeChannelTests : IDisposable
{
    private readonly HotWorld _world = new(RegisterAndroidHelperTests.Source);
    private readonly DesktopNativeBridge _bridge = DesktopNativeBridge.Start(0);

    public void Dispose()
    {
        _bridge.Dispose();
        _world.Dispose();
    }

    private string Calls => _world.Static<string>("Game.Receiver", "Calls");

    private void FramesUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), what);
            _world.Frames(1);
            Thread.Sleep(2);
        }
    }

    private static (int Code, string Output) RunTool(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Mirvane.Tools.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "send-native did not finish");
        return (process.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void The_tool_sends_a_message_that_reaches_the_interpreted_method()
    {
        const string json = """{"eventName":"pay","args":"{\"sku\":7, \"note\":\"a|b\"}","className":"Game.Receiver","methodName":"OnStatic"}""";
        var (code, output) = RunTool("send-native", "--port", _bridge.Port.ToString(), DesktopNativeBridge.HelperObjectName, "CallHostAction", json);

        Assert.True(code == 0, output);
        FramesUntil(() => Calls != "", "the message did not arrive");
        Assert.Equal("static:pay={\"sku\":7, \"note\":\"a|b\"};", Calls);
    }

    [Theory]
    [InlineData(2, "expected OBJECT METHOD ARGUMENT", "--port", "7000", "OnlyObject")]
    [InlineData(2, "--port needs a number", "--port", "none", "a", "b", "c")]
    [InlineData(2, "may not contain '|'", "--port", "7000", "a|b", "m", "c")]
    [InlineData(2, "no part may hold a line break", "--port", "7000", "a", "m", "line\nbreak")]
    [InlineData(2, "option --port is required", "a", "m", "c")]
    public void The_tool_refuses_what_the_channel_cannot_carry(int expectedCode, string expected, params string[] args)
    {
        var (code, output) = RunTool(["send-native", .. args]);
        Assert.Equal(expectedCode, code);
        Assert.Contains(expected, output);
    }

    [Fact]
    public void The_tool_says_when_nothing_listens()
    {
        int port = _bridge.Port;
        _bridge.Dispose();
        var (code, output) = RunTool("send-native", "--port", port.ToString(), "a", "m", "c");
        Assert.Equal(1, code);
        Assert.Contains("MIRVANE_NATIVE_PORT=" + port, output);
    }

    [Fact]
    public void Random_lines_neither_crash_nor_stop_the_channel()
    {
        using var log = new LogCapture();
        var random = new Random(1234);
        const string valid = """{"eventName":"e","args":"a","className":"Game.Receiver","methodName":"OnStatic"}""";
        string[] objects = [DesktopNativeBridge.HelperObjectName, "Nobody", "", "RegisterAndroidHelper/x"];
        string[] methods = ["CallHostAction", "Missing", "", "Awake", "OnDestroy"];

        string RandomLine()
        {
            switch (random.Next(4))
            {
                case 0: // noise, with any bytes but the line end
                    var bytes = new byte[random.Next(0, 300)];
                    random.NextBytes(bytes);
                    return Encoding.Latin1.GetString(bytes).Replace('\n', ' ');
                case 1: // a valid message cut short or with characters changed
                    var chars = valid.ToCharArray();
                    for (int i = random.Next(1, 6); i > 0; i--) chars[random.Next(chars.Length)] = (char)random.Next(32, 127);
                    return $"{objects[0]}|CallHostAction|{new string(chars)[..random.Next(chars.Length)]}";
                case 2:
                    return $"{objects[random.Next(objects.Length)]}|{methods[random.Next(methods.Length)]}|{valid}";
                default:
                    return string.Join('|', Enumerable.Range(0, random.Next(0, 5)).Select(_ => objects[random.Next(objects.Length)]));
            }
        }

        using (var client = new TcpClient())
        {
            client.Connect(IPAddress.Loopback, _bridge.Port);
            var stream = client.GetStream();
            for (int i = 0; i < 2000; i++)
            {
                stream.Write(Encoding.UTF8.GetBytes(RandomLine() + "\n"));
                if (i % 50 == 0) _world.Frames(1);
            }
            stream.Write(Encoding.UTF8.GetBytes($"{objects[0]}|CallHostAction|{valid.Replace("\"a\"", "\"last\"")}\n"));
        }

        FramesUntil(() => Calls.EndsWith("static:e=last;", StringComparison.Ordinal), "the channel stopped serving");
        Assert.Empty(log.Exceptions);
    }
}

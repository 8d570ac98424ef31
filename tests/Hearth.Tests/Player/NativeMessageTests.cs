/*
 * Covers messages sent to scene objects as text lines of the form object|method|argument, handed
 * over directly or through a loopback TCP listener, and calls the other way through
 * NativeCall.Handler. Delivery only queues a message; a later Frame runs it, and the Host
 * behaviour then writes a journal entry. Tests that expect delivery therefore run frames before
 * they read the journal.
 */
using System.Net.Sockets;
using System.Text;
using Hearth.Core;
using Hearth.Player;
using Hearth.Tests.Core;

namespace Hearth.Tests.Player;

[Collection(EngineStateCollection.Name)]
public sealed class NativeMessageTests : EngineTest
{
    private sealed class Host : Behaviour
    {
        /// <summary>
        /// Invoked by method name through a message. Writing "null" makes a missing argument
        /// visible in the journal.
        /// </summary>
        private void CallHostAction(string argument) => Recorder.Journal.Add($"{name}.CallHostAction({argument ?? "null"})");
    }

    /// <summary>
    /// Only the first two separators split the line, so "x|y" arrives as one argument, and a line
    /// without a second separator passes null. The target may be a bare name, even of a child
    /// object, or a path from its parent.
    /// </summary>
    [Theory]
    [InlineData("Bridge|CallHostAction|{\"a\":1}", "Bridge.CallHostAction({\"a\":1})")]
    [InlineData("Bridge|CallHostAction|x|y", "Bridge.CallHostAction(x|y)")]
    [InlineData("Bridge|CallHostAction", "Bridge.CallHostAction(null)")]
    [InlineData("Root/Bridge|CallHostAction|p", "Bridge.CallHostAction(p)")]
    public void Lines_are_delivered_as_messages_on_the_main_thread(string line, string expected)
    {
        var root = new SceneObject("Root");
        var bridge = new SceneObject("Bridge");
        bridge.transform.SetParent(root.transform);
        bridge.AddComponent<Host>();
        Assert.True(NativeMessages.DeliverLine(line));
        Assert.Empty(TakeJournal()); // queued, not run on the caller's stack
        Frame();
        Assert.Equal([expected], TakeJournal());
    }

    /// <summary>
    /// Refusal is immediate: the return value and the warning are there without a frame.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("no separators")]
    [InlineData("|Method|arg")]
    [InlineData("Object||arg")]
    public void Malformed_lines_are_refused(string line)
    {
        Assert.False(NativeMessages.DeliverLine(line));
        Assert.Contains(Log.Warnings, w => w.Contains("Native message ignored"));
    }

    /// <summary>
    /// Off does carry a Host, so only its inactive state keeps it from answering. Each of the two
    /// messages adds one warning.
    /// </summary>
    [Fact]
    public void A_missing_or_inactive_target_is_reported()
    {
        var off = new SceneObject("Off");
        off.AddComponent<Host>();
        off.SetActive(false);
        NativeMessages.Deliver("Off", "CallHostAction", "a");
        NativeMessages.Deliver("Nobody", "CallHostAction", "b");
        Frame();
        Assert.Empty(TakeJournal());
        Assert.Equal(2, Log.Warnings.Count(w => w.Contains("no active scene object")));
    }

    [Fact]
    public void The_loopback_listener_delivers_each_line_and_drops_an_over_long_one()
    {
        new SceneObject("Bridge").AddComponent<Host>();
        using var listener = NativeMessageListener.Start(0);
        using (var client = new TcpClient())
        {
            client.Connect("127.0.0.1", listener.Port);
            var stream = client.GetStream();
            // One write carries two lines with different line ends, so the listener must split the
            // stream itself and keep the \r out of the argument. The character 一 takes several
            // bytes in UTF-8.
            stream.Write(Encoding.UTF8.GetBytes("Bridge|CallHostAction|一\r\nBridge|CallHostAction|two\n"));
            stream.Flush();
        }
        WaitForJournal(2);
        Assert.Equal(["Bridge.CallHostAction(一)", "Bridge.CallHostAction(two)"], TakeJournal());

        using (var client = new TcpClient())
        {
            client.Connect("127.0.0.1", listener.Port);
            var stream = client.GetStream();
            // The x's alone exceed the limit by 10, before the prefix is counted.
            stream.Write(Encoding.UTF8.GetBytes("Bridge|CallHostAction|" + new string('x', NativeMessageListener.MaxLineLength + 10) + "\n"));
            // The listener closes the connection; reading reaches its end.
            client.ReceiveTimeout = 5000;
            // Zero bytes mean the other side ended the stream. The 5 s timeout turns a connection
            // left open into a failed test instead of a hang.
            Assert.Equal(0, stream.Read(new byte[1]));
        }
        // Gives a wrongly queued message the chance to show itself.
        Frame();
        Assert.Empty(TakeJournal());
        Assert.Contains(Log.Warnings, w => w.Contains("longer than"));
    }

    /// <summary>
    /// An absent setting turns the listener off silently, while an unusable one, such as 70000
    /// above the highest port 65535, also warns. The word "free" is replaced by a real port number
    /// at run time.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("", false, false)]
    [InlineData("not-a-port", false, true)]
    [InlineData("70000", false, true)]
    [InlineData("free", true, false)]
    public void The_listener_is_off_unless_the_setting_names_a_port(string? setting, bool listening, bool warned)
    {
        if (setting == "free")
        {
            // Find a port that is free now.
            using var probe = NativeMessageListener.Start(0);
            // The probe is disposed at the end of this block, so its port is free again when the
            // listener under test starts.
            setting = probe.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        Environment.SetEnvironmentVariable(NativeMessageListener.PortSetting, setting);
        try
        {
            using var listener = NativeMessageListener.StartFromSetting();
            Assert.Equal(listening, listener != null);
            Assert.Equal(warned, Log.Warnings.Any(w => w.Contains(NativeMessageListener.PortSetting)));
            if (listener != null) Assert.Equal(setting, listener.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            // The variable belongs to the whole process, so it is removed even when an assertion
            // fails.
            Environment.SetEnvironmentVariable(NativeMessageListener.PortSetting, null);
        }
    }

    /// <summary>
    /// Runs frames because messages arrive from the listener at an unknown moment and only a frame
    /// delivers them. After 10 s it returns without failing, and the caller's assertion then shows
    /// what is missing.
    /// </summary>
    private void WaitForJournal(int entries)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Journal.Count < entries && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Frame();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// The first call relies on no handler being set, and its error must name the method. With a
    /// handler, class, method and argument arrive unchanged.
    /// </summary>
    [Fact]
    public void Native_calls_need_a_registered_platform()
    {
        var e = Assert.Throws<PlatformNotSupportedException>(() => NativeCall.CallStatic("com.example.PlayerActivity", "f_c", null));
        Assert.Contains("f_c", e.Message);
        string? seen = null;
        NativeCall.Handler = (cls, method, arg) => seen = $"{cls}.{method}({arg})";
        NativeCall.CallStatic("Activity", "f_c", "{}");
        Assert.Equal("Activity.f_c({})", seen);
    }
}

using Mirvane.TestSupport;
using Corrin.Runtime;
using Hearth.Core;
using Mirvane.Core;
using Mirvane.Tests.HotRuntime;
using Mirvane.Tests.Services;

namespace Mirvane.Tests.Bridge;

[Collection(HotRuntimeEngineCollection.Name)]
public sealed class RegisterAndroidHelperTests : IDisposable
{
    internal const string Source = """
        namespace Game
        {
            public class Receiver
            {
                public static string Calls = "";
                public string Name = "";
                public void OnNative(string eventName, string args) => Calls += Name + ":" + eventName + "=" + args + ";";
                public static void OnStatic(string eventName, string args) => Calls += "static:" + eventName + "=" + args + ";";
                public void Wrong(int count) => Calls += "wrong;";
                public static void Throws(string eventName, string args) => Check(args);
                private static void Check(string args) => throw new InvalidOperationException("bad payload " + args);
            }
            public class Special : Receiver { }
            public class Other { }
        }
        """;

    private readonly HotWorld _world = new(Source);
    private readonly RegisterAndroidHelper _helper = new SceneObject("RegisterAndroidHelper").AddComponent<RegisterAndroidHelper>();

    public void Dispose() => _world.Dispose();

    private string Calls => _world.Static<string>("Game.Receiver", "Calls");

    /// <summary>An active (or inactive) scene object whose adaptor stands for a new interpreted instance.</summary>
    private void Live(string className, string name, bool active = true)
    {
        var instance = _world.Domain.CreateInstance(_world.Domain.GetType(className)!);
        if (className != "Game.Other") instance.Type.ReflectionType.GetField("Name")!.SetValue(instance, name);
        var o = new SceneObject(name);
        o.AddComponent<TestAdaptor>().ILInstance = instance;
        o.SetActive(active);
    }

    private static string Message(string className, string methodName, string eventName = "pay", string args = "{\"sku\":1}") =>
        System.Text.Json.JsonSerializer.Serialize(new { eventName, args, className, methodName });

    [Fact]
    public void An_instance_method_is_called_once_on_each_live_instance_of_the_class_in_engine_order()
    {
        Live("Game.Receiver", "A");
        Live("Game.Other", "X");
        Live("Game.Special", "B");
        Live("Game.Receiver", "Hidden", active: false);

        _helper.CallHostAction(Message("Game.Receiver", "OnNative"));

        Assert.Equal("A:pay={\"sku\":1};B:pay={\"sku\":1};", Calls);
    }

    [Fact]
    public void A_static_method_is_called_once_with_or_without_live_instances()
    {
        _helper.CallHostAction(Message("Game.Receiver", "OnStatic", "login", ""));
        Live("Game.Receiver", "A");
        Live("Game.Receiver", "B");
        _helper.CallHostAction(Message("Game.Special", "OnStatic", "again", "x"));

        Assert.Equal("static:login=;static:again=x;", Calls);
    }

    [Theory]
    [InlineData("not json at all", "is not JSON of the expected shape")]
    [InlineData("[1, 2]", "is not JSON of the expected shape")]
    [InlineData("{\"eventName\": 5, \"args\": \"a\", \"className\": \"Game.Receiver\", \"methodName\": \"OnStatic\"}", "is not JSON of the expected shape")]
    [InlineData("{\"eventName\": \"e\", \"args\": \"a\"", "is not JSON of the expected shape")]
    [InlineData("", "the message is empty")]
    [InlineData("{}", "lacks eventName, args, className, methodName")]
    [InlineData("{\"eventName\": \"e\", \"className\": \"Game.Receiver\", \"methodName\": \"OnStatic\"}", "lacks args")]
    [InlineData("{\"eventName\": \"e\", \"args\": \"a\", \"className\": \"Game.Nobody\", \"methodName\": \"OnStatic\"}", "has no class Game.Nobody")]
    [InlineData("{\"eventName\": \"e\", \"args\": \"a\", \"className\": \"Game.Receiver\", \"methodName\": \"Missing\"}", "class Game.Receiver has no method Missing")]
    [InlineData("{\"eventName\": \"e\", \"args\": \"a\", \"className\": \"Game.Receiver\", \"methodName\": \"Wrong\"}", "Game.Receiver.Wrong must take (string eventName, string args)")]
    public void A_message_that_cannot_be_delivered_is_one_error_line_and_calls_nothing(string message, string expected)
    {
        Live("Game.Receiver", "A");
        using var log = new LogCapture();

        _helper.CallHostAction(message);

        Assert.Equal("", Calls);
        var line = Assert.Single(log.Messages);
        Assert.Equal(Hearth.Logging.LogType.Error, line.Type);
        Assert.Contains(RegisterAndroidHelper.LogTag, line.Text);
        Assert.Contains(expected, line.Text);
    }

    [Fact]
    public void An_instance_method_without_live_instances_is_a_warning()
    {
        using var log = new LogCapture();
        _helper.CallHostAction(Message("Game.Receiver", "OnNative"));
        Assert.Equal("", Calls);
        Assert.Contains("no live Game.Receiver exists", Assert.Single(log.Messages).Text);
    }

    [Fact]
    public void An_exception_in_the_called_method_is_logged_with_its_interpreted_stack_and_later_messages_still_arrive()
    {
        using var log = new LogCapture();
        _helper.CallHostAction(Message("Game.Receiver", "Throws", "e", "oops"));
        _helper.CallHostAction(Message("Game.Receiver", "OnStatic", "after", "ok"));

        var error = Assert.Single(log.Errors);
        Assert.Contains("InvalidOperationException: bad payload oops", error);
        Assert.Contains("Game.Receiver.Check", error);
        Assert.Contains("Game.cs:", error);
        Assert.Equal("static:after=ok;", Calls);
    }

    [Fact]
    public void Without_a_loaded_code_package_nothing_is_called()
    {
        InitMirvane.Appdomain = null;
        using var log = new LogCapture();
        _helper.CallHostAction(Message("Game.Receiver", "OnStatic"));
        Assert.Contains("no code package is loaded", Assert.Single(log.Errors));
    }
}

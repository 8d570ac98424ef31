using Hearth.Core;
using Mirvane.Core;
using Mirvane.Tests.Bridges;
using Mirvane.Tests.HotRuntime;

namespace Mirvane.Tests.Bridge;

/// <summary>The bridge over interpreted behaviours added as the game adds them: through the shell's adaptors and redirections.</summary>
[Collection(HotRuntimeEngineCollection.Name)]
public sealed class RegisterAndroidHelperAdaptorTests
{
    private const string Source = """
        using Hearth.Core;
        namespace Game
        {
            public class Shop : Behaviour
            {
                public static string Calls = "";
                public void OnNative(string eventName, string args) => Calls += sceneObject.name + ":" + eventName + "=" + args + ";";
            }
            public static class Scenario
            {
                public static void Open(SceneObject go) => go.AddComponent<Shop>();
            }
        }
        """;

    [Fact]
    public void An_instance_method_reaches_each_interpreted_behaviour_on_an_active_object()
    {
        using var world = new BridgeWorld(Source);
        foreach (var name in new[] { "First", "Second", "Closed" })
            world.Domain.Invoke("Game.Scenario", "Open", null, new SceneObject(name));
        SceneObject.Find("Closed")!.SetActive(false);
        var helper = new SceneObject("RegisterAndroidHelper").AddComponent<RegisterAndroidHelper>();
        world.Frames(1);

        helper.CallHostAction("""{"eventName":"buy","args":"gem","className":"Game.Shop","methodName":"OnNative"}""");

        Assert.Equal("First:buy=gem;Second:buy=gem;", world.Domain.GetType("Game.Shop")!.ReflectionType.GetField("Calls")!.GetValue(null));
    }
}

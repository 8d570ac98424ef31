/*
 * Checks messages sent by method name: which objects and behaviours receive them, how an argument
 * is matched to the receiving method, and what is logged when nobody receives or a receiver
 * throws. Tree builds a small hierarchy with one inactive branch, the receivers write to the
 * shared journal, and the tests compare the journal and the logged errors.
 */
using Hearth.Core;

namespace Hearth.Tests.Core;

[Collection(EngineStateCollection.Name)]
public sealed class MessageTests : EngineTest
{
    /// <summary>
    /// The methods are private and nothing calls them directly; they are reached by name alone, so
    /// renaming one breaks the tests that send it.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        private void Ping() => Recorder.Journal.Add($"{name}.Ping()");
        private void Echo(string text) => Recorder.Journal.Add($"{name}.Echo({text ?? "null"})");
        private void Count(int n) => Recorder.Journal.Add($"{name}.Count({n})");
        private void Fail() => throw new InvalidOperationException("receiver broke");
    }

    private sealed class Other : Behaviour
    {
        private void Ping() => Recorder.Journal.Add($"{name}.Other.Ping()");
    }

    // root ─ mid ─ leaf ; root ─ off (inactive)
    private (SceneObject Root, SceneObject Mid, SceneObject Leaf, SceneObject Off) Tree()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        var off = new SceneObject("off");
        mid.transform.SetParent(root.transform);
        leaf.transform.SetParent(mid.transform);
        off.transform.SetParent(root.transform);
        off.SetActive(false);
        // The inactive object gets a receiver as well, so silence from it is due to its inactive
        // state and not to a missing method.
        foreach (var o in new[] { root, mid, leaf, off }) o.AddComponent<Receiver>();
        return (root, mid, leaf, off);
    }

    [Theory]
    [InlineData("send", new[] { "mid.Ping()" })]
    [InlineData("up", new[] { "mid.Ping()", "root.Ping()" })]
    [InlineData("broadcast", new[] { "mid.Ping()", "leaf.Ping()" })]
    public void Messages_reach_the_object_its_ancestors_or_its_active_descendants(string kind, string[] expected)
    {
        // Sending starts at mid because it has both an ancestor and a descendant, which lets the
        // three kinds give different results.
        var (_, mid, _, _) = Tree();
        switch (kind)
        {
            case "send": mid.SendMessage("Ping"); break;
            case "up": mid.SendMessageUpwards("Ping"); break;
            default: mid.BroadcastMessage("Ping"); break;
        }
        Assert.Equal(expected, TakeJournal());
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Values_pick_the_one_parameter_form_and_every_behaviour_of_the_object_receives()
    {
        var obj = new SceneObject("o");
        obj.AddComponent<Receiver>();
        obj.AddComponent<Other>();
        obj.SendMessage("Echo", "hi");
        // A null passed as the value still counts as an argument, so Echo is called and writes
        // "null".
        obj.SendMessage("Echo", (object?)null);
        obj.SendMessage("Count", 7);
        obj.SendMessage("Ping", 42); // a value for a parameterless receiver is dropped
        // Sending through a component addresses its whole object: Other has no Echo, but Receiver
        // beside it does. With no value given, the string parameter arrives as null.
        obj.GetComponent<Other>()!.SendMessage("Echo");
        Assert.Equal(["o.Echo(hi)", "o.Echo(null)", "o.Count(7)", "o.Ping()", "o.Other.Ping()", "o.Echo(null)"], TakeJournal());
    }

    [Fact]
    public void A_message_nobody_takes_is_an_error_only_when_a_receiver_is_required()
    {
        var (root, _, _, off) = Tree();
        root.SendMessage("Nobody", SendMessageOptions.DontRequireReceiver);
        Assert.Empty(Log.Errors);
        root.SendMessage("Nobody");
        off.SendMessage("Ping"); // inactive: not delivered
        // The two errors are the second "Nobody" and the "Ping" to the inactive object, which
        // counts as having no receiver.
        Assert.Equal(2, Log.Errors.Count(e => e.Contains("has no receiver")));
        Assert.Empty(TakeJournal());
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_delivery_goes_on()
    {
        var (root, _, _, _) = Tree();
        root.BroadcastMessage("Fail");
        // Root, mid and leaf each throw once, so a failure does not end the broadcast. The
        // inactive object would have made it four.
        Assert.Equal(3, Log.Errors.Count(e => e.Contains("receiver broke")));
    }
}

/*
 * Checks how SendEngineEvent finds and calls handlers on behaviours by event name and arguments.
 * Listener behaviours write their calls to the shared journal, and the tests compare that journal
 * with the number of handlers reported. Further tests cover which events a disabled or inactive
 * receiver gets, what happens when a handler throws, which requests are refused, and whether the
 * tables in EngineEvents match.
 */
using Hearth.Core;

namespace Hearth.Tests.Core;

[Collection(EngineStateCollection.Name)]
public sealed class EngineEventTests : EngineTest
{
    private class Listener : Behaviour
    {
        private void OnMouseDown() => Recorder.Journal.Add($"{name}.OnMouseDown");
        private void OnTriggerEnter(object other) => Recorder.Journal.Add($"{name}.OnTriggerEnter({other})");
        private void OnAudioFilterRead(float[] data, int channels) => Recorder.Journal.Add($"{name}.OnAudioFilterRead({data.Length},{channels})");
        // Not a handler of the one-argument event: the argument type does not fit.
        private void OnJointBreak(string force) => Recorder.Journal.Add($"{name}.OnJointBreak({force})");
    }

    /// <summary>
    /// Declares one handler of its own and inherits the private ones of Listener. Ordinary
    /// reflection on a derived type does not return private base methods, so the deliveries below
    /// depend on the lookup walking up the base types.
    /// </summary>
    private sealed class DerivedListener : Listener
    {
        protected void OnPreRender() => Recorder.Journal.Add($"{name}.OnPreRender");
    }

    private sealed class Failing : Behaviour
    {
        private void OnMouseDown() => throw new InvalidOperationException("handler failed");
    }

    /// <summary>
    /// Rows hold the event, its arguments and the expected journal, whose length is also the
    /// expected handler count. For OnJointBreak the float 1.5 does not fit the string parameter, so
    /// nothing is called, the count is 0 and no error is logged; OnGUI simply has no handler.
    /// </summary>
    public static TheoryData<string, object?[], string[]> Deliveries => new()
    {
        { "OnMouseDown", [], ["L.OnMouseDown"] },
        { "OnTriggerEnter", ["box"], ["L.OnTriggerEnter(box)"] },
        { "OnAudioFilterRead", [new float[8], 2], ["L.OnAudioFilterRead(8,2)"] },
        { "OnJointBreak", [1.5f], [] },
        { "OnPreRender", [], ["L.OnPreRender"] },
        { "OnGUI", [], [] },
    };

    [Theory]
    [MemberData(nameof(Deliveries))]
    public void An_event_reaches_the_handler_of_its_name_and_arguments(string eventName, object?[] args, string[] expected)
    {
        var obj = new SceneObject("L");
        obj.AddComponent<DerivedListener>();
        int handled = obj.SendEngineEvent(eventName, args);
        Assert.Equal(expected, TakeJournal());
        Assert.Equal(expected.Length, handled);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Disabled_behaviours_get_contact_events_only_and_inactive_objects_get_none()
    {
        var obj = new SceneObject("L");
        var listener = obj.AddComponent<Listener>();
        listener.enabled = false;
        Assert.False(listener.SendEngineEvent("OnMouseDown"));
        // The cast passes one null argument rather than a null argument array. The handler formats
        // that null as nothing, which gives "OnTriggerEnter()".
        Assert.True(listener.SendEngineEvent("OnTriggerEnter", (object?)null));
        Assert.Equal(["L.OnTriggerEnter()"], TakeJournal());

        listener.enabled = true;
        obj.SetActive(false);
        // Inactivity blocks even the contact event that the disabled behaviour received above.
        Assert.Equal(0, obj.SendEngineEvent("OnMouseDown"));
        Assert.Equal(0, obj.SendEngineEvent("OnTriggerEnter", "box"));
        Assert.Empty(TakeJournal());
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_later_behaviours_still_get_the_event()
    {
        var obj = new SceneObject("L");
        obj.AddComponent<Failing>();
        obj.AddComponent<Listener>();
        // A handler that throws still counts as handled, so the result is 2 while the journal has
        // one entry.
        Assert.Equal(2, obj.SendEngineEvent("OnMouseDown"));
        Assert.Equal(["L.OnMouseDown"], TakeJournal());
        Assert.Contains(Log.Errors, e => e.Contains("handler failed"));
    }

    [Theory]
    [InlineData("OnMouseDownn", 0)]    // not an engine event
    [InlineData("OnDestroy", 0)]       // the engine delivers it itself
    [InlineData("OnApplicationPause", 1)]
    [InlineData("OnRenderImage", 1)]   // two arguments expected
    [InlineData("OnMouseDown", 1)]
    public void Events_that_cannot_be_raised_so_are_refused(string eventName, int argumentCount)
    {
        var obj = new SceneObject("L");
        obj.AddComponent<Listener>();
        // The values stay null, since the refusal rests on the name and the number of arguments:
        // OnMouseDown takes none, so one is already too many.
        var args = new object?[argumentCount];
        Assert.Throws<ArgumentException>(() => obj.SendEngineEvent(eventName, args));
        Assert.Empty(TakeJournal());
    }

    [Fact]
    public void The_event_tables_and_handler_queries_agree()
    {
        Assert.Equal(34, EngineEvents.NoArgument.Count);
        Assert.Equal(19, EngineEvents.OneArgument.Count);
        Assert.Equal(2, EngineEvents.ArgumentCount("OnRenderImage"));
        // -1 means the name is not in the event tables; Update is a frame callback, not an event.
        Assert.Equal(-1, EngineEvents.ArgumentCount("Update"));
        Assert.True(EngineEvents.HasHandler(typeof(DerivedListener), "OnMouseDown"));
        // A handler declared on the subclass does not count for its base type.
        Assert.False(EngineEvents.HasHandler(typeof(Listener), "OnPreRender"));
        // Events the engine delivers itself are refused by SendEngineEvent but must still have a
        // known argument count.
        Assert.All(EngineEvents.DeliveredByLifecycle, n => Assert.NotEqual(-1, EngineEvents.ArgumentCount(n)));
    }
}

/*
 * Provides the behaviours that tests attach to see which callbacks the engine makes and when. All
 * three write to one static list, so entries from different objects appear in the order they
 * happened, and the list must be emptied between checks. The two narrower recorders repeat their
 * methods instead of deriving from Recorder, because the engine also calls private callbacks found
 * on base classes and would then record everything.
 */
using Hearth.Core;

namespace Hearth.Tests.Core;

/// <summary>A behaviour that writes every lifecycle callback it gets into <see cref="Journal"/> as "object.Callback".</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();

    /// <summary>
    /// The object's name is read at the time of the call, so entries tell objects apart only when
    /// tests name them differently.
    /// </summary>
    protected void Note(string what) => Journal.Add($"{name}.{what}");

    private void Awake() => Note("Awake");
    private void OnEnable() => Note("OnEnable");
    private void Start() => Note("Start");
    private void FixedUpdate() => Note("FixedUpdate");
    private void Update() => Note("Update");
    private void LateUpdate() => Note("LateUpdate");
    private void OnDisable() => Note("OnDisable");
    private void OnDestroy() => Note("OnDestroy");
    private void OnApplicationQuit() => Note("OnApplicationQuit");
    private void OnApplicationPause(bool paused) => Note($"OnApplicationPause({paused})");
    private void OnApplicationFocus(bool focused) => Note($"OnApplicationFocus({focused})");
}

/// <summary>Records only the lifecycle order callbacks (no per-frame ones), for activation tests.</summary>
public class LifecycleRecorder : Behaviour
{
    private void Awake() => Recorder.Journal.Add($"{name}.Awake");
    private void OnEnable() => Recorder.Journal.Add($"{name}.OnEnable");
    private void Start() => Recorder.Journal.Add($"{name}.Start");
    private void OnDisable() => Recorder.Journal.Add($"{name}.OnDisable");
    private void OnDestroy() => Recorder.Journal.Add($"{name}.OnDestroy");
}

/// <summary>Records updates only.</summary>
public class UpdateRecorder : Behaviour
{
    /// <summary>
    /// Lets a test act in the middle of the update pass. It runs after the entry is written and
    /// receives the recorder itself, so a hook can remove itself.
    /// </summary>
    public Action<UpdateRecorder>? OnUpdate;
    private void Update()
    {
        Recorder.Journal.Add($"{name}.Update");
        OnUpdate?.Invoke(this);
    }
    private void LateUpdate() => Recorder.Journal.Add($"{name}.LateUpdate");
}

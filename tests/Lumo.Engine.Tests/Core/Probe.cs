/*
 * Helpers that turn engine behaviour into lists of text a test can compare. Probe notes each
 * life-cycle call as "label.call", and several probes given one journal record their order
 * relative to each other. Steps does the same for a coroutine, with the frame in which each wait
 * ended.
 */
using System.Collections;
using Lumo.Engine;

namespace Lumo.Engine.Tests;

/// <summary>A component that writes its life-cycle calls into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal = new();
    public string Label = "";
    public Action<Probe>? OnAwake;
    public GameObject? Buddy;

    private void Note(string call) => Journal.Add($"{Label}.{call}");
    /// <summary>
    /// The note comes before the hook, so "Awake" is recorded even when the hook destroys the
    /// object.
    /// </summary>
    protected internal override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A component whose only job is to own routines.</summary>
internal sealed class Owner : Component
{
}

internal static class Routines
{
    /// <summary>
    /// Nothing runs before the first step, "begin" included. Pass several nulls or none: a single
    /// bare null arrives as a null array, and the loop would throw.
    /// </summary>
    public static IEnumerator Steps(Engine engine, List<string> log, params object?[] yields)
    {
        log.Add("begin");
        foreach (var y in yields)
        {
            yield return y;
            // Reached only when the engine resumes the routine, so the number is the frame in
            // which the wait ended.
            log.Add($"after {Describe(y)} @{engine.Clock.FrameCount}");
        }
        log.Add("end");
    }

    private static string Describe(object? y) => y switch
    {
        null => "null",
        WaitSeconds s => $"{s.Seconds}s",
        _ => y.GetType().Name,
    };
}

using System.Collections;
using Kolvo.Engine;

namespace Kolvo.Engine.Tests;

internal static class TestHosts
{
    /// <summary>A headless host at 10 frames a second, so times in seconds map to whole frames.</summary>
    public static Host New(float frameTime = 0.1f, string? dataFolder = null, Action<Engine>? setup = null, int? firstScene = null)
    {
        Log.Quiet = true; // tests read their own captures; the console would only show deliberate failures
        return new Host(new HostOptions { FrameTime = frameTime, DataFolder = dataFolder, Setup = setup, FirstScene = firstScene });
    }
}

/// <summary>Writes every lifecycle call it gets to a shared journal, tagged with its label.</summary>
internal class Recorder : Behaviour
{
    public List<string> Journal = new();
    public string Label = "?";
    public Action<Recorder>? OnUpdate;

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A bare behaviour to host routines and delayed calls.</summary>
internal sealed class RoutineHost : Behaviour
{
    public int Calls;
    public List<string> Journal = new();

    public void Ping() { Calls++; Journal.Add("Ping@" + Time.FrameCount); }
    public void Boom() => throw new InvalidOperationException("boom");

    public Routine Run(IEnumerator body) => StartRoutine(body);
}

internal static class JournalExtensions
{
    public static void Add(this List<string> journal, Behaviour who, string what) => journal.Add($"{who.Name}.{what}");
}

using Kolvo.Engine;
using Kolvo.Platform;
using Kolvo.Platform.Analytics;

namespace Kolvo.Game.Tests;

/// <summary>A real score column (cells without texts) whose cells the test sets row by row.</summary>
internal sealed class TestColumn
{
    private readonly ScoreColumn column = new GameObject("ScoreColumn_1").AddComponent<ScoreColumn>();

    /// <summary>A sheet with every row of the dice count, all open.</summary>
    public static TestColumn Sheet(bool fiveDice)
    {
        var test = new TestColumn();
        foreach (var row in fiveDice ? KolvoGame.ROW_5_DICE_GAME : KolvoGame.ROW_6_DICE_GAME) test.Add(row);
        return test;
    }

    private ScoreCell Add(KolvoPadRows row) =>
        column.AddScoreRow(row, 0, new GameObject(row.ToString()), Color.Black, Color.White, null, null, null);

    public TestColumn Commit(KolvoPadRows row, int score)
    {
        var cell = column.GetScoreRow(row) ?? Add(row);
        cell.score = score;
        cell.locked = true;
        return this;
    }

    public TestColumn CommitUpper(params int[] scores)
    {
        for (int i = 0; i < scores.Length; i++) Commit((KolvoPadRows)i, scores[i]);
        return this;
    }

    public ScoreCell? GetScoreRow(KolvoPadRows row) => column.GetScoreRow(row);

    public static implicit operator ScoreColumn(TestColumn test) => test.column;
}

internal sealed class RecordingAnalytics : IMobileAnalytics, IEngineAnalytics
{
    public readonly List<(string Name, AnalyticsParameter[] Parameters)> Mobile = new();
    public readonly List<(string Name, IDictionary<string, object?>? Data)> Engine = new();

    public bool Enabled { get; set; } = true;
    /// <summary>What the dependency check answers; a task that never completes keeps the analytics facade from ever being ready.</summary>
    public Task<DependencyStatus> Dependencies { get; set; } = Task.FromResult(DependencyStatus.Available);
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Dependencies;
    public void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());
    public void LogEvent(string name, params AnalyticsParameter[] parameters) => Mobile.Add((name, parameters));
    public void LogEvent(string name, string parameterName, string value) => LogEvent(name, new AnalyticsParameter(parameterName, value));
    public void LogEvent(string name, string parameterName, long value) => LogEvent(name, new AnalyticsParameter(parameterName, value));
    public void LogEvent(string name, string parameterName, double value) => LogEvent(name, new AnalyticsParameter(parameterName, value));
    public void SetUserProperty(string name, string? value) { }
    public AnalyticsResult CustomEvent(string name) => CustomEvent(name, null);
    public AnalyticsResult CustomEvent(string name, IDictionary<string, object?>? eventData)
    {
        Engine.Add((name, eventData));
        return AnalyticsResult.Ok;
    }

    /// <summary>A mobile SDK whose dependency check never answers, so the analytics facade never gets ready.</summary>
    public static RecordingAnalytics NeverReady()
    {
        var recorder = Install();
        recorder.Dependencies = new TaskCompletionSource<DependencyStatus>().Task;
        return recorder;
    }

    /// <summary>Puts itself in place of both services of the running engine.</summary>
    public static RecordingAnalytics Install()
    {
        var recorder = new RecordingAnalytics();
        PlatformServices.Current.MobileAnalytics = recorder;
        PlatformServices.Current.EngineAnalytics = recorder;
        return recorder;
    }
}

internal static class Dice
{
    /// <summary>"33355" gives Three, Three, Three, Five, Five.</summary>
    public static DiceValue[] Parse(string faces) => faces.Select(c => (DiceValue)(c - '0')).ToArray();
}

/// <summary>Keeps test output short; every test reads its own thread's capture.</summary>
public abstract class QuietLogTest
{
    protected QuietLogTest() => Log.Quiet = true;
}

/// <summary>A headless engine per test, frames of 0.1 s, and matches made the way the game scene makes them.</summary>
public abstract class MatchTest : IDisposable
{
    protected readonly Host host;

    protected MatchTest()
    {
        Log.Quiet = true;
        host = new Host(new HostOptions { FrameTime = 0.1f });
    }

    /// <summary>Saves the set-up as the set-up screen would, then adds the match component, which reloads it.</summary>
    protected static KolvoGame NewGame(Action<KolvoGameConfig>? setUp = null)
    {
        var config = KolvoGameConfig.LazyInstantiate();
        setUp?.Invoke(config);
        config.SaveConfig();
        return new GameObject("KolvoGame").AddComponent<KolvoGame>();
    }

    public virtual void Dispose() => host.Dispose();
}

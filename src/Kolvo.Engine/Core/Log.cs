namespace Kolvo.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The game's log. Process-wide sinks (the console by default) plus, per thread, captures that tests open
/// so parallel tests each read only their own lines.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static ILogSink[] sinks = { new ConsoleLogSink() };
    [ThreadStatic] private static List<ILogSink>? captures;

    /// <summary>Whether lines also go to the process-wide sinks; tests turn the console off to keep output short.</summary>
    public static bool Quiet { get; set; }

    public static void AddSink(ILogSink sink) { lock (gate) sinks = sinks.Append(sink).ToArray(); }
    public static void RemoveSink(ILogSink sink) { lock (gate) sinks = sinks.Where(s => s != sink).ToArray(); }

    /// <summary>Collects the lines written on this thread until disposed.</summary>
    public static Capture StartCapture()
    {
        var sink = new MemoryLogSink();
        (captures ??= new()).Add(sink);
        return new Capture(sink);
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string? context = null) =>
        Write(LogLevel.Error, (context is null ? "" : context + ": ") + ex);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        var local = captures;
        if (local is not null)
            foreach (var c in local) c.Write(entry);
        if (Quiet) return;
        foreach (var s in sinks) s.Write(entry);
    }

    public sealed class Capture : IDisposable
    {
        public MemoryLogSink Sink { get; }
        internal Capture(MemoryLogSink sink) => Sink = sink;
        public IReadOnlyList<LogEntry> Entries => Sink.Entries;
        public bool Contains(string text) => Sink.Contains(text);
        public bool Contains(LogLevel level, string text) => Sink.Contains(level, text);
        public IEnumerable<string> Lines(LogLevel level) => Sink.Lines(level);
        public void Dispose() => captures?.Remove(Sink);
    }
}

/*
 * Collects log entries in a list, with one lock around each access to it. Reads go through
 * Entries, which copies the list, so a search or a lazy Lines query works on a snapshot that later
 * writes and Clear don't change.
 */
namespace Kolvo.Engine;

/// <summary>Keeps every line in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();
    private readonly object gate = new();

    public IReadOnlyList<LogEntry> Entries { get { lock (gate) return entries.ToArray(); } }
    public IEnumerable<string> Lines(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);
    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));
    public bool Contains(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));
    public void Clear() { lock (gate) entries.Clear(); }

    public void Write(in LogEntry entry) { lock (gate) entries.Add(entry); }
}

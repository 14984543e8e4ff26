namespace Kolvo.Engine;

/// <summary>Lines written to the console, coloured by level: errors and warnings to stderr.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        switch (entry.Level)
        {
            case LogLevel.Error: Console.Error.WriteLine("ERROR " + entry.Message); break;
            case LogLevel.Warning: Console.Error.WriteLine("WARN  " + entry.Message); break;
            default: Console.WriteLine(entry.Message); break;
        }
    }
}

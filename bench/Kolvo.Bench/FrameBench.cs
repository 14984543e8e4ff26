namespace Kolvo.Bench;

public static class FrameBench
{
    public static void Run() => Console.WriteLine("frame: not yet");
}

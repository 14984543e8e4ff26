using System.Collections;
using System.Diagnostics;
using Kolvo.Engine;

namespace Kolvo.Bench;

/// <summary>Headless frame cost of objects that each update every frame and run a routine.</summary>
public static class FrameBench
{
    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
        protected override void Start() => StartRoutine(Tick());

        private IEnumerator Tick()
        {
            while (true)
            {
                Angle *= 0.999f;
                yield return null;
            }
        }
    }

    public static void Run()
    {
        Log.Quiet = true;
        Console.WriteLine("frame: headless frame cost, each object with an every-frame component and a running routine");
        var counts = new[] { 300, 1_000, 10_000 };
        // one untimed pass over every size first: tiered compilation and its background promotions settle at
        // different times for each size, and a first small measurement otherwise reads the unsettled code
        foreach (var count in counts) Measure(count, print: false);
        foreach (var count in counts) Measure(count, print: true);
    }

    private static void Measure(int count, bool print)
    {
        {
            using var host = new Host(new HostOptions { FrameTime = 1f / 60f });
            for (var i = 0; i < count; i++) new GameObject("Spinner " + i).AddComponent<Spinner>();
            host.Step(120); // warm-up: starts, JIT, list growth
            var best = double.MaxValue;
            const int frames = 600;
            for (var rep = 0; rep < 5; rep++)
            {
                var sw = Stopwatch.StartNew();
                host.Step(frames);
                sw.Stop();
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1e6 / frames);
            }
            var routines = host.Engine.RunningRoutineCount;
            if (print) Console.WriteLine($"frame: {count,6} objects: {best / 1000.0,9:F1} us/frame, {best / count,6:F1} ns/object/frame ({routines} routines)");
        }
    }
}

using Kolvo.Bench;

// Benchmarks print their figures; they never fail a build.
var which = args.Length > 0 ? args[0] : "all";
if (which == "window-run")
{
    MatchSceneBench.RunChild(args); // one window run of the match benchmark, in a process of its own
    return 0;
}
var benches = new Dictionary<string, Action>
{
    ["frame"] = FrameBench.Run,
    ["scoring"] = ScoringBench.Run,
    ["computer"] = ComputerMatchBench.Run,
    ["3d"] = ThreeDBench.Run,
    ["ui"] = UiBench.Run,
    ["match"] = MatchSceneBench.Run,
    ["match-window"] = MatchSceneBench.RunWindow,
    ["startup"] = StartupBench.Run,
    ["title"] = TitleBench.Run,
    ["server-startup"] = ServerStartupBench.Run,
    ["rooms"] = RoomBench.Run,
    ["online"] = OnlineBench.Run,
    ["online-match"] = OnlineMatchBench.Run,
    ["cloud"] = CloudBench.Run,
    ["analytics"] = AnalyticsBench.Run,
    ["moregames"] = MoreGamesBench.Run,
    ["highscores"] = HighscoreBench.Run,
    ["cloud-signin"] = SignInBench.Run,
};
if (which == "all")
{
    foreach (var (name, b) in benches)
        if (name != "match-window") b(); // part of "match"
    return 0;
}
if (!benches.TryGetValue(which, out var run))
{
    Console.Error.WriteLine($"unknown benchmark '{which}'; choose one of: all, {string.Join(", ", benches.Keys)}");
    return 2;
}
run();
return 0;

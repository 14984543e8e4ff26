using System.Text.Json;

namespace Kolvo.Smoke;

/// <summary>
/// A hot-seat set-up written into a data folder before the game starts, as the set-up screen would have stored it:
/// the seats ("human" or "ai") with an avatar and a name each, five dice under the EU rules.
/// </summary>
internal static class StoredSetup
{
    // catalogue indices and names of the game's first people and robots
    private static readonly (int Icon, string Name)[] People = { (0, "Alex"), (1, "Maria"), (2, "Ivan"), (3, "Sofia") };
    private static readonly (int Icon, string Name)[] Robots = { (11, "Robo (Robot)"), (12, "Gizmo (Robot)"), (13, "Bolt (Robot)"), (14, "Chip (Robot)") };

    public static void Write(string dataFolder, params string[] seats) => Write(dataFolder, new Dictionary<string, int>(), seats);

    /// <summary>As <see cref="Write(string, string[])"/>, with further preference integers beside the set-up.</summary>
    public static void Write(string dataFolder, IReadOnlyDictionary<string, int> moreInts, params string[] seats)
    {
        Directory.CreateDirectory(dataFolder);
        var ints = new Dictionary<string, int>
        {
            ["KolvoGameConfig.networkGame"] = 0,
            ["KolvoGameConfig.isFiveDiceGame"] = 1,
            ["KolvoGameConfig.isUsRules"] = 0,
            ["KolvoGameConfig.numberOfPlayers"] = seats.Length,
            ["KolvoGameConfig.coinsBet"] = 0,
        };
        var strings = new Dictionary<string, string>();
        int people = 0, robots = 0;
        for (var i = 0; i < 4; i++)
        {
            var ai = i >= seats.Length || seats[i] == "ai";
            var (icon, name) = ai ? Robots[robots++] : People[people++];
            ints["KolvoGameConfig.playerType" + i] = ai ? 1 : 0;
            ints["KolvoGameConfig.playerIcons_" + i] = icon;
            strings["KolvoGameConfig.playerName_" + i] = name;
        }
        foreach (var (key, value) in moreInts) ints[key] = value;
        var json = JsonSerializer.Serialize(new Dictionary<string, object> { ["version"] = 1, ["ints"] = ints, ["floats"] = new Dictionary<string, float>(), ["strings"] = strings });
        File.WriteAllText(Path.Combine(dataFolder, "prefs.json"), json);
    }
}

using Kolvo.Engine;

/// <summary>
/// The hot-seat set-up the app starts with before the set-up screen ever stored one: one person against one computer
/// seat. Tests and benchmarks store their seats the same way.
/// </summary>
public static class GameSceneSetup
{
    private static readonly int[] PersonIcons = { 0, 1, 2, 3 };
    // As many robots as seats: four computer seats must not share a face and a name.
    private static readonly int[] RobotIcons = { 11, 12, 13, 14 };

    /// <summary>Stores a hot-seat set-up with these seats, keeping the stored dice count and rules.</summary>
    public static void StoreSeats(IReadOnlyList<KolvoPlayerType> seats, bool? fiveDice = null, KolvoGameRules? rules = null)
    {
        var config = KolvoGameConfig.LazyInstantiate();
        config.LoadConfig();
        config.networkGame = false;
        config.coinsBet = 0;
        config.numberOfPlayers = seats.Count;
        if (fiveDice is { } f) config.isFiveDiceGame = f;
        if (rules is { } r) config.rules = r;
        var avatars = KolvoCatalogues.Avatars;
        int robots = 0, people = 0;
        for (var i = 0; i < KolvoGameConfig.MAX_PLAYERS; i++)
        {
            var type = i < seats.Count ? seats[i] : KolvoPlayerType.AI;
            config.players[i] = type;
            // The n-th computer seat takes the n-th robot, so no two seats of a kind share an avatar.
            var icon = type == KolvoPlayerType.AI ? RobotIcons[robots++ % RobotIcons.Length] : PersonIcons[people++ % PersonIcons.Length];
            config.playerIcons[i] = icon;
            config.playerNames[i] = icon < avatars.Length ? avatars[icon].DefaultName : "Player " + (i + 1);
        }
        config.SaveConfig();
    }

    /// <summary>
    /// Stores an online set-up with the stored dice and rules: public matchmaking, or the private room of this name
    /// with the stored bet. A stored online name too short for the set-up screen gives way to a plain one.
    /// </summary>
    public static void StoreOnline(string? privateRoomName)
    {
        var config = KolvoGameConfig.LazyInstantiate();
        config.LoadConfig();
        config.networkGame = true;
        config.privateRoom = privateRoomName is not null;
        if (privateRoomName is not null) config.privateRoomName = privateRoomName;
        // a bet is made in a private room only
        else config.coinsBet = 0;
        if ((config.onlinePlayerName ?? "").Trim().Length < SetupGame.MinOnlineName) config.onlinePlayerName = "Player";
        config.SaveConfig(takeUserName: false);
    }

    /// <summary>Stores one person against one computer seat when no set-up was ever stored.</summary>
    public static void EnsureDefault()
    {
        if (Prefs.HasKey(KolvoGameConfig.KEY_PLAYERS_NUMBER)) return;
        StoreSeats(new[] { KolvoPlayerType.Local, KolvoPlayerType.AI });
    }
}

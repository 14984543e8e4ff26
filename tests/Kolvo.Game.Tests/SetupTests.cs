/*
 * Checks how the match set-up gets its defaults, limits stored values, saves and reloads, and how
 * avatar, league and seat photo pictures are looked up. The set-up reads the device locale and the
 * stored Prefs when it is created, so a test arranges those before its first call to Config().
 * After that every call hands back the same object, and a test that changes the store or the
 * catalogue later has to call LoadConfig itself. The picture tests compare sprites by reference
 * against the catalogue to prove that nothing was loaded or decoded twice.
 */
using Kolvo.Engine;
using QEV.UserData;
using static KolvoPlayerType;

namespace Kolvo.Game.Tests;

public class SetupTests : UserDataTest
{
    private static KolvoGameConfig Config() => KolvoGameConfig.LazyInstantiate();

    /// <summary>
    /// Language decides the rules in these rows, not region: English with GB still gets US rules,
    /// while German and Russian get EU.
    /// </summary>
    [Theory]
    [InlineData("en", "GB", KolvoGameRules.US, "(Robot)")]
    [InlineData("en", "", KolvoGameRules.US, "(Robot)")]
    [InlineData("de", "DE", KolvoGameRules.EU, "(Roboter)")]
    [InlineData("ru", "RU", KolvoGameRules.EU, "(Robot)")] // no Russian terms: English names
    public void A_first_run_sets_up_four_seats_and_rules_by_the_system_language(string language, string region, KolvoGameRules rules, string robot)
    {
        // Has to come before Config(), because rules and robot names are picked from the locale
        // while the set-up loads.
        host.Engine.Device.Locale = new DeviceLocale(language, region);

        var config = Config();

        Assert.Equal(rules, config.rules);
        Assert.Equal((true, false, false, "", "", 0, 4, 0),
            (config.isFiveDiceGame, config.networkGame, config.privateRoom, config.privateRoomName, config.onlinePlayerName,
             config.onlinePlayerIcon, config.numberOfPlayers, config.coinsBet));
        // Icons 11 and 12 are robots in the catalogue, which is why seats 2 and 3 are played by
        // the computer.
        Assert.Equal(new[] { 0, 5, 11, 12 }, config.playerIcons);
        Assert.Equal(new[] { "Alex", "Elena", "Robo " + robot, "Gizmo " + robot }, config.playerNames);
        // the computer plays exactly the seats whose default avatar is a robot
        Assert.Equal(new[] { Local, Local, AI, AI }, config.players);
        // Works the player types out again from the catalogue, so changing an avatar's type there
        // without changing the seat defaults fails here.
        Assert.Equal(config.playerIcons.Select(i => config.GetAvatarItem(i).type == AvatarType.Robot ? AI : Local), config.players);
    }

    [Fact]
    public void The_seat_defaults_follow_the_default_avatar_not_the_stored_one()
    {
        // Seat 1 has avatar 5 by default. Storing 13 replaces the icon alone; name and player type
        // still come from avatar 5, hence "Elena" and Local.
        Prefs.SetInt("KolvoGameConfig.playerIcons_1", 13);
        var config = Config();
        Assert.Equal((13, "Elena", Local), (config.playerIcons[1], config.playerNames[1], config.players[1]));
    }

    /// <summary>
    /// Player counts are clamped to 1 to 4, so 7 loads as 4 and -1 as 1. Unknown rule numbers are
    /// not clamped to the nearest one: 3 loads as EU, not as DebugGame.
    /// </summary>
    [Theory]
    [InlineData("KolvoGameConfig.numberOfPlayers", 7, 4)]
    [InlineData("KolvoGameConfig.numberOfPlayers", 4, 4)]
    [InlineData("KolvoGameConfig.numberOfPlayers", 1, 1)]
    // a match needs a seat
    [InlineData("KolvoGameConfig.numberOfPlayers", 0, 1)]
    [InlineData("KolvoGameConfig.numberOfPlayers", -1, 1)]
    [InlineData("KolvoGameConfig.isUsRules", 0, (int)KolvoGameRules.EU)]
    [InlineData("KolvoGameConfig.isUsRules", 1, (int)KolvoGameRules.US)]
    [InlineData("KolvoGameConfig.isUsRules", 2, (int)KolvoGameRules.DebugGame)]
    // no rule set has these numbers
    [InlineData("KolvoGameConfig.isUsRules", 3, (int)KolvoGameRules.EU)]
    [InlineData("KolvoGameConfig.isUsRules", -1, (int)KolvoGameRules.EU)]
    public void Stored_values_outside_their_range_load_within_it(string key, int stored, int loaded)
    {
        Prefs.SetInt(key, stored);
        var config = Config();
        // The key's ending picks which property to compare; rules are cast to int so that both
        // kinds of row fit one expected column.
        Assert.Equal(loaded, key.EndsWith("numberOfPlayers") ? config.numberOfPlayers : (int)config.rules);
    }

    [Fact]
    public void Saving_writes_every_key_under_its_exact_name_and_loads_back()
    {
        var config = Config();
        // The values set here differ from the first-run defaults, except the player types of seats
        // 0 and 3, so a key that is not written shows up below.
        config.networkGame = true;
        config.privateRoom = true;
        config.privateRoomName = "Kitchen";
        config.onlinePlayerName = "Ann";
        config.onlinePlayerIcon = 3;
        config.isFiveDiceGame = false;
        config.rules = KolvoGameRules.DebugGame;
        config.numberOfPlayers = 3;
        config.coinsBet = 2;
        config.players = new[] { Local, AI, Local, AI };
        config.playerNames = new[] { "A", "B", "C", "D" };
        config.playerIcons = new[] { 1, 2, 3, 4 };
        // Opened before SaveConfig so that the warning it logs is caught.
        using var cap = Log.StartCapture();

        config.SaveConfig();

        Assert.True(cap.Contains(LogLevel.Warning, "Save  networkGame True"));
        // Key shapes are part of the saved format: icons and names have an underscore before the
        // seat number, player types have none. Flags are stored as 0 or 1, Local as 0 and AI as 1,
        // and the rule set goes under isUsRules as its enum number, here 2.
        var ints = new Dictionary<string, int>
        {
            ["KolvoGameConfig.networkGame"] = 1, ["KolvoGameConfig.privateRoom"] = 1, ["KolvoGameConfig.onlinePlayerIcon"] = 3,
            ["KolvoGameConfig.isFiveDiceGame"] = 0, ["KolvoGameConfig.isUsRules"] = 2, ["KolvoGameConfig.numberOfPlayers"] = 3,
            ["KolvoGameConfig.coinsBet"] = 2,
            ["KolvoGameConfig.playerIcons_0"] = 1, ["KolvoGameConfig.playerIcons_3"] = 4,
            ["KolvoGameConfig.playerType0"] = 0, ["KolvoGameConfig.playerType1"] = 1, ["KolvoGameConfig.playerType3"] = 1,
        };
        // The fallback -99 matches no expected value, so a missing key cannot pass; the key is in
        // the tuple to name the failing entry.
        foreach (var (key, value) in ints) Assert.Equal((key, value), (key, Prefs.GetInt(key, -99)));
        var strings = new Dictionary<string, string>
        {
            ["KolvoGameConfig.privateRoomName"] = "Kitchen", ["KolvoGameConfig.onlinePlayerName"] = "Ann",
            ["KolvoGameConfig.playerName_0"] = "A", ["KolvoGameConfig.playerName_2"] = "C",
        };
        foreach (var (key, value) in strings) Assert.Equal((key, value), (key, Prefs.GetString(key, "missing")));
        Assert.False(Prefs.HasKey("KolvoGameConfig.playerType_0"));
        Assert.Equal("Ann", ProgressManager.playerData.UserName);

        // Changed in memory and not saved, so the checks on these three pass only if LoadConfig
        // really reads the store.
        config.networkGame = false;
        config.rules = KolvoGameRules.EU;
        config.playerNames = new[] { "", "", "", "" };
        config.LoadConfig();

        Assert.Equal((true, true, "Kitchen", "Ann", 3, false, KolvoGameRules.DebugGame, 3, 2),
            (config.networkGame, config.privateRoom, config.privateRoomName, config.onlinePlayerName, config.onlinePlayerIcon,
             config.isFiveDiceGame, config.rules, config.numberOfPlayers, config.coinsBet));
        Assert.Equal(new[] { Local, AI, Local, AI }, config.players);
        Assert.Equal(new[] { "A", "B", "C", "D" }, config.playerNames);
        Assert.Equal(new[] { 1, 2, 3, 4 }, config.playerIcons);
    }

    [Fact]
    public void The_set_up_is_one_object_that_outlives_scene_loads()
    {
        var config = Config();
        Assert.Same(config, Config());
        Assert.Equal("KolvoConfig", config.Name);
        // Living in the persistent scene is what keeps the object alive when another scene is
        // loaded.
        Assert.Same(host.Engine.Scenes.Persistent, config.GameObject.Scene);
    }

    [Fact]
    public void The_catalogue_look_ups_fall_back_to_their_first_or_last_entry()
    {
        var config = Config();
        var avatars = config.avatars!;
        var leagues = config.leagues!;

        // An avatar index outside the catalogue, on either side, gives entry 0.
        Assert.Same(avatars[0], config.GetAvatarItem(avatars.Length));
        Assert.Same(avatars[0], config.GetAvatarItem(-1));
        Assert.Same(avatars[0].sprite, config.GetAvatarSprite(-3));
        Assert.Same(avatars[7].sprite, config.GetAvatarSprite(7));
        // The argument is a seat, not an avatar: seat 2 holds avatar 11 by default. Seats outside
        // 0 to 3 give null instead of falling back to avatar 0.
        Assert.Same(avatars[11].sprite, config.GetHotseatPlayerSprite(2));
        Assert.Null(config.GetHotseatPlayerSprite(4));
        Assert.Null(config.GetHotseatPlayerSprite(-1));

        // Leagues clamp to the nearer end, unlike avatars: -1 gives the first and an index past
        // the end gives the last.
        Assert.Equal("Wooden", config.GetLeagueName(-1));
        Assert.Equal("Gold", config.GetLeagueName(leagues.Length));
        Assert.Same(leagues[^1].sprite, config.GetLeagueIcon(leagues.Length));
        // The ByRank look-ups take a rank value, not an index: 349 falls in Silver and 5000 in the
        // last league.
        Assert.Equal("Silver", config.GetLeagueNameByRank(349));
        Assert.Equal("Gold", config.GetLeagueNameByRank(5000));
        Assert.Same(leagues[0].sprite, config.GetLeagueIconByRank(0));
    }

    [Fact]
    public void Without_an_avatar_catalogue_the_seats_are_numbered_people()
    {
        var config = Config();
        // Removed after creation, so the defaults must be built again by the LoadConfig call
        // below. With no avatar types to tell robots by, each seat becomes Local.
        config.avatars = null;
        using var cap = Log.StartCapture();

        config.LoadConfig();

        Assert.True(cap.Contains(LogLevel.Error, "KolvoGameConfig avatars == null!!!"));
        Assert.Equal(new[] { "Player 1", "Player 2", "Player 3", "Player 4" }, config.playerNames);
        Assert.All(config.players, p => Assert.Equal(Local, p));
        Assert.Null(config.GetAvatarSprite(0));
    }

    /// <summary>Seats stored by tests and benchmarks: every seat its own avatar and name, computer seats a robot each.</summary>
    [Theory]
    [InlineData("ai,ai,ai,ai")]
    [InlineData("human,ai,ai,ai")]
    [InlineData("ai,human,ai,ai")]
    [InlineData("human,human,human,human")]
    [InlineData("ai,ai")]
    public void Stored_seats_each_get_an_avatar_and_name_of_their_own(string list)
    {
        // The list's length is the number of seats, and any word other than "ai" means a human.
        var seats = list.Split(',').Select(p => p == "ai" ? AI : Local).ToArray();
        GameSceneSetup.StoreSeats(seats);
        var config = Config();
        // Loads explicitly so the stored seats count even if the set-up object already existed.
        config.LoadConfig();

        // The set-up arrays can be longer than the match, so "ai,ai" compares just the first two
        // entries.
        var icons = config.playerIcons.Take(seats.Length).ToArray();
        var names = config.playerNames.Take(seats.Length).ToArray();
        Assert.Equal(seats.Length, icons.Distinct().Count());
        Assert.Equal(seats.Length, names.Distinct().Count());
        for (var i = 0; i < seats.Length; i++)
        {
            Assert.Equal(seats[i], config.players[i]);
            Assert.Equal(seats[i] == AI, config.GetAvatarItem(icons[i]).type == AvatarType.Robot);
            Assert.Equal(config.GetAvatarItem(icons[i]).DefaultName, names[i]);
        }
    }

    /// <summary>
    /// Ranking needs an online match outside a private room. A bet needs an online match and coins
    /// above zero, private or not; offline, a bet of 2 counts for nothing.
    /// </summary>
    [Theory]
    [InlineData(false, false, 2, false, false)]
    [InlineData(true, false, 0, true, false)]
    [InlineData(true, false, 1, true, true)]
    [InlineData(true, true, 0, false, false)]
    [InlineData(true, true, 2, false, true)]
    public void Ranking_and_bet_matches_are_online_ones(bool online, bool privateRoom, int bet, bool ranking, bool betGame)
    {
        var config = Config();
        config.networkGame = online;
        config.privateRoom = privateRoom;
        config.coinsBet = bet;
        Assert.Equal((ranking, betGame), (config.IsRankingGame(), config.IsCoinsBetGame()));
    }

    [Fact]
    public void Built_in_pictures_are_loaded_once_by_name()
    {
        var images = new GameObject("Images").AddComponent<AvatarImages>();
        // Collects results in call order. Indexing it straight away relies on LoadImage calling
        // back before it returns, with null for an unknown name.
        var got = new List<Sprite?>();
        images.LoadImage("Avatars/avatar_11", got.Add);
        images.LoadImage("Avatars/avatar_11", got.Add);
        images.LoadImage("no such picture", got.Add);

        Assert.Same(Config().avatars![11].sprite, got[0]);
        Assert.Same(got[0], got[1]);
        Assert.Null(got[2]);
        // CreateSprite copies the texture: equal pixels in a separate object, with the pivot at
        // the centre.
        var copy = images.CreateSprite(got[0]!.Texture);
        Assert.NotSame(got[0]!.Texture, copy.Texture);
        Assert.Equal(got[0]!.Texture.Pixels.ToArray(), copy.Texture.Pixels.ToArray());
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), copy.Pivot);
    }

    [Fact]
    public void Every_avatar_and_league_has_a_picture_of_its_own()
    {
        var pictures = KolvoCatalogues.Avatars.Select(a => a.sprite?.Texture).Concat(KolvoCatalogues.Leagues.Select(l => l.sprite?.Texture)).ToList();
        Assert.All(pictures, p =>
        {
            // Must come first, since a missing sprite arrives here as null and the next checks
            // read its pixels.
            Assert.NotNull(p);
            Assert.Contains(p!.Pixels.ToArray(), c => c.A == 255);
            Assert.Contains(p.Pixels.ToArray(), c => c.A == 0);
        });
        // Encoding compares pictures by content, so two entries with identical pixels would count
        // as one.
        Assert.Equal(pictures.Count, pictures.Select(p => ImageConversion.EncodeToPngBase64(p!)).Distinct().Count());
    }

    [Fact]
    public void A_seat_photo_is_decoded_once_and_a_bad_or_oversized_one_shows_avatar_0()
    {
        var catalogue = Config().avatars!;
        var photo = new Texture2D(4, 4);
        // One off-centre pixel makes a flipped or transposed decode differ from the source.
        photo.SetPixel32(1, 2, new Color32(10, 20, 30));
        string good = ImageConversion.EncodeToPngBase64(photo);
        // A valid PNG one pixel too wide, so it is refused for its size and not its format.
        string huge = ImageConversion.EncodeToPngBase64(new Texture2D(Player.PHOTO_LIMITS.MaxWidth + 1, 2));

        var seat = new KolvoPlayerData { spriteIndex = -1, spriteBase64 = good };
        var first = seat.avatar;
        Assert.Equal(photo.Pixels.ToArray(), first!.Texture.Pixels.ToArray());
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), first.Pivot);
        // A second read returns the same sprite, so the photo is not decoded again.
        Assert.Same(first, seat.avatar);

        // Three ways to fail: text that is not base64, base64 whose bytes are no image, and an
        // image over the limit.
        Assert.Same(catalogue[0].sprite, new KolvoPlayerData { spriteIndex = -1, spriteBase64 = "%%% not base64" }.avatar);
        Assert.Same(catalogue[0].sprite, new KolvoPlayerData { spriteIndex = -1, spriteBase64 = Convert.ToBase64String(new byte[] { 1, 2, 3 }) }.avatar);
        Assert.Same(catalogue[0].sprite, new KolvoPlayerData { spriteIndex = -1, spriteBase64 = huge }.avatar);
        Assert.Same(catalogue[0].sprite, new KolvoPlayerData { spriteIndex = -2 }.avatar);
        // A catalogue index of zero or more wins over a photo; -1 is the index that selects the
        // photo.
        Assert.Same(catalogue[6].sprite, new KolvoPlayerData { spriteIndex = 6, spriteBase64 = good }.avatar);
    }
}

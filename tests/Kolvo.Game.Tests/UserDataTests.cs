/*
 * Tests the player record, the game tunables and the store that saves, loads and merges them, all
 * reached through the static ProgressManager of a headless engine. UserDataTest starts the host
 * and collects the announced DataParts in parts, so a derived test can check the changed value
 * together with what was announced for the cloud. Order matters: the record and the tunables are
 * loaded on first access, so stored text in Prefs or a scripted remote service has to be in place
 * before playerData or gameData is read. Time is driven by hand, through host.Step for frames and
 * GameTimers.UtcNow for the clock. DamagedRecordTests builds its own host over a real folder and
 * borrows just the expected JSON texts.
 */
using Kolvo.Engine;
using QEV.Tools;
using QEV.UserData;

namespace Kolvo.Game.Tests;

/// <summary>A headless engine per test with the user record's cloud announcements recorded.</summary>
public abstract class UserDataTest : IDisposable
{
    protected readonly Host host;
    /// <summary>
    /// Filled in order of announcement by the handler the constructor adds, so Assert.Single(parts)
    /// also proves that no second announcement was made.
    /// </summary>
    protected readonly List<DataPart> parts = new();

    /// <summary>
    /// xUnit builds a new instance for every test case, theory rows included, so no row sees the
    /// coins, preferences or parts of the row before it.
    /// </summary>
    protected UserDataTest()
    {
        Log.Quiet = true;
        host = new Host(new HostOptions { FrameTime = 0.1f });
        ProgressManager.OnDataPartChanged += parts.Add;
    }

    public virtual void Dispose() => host.Dispose();

    /// <summary>
    /// Compared as exact text, so field names and their order count as well as the values. Other
    /// tests build on its 25 coins and rank 100, for example 25 + 10 = 35. It is internal as well
    /// as protected because DamagedRecordTests reads it without deriving from this class.
    /// </summary>
    protected internal const string NewRecordJson =
        "{\"UserId\":\"\",\"SocialId\":\"\",\"UserName\":\"\",\"LastTime\":0," +
        "\"OnlinePlayer\":{\"Rank\":100,\"PhotoBase64\":\"\"}," +
        "\"NoAds\":{\"FreeCoinsTimestamp\":0,\"CoinsNoAdsTimestamp\":0}," +
        "\"Settings\":{\"isSoundEnabled\":true,\"isMusicEnabled\":true,\"isBigLabels\":true}," +
        "\"Gifts\":{\"Gift_1_Taken\":false},\"Coins\":25," +
        "\"HighScores\":{\"US_5_Dice\":[],\"US_6_Dice\":[],\"EU_5_Dice\":[],\"EU_6_Dice\":[]},\"Sessions\":0}";

    /// <summary>
    /// Several expected numbers elsewhere come from here: the 10800 second free-coins cooldown is
    /// RewardAdsTimeout, and the league tables use the five Leagues thresholds. Changing a default
    /// means changing those tests too.
    /// </summary>
    protected internal const string DefaultGameDataJson =
        "{\"Ads\":{\"NoAdsGamesPlayed\":3,\"NoAdsTimeout\":10,\"RewardAdsNum\":3,\"RewardAdsTimeout\":10800}," +
        "\"Coins\":{\"HouseRakePercent\":0.1,\"Bets\":[0,10,25]}," +
        "\"Rank\":{\"PointsLose\":-2,\"PointsWin\":5,\"Leagues\":[50,150,250,350,450]}}";
}

public class UserRecordTests : UserDataTest
{
    [Fact]
    public void A_new_record_and_the_default_tunables_have_their_exact_json()
    {
        var record = ProgressManager.playerData;
        Assert.Equal(NewRecordJson, record.ToJson());
        Assert.Equal(NewRecordJson, record.ToString());
        Assert.Equal(DefaultGameDataJson, ProgressManager.gameData.ToJson());

        // ticks beyond the range a double holds exactly survive the round trip
        record.LastTime = 638_712_345_678_901_234;
        record.Coins = 7;
        var back = UserDataJson.FromJson<PlayerData>(record.ToJson());
        // Near 6.4e17 neighbouring doubles lie 128 apart, and this value is not a multiple of 128,
        // so a reader that went through double would return a different number.
        Assert.Equal(638_712_345_678_901_234, back.LastTime);
        Assert.Equal(record.ToJson(), back.ToJson());
    }

    [Fact]
    public void Big_labels_start_off_once_play_statistics_were_saved_on_the_device()
    {
        // The stored count is 0, so having the key at all is enough to turn big labels off;
        // without it a new record starts with them on, as NewRecordJson shows.
        Prefs.SetInt(PlayerData.KEY_ONLINE_GAMES, 0);
        var record = ProgressManager.CreateDefaultData("abc");
        Assert.Equal(("abc", 0L, false, true, true), (record.UserId, record.LastTime, record.Settings.isBigLabels, record.Settings.isSoundEnabled, record.Settings.isMusicEnabled));
    }

    /// <summary>
    /// Reaching a threshold already counts as the next league: 49 is league 0 and 50 is league 1.
    /// The result stops at 4, so the fifth threshold opens nothing new and 350, 450 and 999999
    /// share a league. A negative rank falls into league 0.
    /// </summary>
    [Theory]
    // rank -> league with the default thresholds 50, 150, 250, 350, 450
    [InlineData(0, 0)]
    [InlineData(49, 0)]
    [InlineData(50, 1)]
    [InlineData(149, 1)]
    [InlineData(150, 2)]
    [InlineData(349, 3)]
    [InlineData(350, 4)]
    [InlineData(450, 4)]
    [InlineData(999999, 4)]
    [InlineData(-5, 0)]
    public void The_league_of_a_rank(int rank, int league) =>
        Assert.Equal(league, new RankData().GetLeague(rank));

    /// <summary>
    /// League numbers outside 0 to 4 are clamped to the nearest end, so -1 answers like 0 and 5
    /// like 4. A league's top is one below the next threshold, for example 150 - 1 = 149 for league
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 49)]
    [InlineData(0, 0, 49)]
    [InlineData(1, 50, 149)]
    [InlineData(3, 250, 349)]
    // the last league reaches the top rank, so players above its own threshold stay on its list
    [InlineData(4, 350, 999999)]
    [InlineData(5, 350, 999999)]
    public void Each_league_lists_the_ranks_that_belong_to_it(int league, int min, int max)
    {
        var table = new RankData();
        Assert.Equal((min, max), (table.GetLeagueMinRank(league), table.GetLeagueMaxRank(league)));
        // The way back from rank to league is checked for real leagues alone; the clamped bounds
        // of -1 or 5 would lead to 0 or 4, not to the number passed in.
        if (league is >= 0 and <= 4)
        {
            Assert.Equal(league, table.GetLeague(min));
            Assert.Equal(league, table.GetLeague(max));
        }
    }

    [Fact]
    public void Coins_change_through_the_record_listeners_first_then_the_cloud()
    {
        var record = ProgressManager.playerData;
        // Both listeners write into one list, which makes their relative order visible: the
        // record's own event has to come before the part for the cloud.
        var journal = new List<string>();
        record.OnCoinsChanged += c => journal.Add("event:" + c);
        ProgressManager.OnDataPartChanged += p => journal.Add("part:" + p.FieldName + ":" + p.JsonData);

        // Zero and negative amounts return the balance as it is, mark nothing and announce
        // nothing, so the journal below holds just the two entries of the +10 call.
        Assert.Equal(25, record.AddCoins(0));
        Assert.Equal(25, record.AddCoins(-5));
        Assert.False(ProgressManager.isDataDirty);
        Assert.Equal(35, record.AddCoins(10));
        Assert.True(ProgressManager.isDataDirty);

        Assert.Equal(new[] { "event:35", "part:Coins:35" }, journal);
        // Coins sits directly in the record, so its part has no sub-field name, unlike a rank,
        // which travels as OnlinePlayer and Rank.
        Assert.Null(Assert.Single(parts).SubFieldName);
    }

    /// <summary>
    /// A price equal to the balance is accepted and leaves 0. Zero and negative prices are refused
    /// even when covered, since a price of -10 would otherwise raise 25 coins to 35.
    /// </summary>
    [Theory]
    [InlineData(25, 25, true, 0)]
    [InlineData(25, 1, true, 24)]
    [InlineData(25, 26, false, 25)]
    [InlineData(25, 0, false, 25)]
    [InlineData(25, -10, false, 25)]
    [InlineData(0, 0, false, 0)]
    public void TryBuy_takes_a_positive_price_the_balance_covers(int coins, int price, bool bought, int left)
    {
        var record = ProgressManager.playerData;
        record.Coins = coins;
        int events = 0;
        record.OnCoinsChanged += _ => events++;

        Assert.Equal(bought, record.TryBuy(price));
        Assert.Equal(left, record.Coins);
        Assert.Equal(bought ? 1 : 0, events);
        Assert.Equal(bought ? 1 : 0, parts.Count);
    }

    /// <summary>
    /// The rank stays within 0 to 999999, also where a plain 32-bit sum would wrap, as in 999999 +
    /// int.MaxValue. The rank event is raised even when the value does not move (100 + 0), while
    /// the league event needs a crossed threshold: 50 - 2 = 48 drops below 50 and gives 1&gt;0.
    /// </summary>
    [Theory]
    [InlineData(50, -2, 48, "rank:48 league:1>0")]
    [InlineData(0, -2, 0, "rank:0")]
    [InlineData(1, -2, 0, "rank:0")]
    [InlineData(100, 0, 100, "rank:100")]
    [InlineData(349, 5, 354, "rank:354 league:3>4")]
    [InlineData(999998, 5, 999999, "rank:999999")]
    [InlineData(999999, int.MaxValue, 999999, "rank:999999")]
    [InlineData(10, int.MinValue, 0, "rank:0")]
    public void Rank_points_are_clamped_and_announced_rank_first_then_league(int rank, int points, int expected, string events)
    {
        var player = ProgressManager.playerData.OnlinePlayer;
        player.Rank = rank;
        var journal = new List<string>();
        player.OnRankChange += r => journal.Add("rank:" + r);
        player.OnLeagueChange += (from, to) => journal.Add($"league:{from}>{to}");
        // The row is fetched and subscribed to before AddRank, so the score write that AddRank
        // causes is counted. One write is expected even if clamping left the rank unchanged.
        var row = ProgressManager.leaderBoardData;
        int rowWrites = 0;
        row.ScoreUpdated += _ => rowWrites++;

        Assert.Equal(expected, player.AddRank(points));

        Assert.Equal(events, string.Join(" ", journal));
        Assert.Equal((expected, 1), (row.Score, rowWrites));
        var part = Assert.Single(parts);
        Assert.Equal(("OnlinePlayer", "Rank", expected.ToString()), (part.FieldName, part.SubFieldName, part.JsonData));
    }

    [Fact]
    public void The_welcome_gift_is_taken_once()
    {
        var gifts = ProgressManager.playerData.Gifts;
        using var cap = Log.StartCapture();

        Assert.True(gifts.TakeGift1());
        // The refused second call must leave no trace: the single log line and the single part
        // checked below both have to come from the first call.
        Assert.False(gifts.TakeGift1());

        Assert.True(gifts.Gift_1_Taken);
        Assert.Single(cap.Lines(LogLevel.Info), l => l.Contains("[GIFTS] Gift 1 is Taken!"));
        var part = Assert.Single(parts);
        Assert.Equal(("Gifts", "Gift_1_Taken", "true"), (part.FieldName, part.SubFieldName, part.JsonData));
    }

    [Fact]
    public void A_user_name_is_stored_and_announced_only_when_it_changes()
    {
        var record = ProgressManager.playerData;
        record.UpdateUserName("Ann \"the dice\"");
        record.UpdateUserName("Ann \"the dice\"");
        var part = Assert.Single(parts);
        // JsonData is a complete JSON value, so a text arrives with its surrounding quotes and
        // with the inner quotes escaped.
        Assert.Equal(("UserName", (string?)null, "\"Ann \\\"the dice\\\"\""), (part.FieldName, part.SubFieldName, part.JsonData));
    }

    [Fact]
    public void The_generic_setter_reports_a_changed_field_or_list_element_by_its_path()
    {
        var record = ProgressManager.playerData;
        var seen = new List<(string Path, object? Value)>();
        record.AddPropertyChangedListener((path, value) => seen.Add((path, value)));
        var list = new List<int> { 5, 6, 7 };
        using var cap = Log.StartCapture();

        record.SetProperty(ref record.Coins, 25, "Coins"); // unchanged: nothing
        record.SetProperty(ref record.Coins, 30, "Coins");
        // Element 1 already holds 6, so this call reports nothing. The next one changes it to 9
        // and is reported under the list's name and the index, as Bets/1.
        record.SetProperty(list, 1, 6, "Bets");
        record.SetProperty(list, 1, 9, "Bets");

        Assert.Equal(new (string, object?)[] { ("Coins", 30), ("Bets/1", 9) }, seen);
        Assert.Equal((30, 9), (record.Coins, list[1]));
        // The setter logs successful changes at Error level, so these lines in a log do not mean
        // that setting the value failed.
        Assert.True(cap.Contains(LogLevel.Error, "SetProperty: Coins = 30"));
        Assert.True(cap.Contains(LogLevel.Error, "SetProperty List: Bets/1 = 9"));
        Assert.Equal("", record.GetPropertyPath());
    }

    [Fact]
    public void A_photo_is_stored_as_png_base64_and_read_back_as_the_same_pixels()
    {
        var player = ProgressManager.playerData.OnlinePlayer;
        Assert.Null(player.Photo);
        var picture = new Texture2D(3, 2);
        picture.SetPixel32(0, 0, new Color32(255, 0, 0));
        // The half-transparent pixel shows whether alpha survives the PNG, and two different
        // colours in opposite corners would reveal a flipped or rotated picture.
        picture.SetPixel32(2, 1, new Color32(0, 0, 255, 128));

        player.Photo = picture;
        // A new Player given nothing but the text has no picture to hand out, so this read has to
        // decode the base64 and not return the texture assigned above.
        var reread = new Player { PhotoBase64 = player.PhotoBase64 }.Photo;

        Assert.NotNull(reread);
        Assert.Equal(picture.Pixels.ToArray(), reread!.Pixels.ToArray());
        // The player that was given the picture hands back that same object, and repeated reads of
        // PhotoSprite give one sprite, so reading them does not create new textures or sprites.
        Assert.Same(picture, player.Photo);
        Assert.Same(picture, player.PhotoSprite!.Texture);
        Assert.Same(player.PhotoSprite, player.PhotoSprite);
        Assert.Equal(("OnlinePlayer", "PhotoBase64"), (parts[0].FieldName, parts[0].SubFieldName));
        // Text that cannot be decoded gives null, the same answer as no photo, and does not throw.
        Assert.Null(new Player { PhotoBase64 = "not a picture" }.Photo);

        // a merged record with another photo shows the new one
        var other = new Texture2D(1, 1);
        other.SetPixel32(0, 0, new Color32(1, 2, 3));
        // Populating writes into the existing Player object, which still holds the earlier
        // picture. The photo therefore has to follow the changed text, or the old pixels would be
        // shown.
        UserDataJson.PopulateObject(ProgressManager.playerData, "{\"OnlinePlayer\":{\"PhotoBase64\":\"" + ImageConversion.EncodeToPngBase64(other) + "\"}}");
        Assert.Same(player, ProgressManager.playerData.OnlinePlayer);
        Assert.Equal(other.Pixels.ToArray(), player.Photo!.Pixels.ToArray());
    }
}

public sealed class UserTimerTests : UserDataTest
{
    /// <summary>
    /// A constant because attribute arguments must be compile-time constants. It leaves room in an
    /// int: the largest sum used here, Now + 3600 + 86400, is 1,800,090,000.
    /// </summary>
    private const int Now = 1_800_000_000;

    /// <summary>
    /// Freezes the clock so that end times can be checked to the second. The base constructor runs
    /// first, so the host already exists here.
    /// </summary>
    public UserTimerTests() => GameTimers.UtcNow = () => DateTime.UnixEpoch.AddSeconds(Now);

    [Theory]
    [InlineData(0, 86400, Now + 86400)]              // expired long ago: starts now
    [InlineData(Now - 1, 86400, Now + 86400)]
    [InlineData(Now + 3600, 86400, Now + 3600 + 86400)] // running: extended from its end
    public void Ad_free_days_extend_a_running_period_and_restart_an_expired_one(int end, int add, int newEnd)
    {
        var noAds = ProgressManager.playerData.NoAds;
        // Plain assignment announces nothing, so the single part found below belongs to
        // AddCoinsNoAdsDate.
        noAds.CoinsNoAdsTimestamp = end;

        noAds.AddCoinsNoAdsDate(add);

        Assert.Equal(newEnd, noAds.CoinsNoAdsTimestamp);
        var part = Assert.Single(parts);
        Assert.Equal(("NoAds", "CoinsNoAdsTimestamp", newEnd.ToString()), (part.FieldName, part.SubFieldName, part.JsonData));
    }

    [Theory]
    [InlineData(Now + 1, true)]
    [InlineData(Now, true)]   // still on at its exact end second
    [InlineData(Now - 1, false)]
    [InlineData(0, false)]
    public void The_ad_free_period_runs_up_to_and_including_its_end(int end, bool on)
    {
        var noAds = new NoADs { CoinsNoAdsTimestamp = end };
        Assert.Equal((on, on), (noAds.IsCoinsNoAds, noAds.IsNoAds));
    }

    [Fact]
    public void Free_coins_come_back_after_the_tunable_cooldown()
    {
        var noAds = ProgressManager.playerData.NoAds;
        // A new record has timestamp 0, far before Now, so the first free coins are available at
        // once. The test accepts zero or any negative remainder.
        Assert.True(noAds.GetFreeCoinsSeconds() <= 0);

        noAds.SetFreeCoinsTimestamp();
        Assert.Equal(10800, noAds.GetFreeCoinsSeconds());
        // Moves the clock exactly to the end of the cooldown, where the remainder is 0. The record
        // stores that end time, Now + 10800, and not the moment the coins were taken.
        GameTimers.UtcNow = () => DateTime.UnixEpoch.AddSeconds(Now + 10800);
        Assert.Equal(0, noAds.GetFreeCoinsSeconds());

        var part = Assert.Single(parts);
        Assert.Equal(("NoAds", "FreeCoinsTimestamp", (Now + 10800).ToString()), (part.FieldName, part.SubFieldName, part.JsonData));
    }
}

public class ProgressStoreTests : UserDataTest
{
    [Fact]
    public void Single_field_writes_carry_the_user_id_the_names_and_bare_json()
    {
        // The parts take the user id from the record, so it is set before the first Save.
        ProgressManager.playerData.UserId = "u1";
        ProgressManager.Save(true, "Gifts", "Gift_1_Taken");
        ProgressManager.Save(25, "Coins", null);
        ProgressManager.Save("Ann", "UserName", null);
        ProgressManager.Save("say \"hi\"\n", "UserName", null);
        // The expected part shows the entry's enum written as its number, 1 for AI, and the list
        // placed as a bare array without a wrapping object.
        ProgressManager.Save(new List<HighScoresEntry> { new() { type = KolvoPlayerType.AI, name = "Bot", score = 210, date = "2026-12-26" } }, "HighScores", "EU_5_Dice");
        ProgressManager.Save(new int[0], "HighScores", "US_6_Dice");

        Assert.Equal(new[]
        {
            new DataPart("u1", "Gifts", "Gift_1_Taken", "true"),
            new DataPart("u1", "Coins", null, "25"),
            new DataPart("u1", "UserName", null, "\"Ann\""),
            new DataPart("u1", "UserName", null, "\"say \\\"hi\\\"\\n\""),
            new DataPart("u1", "HighScores", "EU_5_Dice", "[{\"type\":1,\"name\":\"Bot\",\"score\":210,\"date\":\"2026-12-26\"}]"),
            new DataPart("u1", "HighScores", "US_6_Dice", "[]"),
        }, parts);
        // Save does more than announce: it also marks the record, which the pump later writes to
        // the device.
        Assert.True(ProgressManager.isDataDirty);
    }

    [Fact]
    public void The_pump_saves_a_marked_record_at_the_end_of_every_tenth_frame_even_before_sign_in()
    {
        // Init starts the pump that counts frames; the two AddCoins calls below merely mark the
        // record. Frames 1 to 9 must write nothing and frame 10 writes 25 + 5 + 5 = 35 coins.
        ProgressManager.Init();
        var record = ProgressManager.playerData;
        var times = new List<long>();
        ProgressManager.OnLastTimeChanged += times.Add;
        record.AddCoins(5);
        record.AddCoins(5); // two changes in the same frames: one save

        host.Step(9);
        Assert.False(Prefs.HasKey(ProgressManager.PLAYER_SAVE_KEY));
        host.Step();
        Assert.True(Prefs.HasKey(ProgressManager.PLAYER_SAVE_KEY));
        Assert.Equal(35, UserDataJson.FromJson<PlayerData>(Prefs.GetString(ProgressManager.PLAYER_SAVE_KEY)).Coins);
        // The save stamps LastTime and announces that same value once. MergeData later compares
        // this stamp to decide between the local and the cloud copy.
        Assert.Equal(record.LastTime, Assert.Single(times));
        Assert.True(record.LastTime > 0);
        Assert.False(ProgressManager.isDataDirty);

        // nothing marked: no save; a second start of the pump adds no second pump
        ProgressManager.Init();
        new GameObject("another").AddComponent<ProgressUpdater>();
        host.Step(10);
        Assert.Single(times);
        // With false the record is marked and not written at once. Twenty frames have passed by
        // now, so the nine that follow stay quiet and frame 30 brings the second save.
        ProgressManager.SaveAll(false);
        host.Step(9);
        Assert.Single(times);
        host.Step();
        Assert.Equal(2, times.Count);
    }

    [Fact]
    public void A_stored_record_is_loaded_once_and_the_same_object_handed_out()
    {
        var stored = new PlayerData("cloud-7", 123) { Coins = 99 };
        // Must be stored before playerData is first read; after that the loaded object is kept and
        // the stored text is not consulted again.
        Prefs.SetString(ProgressManager.PLAYER_SAVE_KEY, stored.ToJson());

        var record = ProgressManager.playerData;
        Assert.Equal(("cloud-7", 123L, 99), (record.UserId, record.LastTime, record.Coins));
        Assert.Same(record, ProgressManager.playerData);
        Assert.True(ProgressManager.isInit);
    }

    private const long LocalTime = 1_000_000;

    /// <summary>
    /// The user id outweighs the time: another user's record is taken although its time is 1 lower,
    /// while the same user's record with that time is refused. An empty download is reported as
    /// EmptyData and leaves the record alone.
    /// </summary>
    [Theory]
    [InlineData("", 0L, DataMergeResult.EmptyData, false)]
    [InlineData("me", LocalTime - 1, DataMergeResult.LocalDataNewest, false)]
    [InlineData("me", LocalTime, DataMergeResult.CloudDataNewest, true)]   // a tie goes to the cloud copy
    [InlineData("me", LocalTime + 1, DataMergeResult.CloudDataNewest, true)]
    [InlineData("someone", LocalTime - 1, DataMergeResult.UserIDMismatch, true)]
    public void A_downloaded_record_is_merged_by_its_last_save_time(string id, long time, DataMergeResult result, bool taken)
    {
        var local = ProgressManager.playerData;
        local.UserId = "me";
        local.LastTime = LocalTime;
        local.Coins = 10;
        local.UserName = "Local";
        var online = local.OnlinePlayer;
        int coinEvents = 0;
        local.OnCoinsChanged += _ => coinEvents++;
        // The download leaves out UserName and carries a field the record does not know, so the
        // test covers a partial record: missing fields keep their local value and unknown ones are
        // ignored.
        string json = id == "" ? "" :
            $"{{\"UserId\":\"{id}\",\"LastTime\":{time},\"Coins\":500,\"OnlinePlayer\":{{\"Rank\":321}},\"Unknown\":1}}";

        Assert.Equal(result, ProgressManager.MergeData(json));

        // Merging fills the existing objects in place. Code that holds a reference to the record
        // or its OnlinePlayer, or has subscribed to their events, would lose touch if new objects
        // were put in their place.
        Assert.Same(local, ProgressManager.playerData);
        Assert.Same(online, local.OnlinePlayer);
        Assert.Equal(taken ? (id, time, 500, 321) : ("me", LocalTime, 10, 100),
            (local.UserId, local.LastTime, local.Coins, local.OnlinePlayer.Rank));
        Assert.Equal("Local", local.UserName); // absent from the download: kept
        // Coins may jump from 10 to 500 here without OnCoinsChanged being raised, and the record
        // is not left marked for the pump.
        Assert.Equal(0, coinEvents);
        Assert.False(ProgressManager.isDataDirty);

        // a subscriber of the kept object still hears later changes
        local.AddCoins(1);
        Assert.Equal(1, coinEvents);
    }

    /// <summary>
    /// The third text is valid JSON for the same user, with a LastTime of 5 against the new
    /// record's 0, so nothing but the unusable Coins value stands in its way. The refusal covers
    /// the whole download, not just that field.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"UserId\":\"me\",\"LastTime\":5,\"Coins\":\"many\"}")]
    public void A_download_that_is_not_a_record_changes_nothing(string json)
    {
        var local = ProgressManager.playerData;
        local.UserId = "me";
        local.Coins = 10;
        using var cap = Log.StartCapture();

        Assert.Equal(DataMergeResult.EmptyData, ProgressManager.MergeData(json));

        Assert.Equal(("me", 10), (local.UserId, local.Coins));
        Assert.True(cap.Contains(LogLevel.Error, "MergeData"));
    }

    /// <summary>
    /// Leagues must be non-empty and strictly rising, so 50, 50 fails too. Bets may not be
    /// negative, and 4 x 600,000,000 = 2,400,000,000 exceeds int.MaxValue. The rake is refused at
    /// 1.5 and at -0.1, and negative timeouts are refused as well.
    /// </summary>
    [Theory]
    [InlineData("{\"Rank\":{\"Leagues\":[]}}", "Rank")]
    [InlineData("{\"Rank\":{\"Leagues\":[50,40,60]}}", "Rank")]
    [InlineData("{\"Rank\":{\"Leagues\":[50,50]}}", "Rank")]
    [InlineData("{\"Rank\":{\"Leagues\":null}}", "Rank")]
    [InlineData("{\"Coins\":{\"Bets\":[0,-10,25]}}", "Coins")]
    [InlineData("{\"Coins\":{\"Bets\":[0,10,600000000]}}", "Coins")] // four stakes would not fit the pot
    [InlineData("{\"Coins\":{\"HouseRakePercent\":1.5}}", "Coins")]
    [InlineData("{\"Coins\":{\"HouseRakePercent\":-0.1}}", "Coins")]
    [InlineData("{\"Ads\":{\"NoAdsTimeout\":-1}}", "Ads")]
    [InlineData("{\"Ads\":{\"RewardAdsTimeout\":-10800}}", "Ads")]
    public void A_stored_tunable_out_of_range_falls_back_to_its_default_part(string stored, string part)
    {
        // every other part keeps the stored values
        var data = new GameData();
        data.Ads.NoAdsGamesPlayed = 7;
        data.Coins.Bets = new[] { 0, 20, 50 };
        data.Rank.PointsWin = 9;
        // The bad text is laid over parts that all differ from the defaults, which shows what fell
        // back. A part is replaced as a whole: a rake of 1.5 also discards the valid bets 0, 20,
        // 50, while NoAdsGamesPlayed stays 7 and PointsWin stays 9.
        UserDataJson.PopulateObject(data, stored);
        Prefs.SetString(ProgressManager.GAME_DATA_KEY, data.ToJson());
        using var cap = Log.StartCapture();

        var loaded = ProgressManager.gameData;

        Assert.True(cap.Contains(LogLevel.Warning, "GameData from gameData.sav: " + part));
        var defaults = new GameData();
        Assert.Equal(part == "Ads" ? 3 : 7, loaded.Ads.NoAdsGamesPlayed);
        Assert.Equal(part == "Coins" ? defaults.Coins.Bets : new[] { 0, 20, 50 }, loaded.Coins.Bets);
        Assert.Equal(part == "Rank" ? 5 : 9, loaded.Rank.PointsWin);
    }

    /// <summary>
    /// Keeps the callbacks without calling them, so the test decides when the service answers and
    /// whether with data or an error.
    /// </summary>
    private sealed class ScriptedRemote : IRemoteConfig<GameData>
    {
        public GameData? Defaults;
        public Action<GameData>? Complete;
        public Action<string>? Error;

        public void GetRemotes(GameData defaultData, Action<GameData> onComplete, Action<string> onError) =>
            (Defaults, Complete, Error) = (defaultData, onComplete, onError);
    }

    [Fact]
    public void Remote_tunables_are_checked_stored_and_used()
    {
        var remote = new ScriptedRemote();
        // Has to be set before gameData is read, because that first read starts the fetch and
        // passes the current tunables along as defaults.
        ProgressManager.remoteConfigManager = remote;
        int fetched = 0;
        ProgressManager.AddFetchedRemoteConfigsListener(() => fetched++);

        var first = ProgressManager.gameData;
        Assert.Same(first, remote.Defaults);
        Assert.Equal(RemoteStatus.WORKING, ProgressManager.CurrentRemoteStatus);

        var answer = new GameData();
        // Mixes a valid bet list, falling league thresholds and an unknown part, so one answer
        // shows that good parts are used while a bad one is replaced by its default.
        UserDataJson.PopulateObject(answer, "{\"Coins\":{\"Bets\":[0,20,50]},\"Rank\":{\"Leagues\":[10,5]},\"Extra\":{}}");
        using var cap = Log.StartCapture();
        remote.Complete!(answer);

        Assert.Equal(RemoteStatus.SUCCESS, ProgressManager.CurrentRemoteStatus);
        Assert.Equal(1, fetched);
        Assert.Equal(new[] { 0, 20, 50 }, ProgressManager.gameData.Coins.Bets);
        Assert.Equal(0.1f, ProgressManager.gameData.Coins.HouseRakePercent);
        Assert.Equal(new GameData().Rank.Leagues, ProgressManager.gameData.Rank.Leagues);
        Assert.True(cap.Contains(LogLevel.Warning, "GameData from remote configuration: Rank"));
        // What is stored is the checked result, with the default leagues in it, and not the raw
        // answer.
        Assert.Equal(ProgressManager.gameData.ToJson(), Prefs.GetString(ProgressManager.GAME_DATA_KEY));

        // A failure after a success changes the status and calls the fetched listener again, but
        // the tunables accepted earlier stay in use. Listeners therefore have to look at
        // CurrentRemoteStatus to tell the two outcomes apart.
        remote.Error!("Fetch error! offline");
        Assert.Equal(RemoteStatus.FAILURE, ProgressManager.CurrentRemoteStatus);
        Assert.Equal(2, fetched);
        Assert.True(cap.Contains(LogLevel.Error, "Fetch error! offline"));
        Assert.Equal(new[] { 0, 20, 50 }, ProgressManager.gameData.Coins.Bets);
    }

    [Fact]
    public void Without_a_remote_service_the_tunables_answer_with_the_defaults_in_the_next_frame()
    {
        var data = ProgressManager.gameData;
        Assert.Equal(RemoteStatus.WORKING, ProgressManager.CurrentRemoteStatus);
        // The answer waits for a frame even without a service, so a listener added right after the
        // first read is still in time to hear it.
        host.Step();
        Assert.Equal(RemoteStatus.SUCCESS, ProgressManager.CurrentRemoteStatus);
        Assert.Equal(DefaultGameDataJson, Prefs.GetString(ProgressManager.GAME_DATA_KEY));
        Assert.Equal(data.ToJson(), ProgressManager.gameData.ToJson());
    }

    [Fact]
    public void The_leaderboard_row_is_made_once_from_the_record()
    {
        var record = ProgressManager.playerData;
        record.UserName = "Ann";
        var row = ProgressManager.leaderBoardData;
        // The row copied its values when it was first read, so this later id does not reach it.
        // Its score of 100 is the new record's rank.
        record.UserId = "later";

        Assert.Same(row, ProgressManager.leaderBoardData);
        Assert.Equal("{\"UserId\":\"\",\"UserName\":\"Ann\",\"Score\":100}", row.ToJson());
        // Assigning a row when one already exists does not replace it, so references to the first
        // row stay valid.
        ProgressManager.leaderBoardData = new LeaderBoardData { UserId = "other" };
        Assert.Same(row, ProgressManager.leaderBoardData);
    }
}

/// <summary>Damaged stored records over a real data folder: their copies are files of their own there.</summary>
public sealed class DamagedRecordTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kolvo-records-").FullName;

    public void Dispose()
    {
        // The test's host is disposed when its method ends, before this runs. An IOException
        // during the clean-up is swallowed so that a leftover folder does not fail a passed test.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Covers text that is not complete JSON as well as valid JSON of the wrong shape, such as a
    /// word for a number or an array for an object. Both must be treated as damage.
    /// </summary>
    [Theory]
    [InlineData(ProgressManager.PLAYER_SAVE_KEY, "{\"Coins\":12")]
    [InlineData(ProgressManager.PLAYER_SAVE_KEY, "{\"Coins\":\"twelve\"}")]
    [InlineData(ProgressManager.GAME_DATA_KEY, "not json at all")]
    [InlineData(ProgressManager.GAME_DATA_KEY, "{\"Ads\":[]}")]
    public void A_damaged_stored_text_is_kept_aside_as_a_file_and_the_defaults_used(string key, string damaged)
    {
        // The store as an earlier run left it: the damaged text, and an older copy kept inside the store.
        var earlier = new PreferenceStore(folder);
        earlier.SetString(key, damaged);
        earlier.SetString(key + ".damaged", "an older one");
        // The store has to be on disk before the host opens the same folder, otherwise the host
        // would start with no damaged text to find.
        earlier.Save();
        Log.Quiet = true;
        using var host = new Host(new HostOptions { FrameTime = 0.1f, DataFolder = folder });
        using var cap = Log.StartCapture();

        Assert.Equal(UserDataTest.NewRecordJson, ProgressManager.playerData.ToJson());
        Assert.Equal(UserDataTest.DefaultGameDataJson, ProgressManager.gameData.ToJson());

        Assert.True(cap.Contains(LogLevel.Error, "Stored " + key + " could not be read"));
        // The copies have a varying ending after the key, so they are found by pattern and
        // compared as sorted contents, not by file name.
        var copies = Directory.GetFiles(folder, key + ".damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "an older one", damaged }.Order(), copies);
        Assert.False(Prefs.HasKey(key + ".damaged"));
        // The key may be gone or may already hold fresh defaults; it just must not hold the
        // damaged text any more.
        Assert.False(Prefs.HasKey(key) && Prefs.GetString(key) == damaged);
        // the store's own file no longer carries either copy
        Prefs.Save();
        var stored = File.ReadAllText(Path.Combine(folder, PreferenceStore.FileName));
        Assert.DoesNotContain("an older one", stored);
        // Looks for the text in the form a JSON string gives it, with the surrounding quotes cut
        // off by the range. A search for the raw text would miss a copy whose quotes were escaped.
        Assert.DoesNotContain(System.Text.Json.JsonSerializer.Serialize(damaged)[1..^1], stored);
    }
}

/// <summary>Stored counters keep their 32-bit types and stop at their ends instead of wrapping.</summary>
public sealed class CounterTests : UserDataTest
{
    /// <summary>
    /// In the first row 2,147,483,640 + 18 would be 11 above int.MaxValue and wrap to a negative
    /// number. Rows well below the end, such as 100 + 18 = 118 and 41 + 1 = 42, make sure that the
    /// limit does not disturb ordinary counting.
    /// </summary>
    [Theory]
    [InlineData("coins", 2_147_483_640, 18, int.MaxValue)]
    [InlineData("coins", int.MaxValue, 1, int.MaxValue)]
    [InlineData("coins", 100, 18, 118)]
    [InlineData("rank", 999_990, int.MaxValue, GameData.MAX_RANK)]
    [InlineData("rank", 5, int.MinValue, GameData.MIN_RANK)]
    [InlineData("hot-seat games", int.MaxValue, 1, int.MaxValue)]
    [InlineData("hot-seat games won", int.MaxValue, 1, int.MaxValue)]
    [InlineData("online games", int.MaxValue, 1, int.MaxValue)]
    [InlineData("online games won", int.MaxValue, 1, int.MaxValue)]
    [InlineData("hot-seat games", 41, 1, 42)]
    [InlineData("games played", int.MaxValue, int.MaxValue, int.MaxValue)] // online plus hot-seat
    public void A_counter_at_its_end_stays_there(string counter, int start, int add, int expected)
    {
        var record = ProgressManager.playerData;
        var stat = new GameObject("Stat").AddComponent<KolvoStat>();
        int result;
        switch (counter)
        {
            case "coins":
                record.Coins = start;
                result = record.AddCoins(add);
                Assert.Equal(result, record.Coins);
                break;
            case "rank":
                record.OnlinePlayer.Rank = start;
                result = record.OnlinePlayer.AddRank(add);
                break;
            case "games played":
                (stat.onlineGames, stat.hotseatGames) = (start, add);
                // The total is derived from both counters when read, so it needs its own limit:
                // two counters at int.MaxValue are each valid, but their plain sum is -2 in 32
                // bits.
                result = stat.playedGames;
                break;
            default:
                // The row's name selects the counter: "hot-seat games won" gives online false and
                // won true, which is the hotseatGamesWon arm below.
                bool online = counter.StartsWith("online"), won = counter.EndsWith("won");
                (stat.onlineGames, stat.onlineGamesWon, stat.hotseatGames, stat.hotseatGamesWon) = (start, start, start, start);
                // CountGame adds one game per call, so add is the number of calls here and not an
                // amount. It has to stay small in these rows.
                for (int i = 0; i < add; i++) stat.CountGame(online, won);
                result = (online, won) switch
                {
                    (true, true) => stat.onlineGamesWon,
                    (true, false) => stat.onlineGames,
                    (false, true) => stat.hotseatGamesWon,
                    _ => stat.hotseatGames,
                };
                break;
        }
        Assert.Equal(expected, result);
    }
}


/// <summary>Every localisation term key of the game, each held by a constant of its own name.</summary>
public static class LocTermKeys
{
    // AppReview
    public const string AppReview_DialogNever = "AppReview_DialogNever";
    /// <summary>
    /// A constant's value is copied into the code that uses it when that code is built. After a
    /// changed value, each assembly that reads this key has to be built again, or it goes on asking
    /// for the old term.
    /// </summary>
    public const string AppReview_DialogNoThanks = "AppReview_DialogNoThanks";
    /// <summary>
    /// Name and value have to stay the same letter for letter. The compiler checks the name
    /// wherever it is used, but a slip inside the quotes still builds and then asks for a different
    /// term.
    /// </summary>
    public const string AppReview_DialogText = "AppReview_DialogText";
    public const string AppReview_DialogTitle = "AppReview_DialogTitle";
    public const string AppReview_DialogYes = "AppReview_DialogYes";

    // Highscore
    public const string Highscore_League = "Highscore_League";
    /// <summary>
    /// The part before the first underscore names the group, which is why Highscore_League stands
    /// here and not among the League keys below.
    /// </summary>
    public const string Highscore_NoHighscoreMessage = "Highscore_NoHighscoreMessage";
    public const string Highscore_NoPlayers = "Highscore_NoPlayers";
    /// <summary>
    /// MainScene_Highscore is a term of its own, so a new translation for this title leaves that
    /// text as it was.
    /// </summary>
    public const string Highscore_Title = "Highscore_Title";
    public const string Highscore_TopPlayers = "Highscore_TopPlayers";

    // League
    public const string League_Bronze = "League_Bronze";
    /// <summary>
    /// The league keys stand in alphabetical order, which is no ranking: Gold comes second here,
    /// before Silver. Code that needs the leagues by rank has to keep its own order.
    /// </summary>
    public const string League_Gold = "League_Gold";
    public const string League_Silver = "League_Silver";
    public const string League_Stone = "League_Stone";
    public const string League_Wooden = "League_Wooden";

    // MainMenu
    public const string MainMenu_Cancel = "MainMenu_Cancel";
    public const string MainMenu_CurrentGame = "MainMenu_CurrentGame";
    public const string MainMenu_GameStatusGameOver = "MainMenu_GameStatusGameOver";
    public const string MainMenu_GameStatusGamePlaying = "MainMenu_GameStatusGamePlaying";
    public const string MainMenu_GameStatusNetworkLobby = "MainMenu_GameStatusNetworkLobby";
    /// <summary>
    /// The key MainMenu_GameStatusNetworkLobby is the beginning of this one, so a StartsWith test
    /// with the shorter key matches both. Compare whole keys to tell the two states apart.
    /// </summary>
    public const string MainMenu_GameStatusNetworkLobbyEnoughPlayers = "MainMenu_GameStatusNetworkLobbyEnoughPlayers";
    public const string MainMenu_GameStatusYourTurn = "MainMenu_GameStatusYourTurn";
    public const string MainMenu_GiftForYou = "MainMenu_GiftForYou";
    public const string MainMenu_NewGameWarning = "MainMenu_NewGameWarning";

    // MainScene
    public const string MainScene_BigLabels = "MainScene_BigLabels";
    public const string MainScene_Highscore = "MainScene_Highscore";
    public const string MainScene_MoreGames = "MainScene_MoreGames";
    public const string MainScene_Music = "MainScene_Music";
    /// <summary>
    /// The warning about a new game is kept under the other prefix, as MainMenu_NewGameWarning, so
    /// a search for MainScene_ does not find it.
    /// </summary>
    public const string MainScene_NewGame = "MainScene_NewGame";
    public const string MainScene_Settings = "MainScene_Settings";
    /// <summary>
    /// MainScene_Settings is a term in its own right and also the prefix of this key and the three
    /// after it. Renaming it does not rename those four, because each value is written out in full.
    /// </summary>
    public const string MainScene_Settings_About = "MainScene_Settings_About";
    public const string MainScene_Settings_Contacts = "MainScene_Settings_Contacts";
    public const string MainScene_Settings_RateUs = "MainScene_Settings_RateUs";
    public const string MainScene_Settings_Sound = "MainScene_Settings_Sound";
    public const string MainScene_Shop = "MainScene_Shop";

    // MoreGames
    public const string MoreGames_Title = "MoreGames_Title";

    // SetupGame
    public const string SetupGame_Authenticating = "SetupGame_Authenticating";
    /// <summary>
    /// Upper and lower case are part of the key: "Bet_title" and "Bet_Title" are different strings
    /// in C#. Keep the small t in both the name and the value.
    /// </summary>
    public const string SetupGame_Bet_title = "SetupGame_Bet_title";
    /// <summary>
    /// The count is spelled as a word, so a number has to be mapped to its key: 5 to this one, 6 to
    /// the next. Joining the digit to the prefix would give "SetupGame_DiceCount_5", which is no
    /// key here.
    /// </summary>
    public const string SetupGame_DiceCount_Five = "SetupGame_DiceCount_Five";
    public const string SetupGame_DiceCount_Six = "SetupGame_DiceCount_Six";
    public const string SetupGame_DiceLabel = "SetupGame_DiceLabel";
    public const string SetupGame_GameTypeHotseat = "SetupGame_GameTypeHotseat";
    public const string SetupGame_GameTypeLabel = "SetupGame_GameTypeLabel";
    public const string SetupGame_GameTypeOnline = "SetupGame_GameTypeOnline";
    public const string SetupGame_NoInternetConnectionMsg = "SetupGame_NoInternetConnectionMsg";
    public const string SetupGame_No_Bet = "SetupGame_No_Bet";
    public const string SetupGame_PlayersLabel = "SetupGame_PlayersLabel";
    public const string SetupGame_RulesEU = "SetupGame_RulesEU";
    public const string SetupGame_RulesLabel = "SetupGame_RulesLabel";
    public const string SetupGame_RulesOkButton = "SetupGame_RulesOkButton";
    /// <summary>
    /// The rules texts count from 1 to 3, while the waiting texts at the end of the class count
    /// from 0. A loop from zero has to add one here: index 0 gives RulesText_1 and index 2 gives
    /// RulesText_3.
    /// </summary>
    public const string SetupGame_RulesText_1 = "SetupGame_RulesText_1";
    public const string SetupGame_RulesText_2 = "SetupGame_RulesText_2";
    public const string SetupGame_RulesText_3 = "SetupGame_RulesText_3";
    public const string SetupGame_RulesTitle = "SetupGame_RulesTitle";
    public const string SetupGame_RulesUS = "SetupGame_RulesUS";
    public const string SetupGame_StartButton = "SetupGame_StartButton";
    /// <summary>
    /// Small letters have higher character codes than capitals (c is 99, S is 83), so the keys with
    /// a small letter after the prefix follow StartButton.
    /// </summary>
    public const string SetupGame_copy_button = "SetupGame_copy_button";
    public const string SetupGame_copy_confirm_button = "SetupGame_copy_confirm_button";
    public const string SetupGame_player_name_error_popup = "SetupGame_player_name_error_popup";
    public const string SetupGame_robot_postfix = "SetupGame_robot_postfix";
    public const string SetupGame_room_copy_to_clipboard_popup = "SetupGame_room_copy_to_clipboard_popup";
    public const string SetupGame_room_name_copy_message = "SetupGame_room_name_copy_message";
    public const string SetupGame_room_name_error_popup = "SetupGame_room_name_error_popup";
    public const string SetupGame_room_name_title = "SetupGame_room_name_title";
    public const string SetupGame_room_title = "SetupGame_room_title";
    public const string SetupGame_room_type_private = "SetupGame_room_type_private";
    public const string SetupGame_room_type_random = "SetupGame_room_type_random";

    // Shop
    public const string Shop_AdFreeProductDescription = "Shop_AdFreeProductDescription";
    public const string Shop_AdFreeProductTitle = "Shop_AdFreeProductTitle";
    public const string Shop_BuyButton = "Shop_BuyButton";
    public const string Shop_Coins = "Shop_Coins";
    public const string Shop_ErrorDuringPurchase = "Shop_ErrorDuringPurchase";
    /// <summary>
    /// The X is a letter of the key and no slot for a number. The same key is asked for whether it
    /// is 3 days or 30; "Shop_For3Days" would be another term.
    /// </summary>
    public const string Shop_ForXDays = "Shop_ForXDays";
    public const string Shop_FreeLabel = "Shop_FreeLabel";
    public const string Shop_NoAds = "Shop_NoAds";
    /// <summary>
    /// This is separate from SetupGame_NoInternetConnectionMsg, so a change of wording in one has
    /// to be made in the other too if both should agree.
    /// </summary>
    public const string Shop_NoInternet = "Shop_NoInternet";
    public const string Shop_Processing = "Shop_Processing";
    public const string Shop_Restored = "Shop_Restored";
    public const string Shop_Title = "Shop_Title";
    public const string Shop_Until = "Shop_Until";
    public const string Shop_enabled = "Shop_enabled";

    // KolvoGame
    public const string KolvoGame_ChatGoodGame = "KolvoGame_ChatGoodGame";
    /// <summary>
    /// The two groups below also begin with KolvoGame_, so filtering keys by that prefix takes in
    /// the score table and the waiting texts as well as this group.
    /// </summary>
    public const string KolvoGame_ChatGoodLuck = "KolvoGame_ChatGoodLuck";
    public const string KolvoGame_ChatOops = "KolvoGame_ChatOops";
    public const string KolvoGame_ChatThanks = "KolvoGame_ChatThanks";
    public const string KolvoGame_ChatWellPlayed = "KolvoGame_ChatWellPlayed";
    public const string KolvoGame_ChatWow = "KolvoGame_ChatWow";
    /// <summary>
    /// The chat keys end here. A new one also needs a property in LocTerms to be read by name;
    /// without it, the key still works through LocTerms.Get.
    /// </summary>
    public const string KolvoGame_ChatZzzz = "KolvoGame_ChatZzzz";
    public const string KolvoGame_Congratulations = "KolvoGame_Congratulations";
    public const string KolvoGame_GameOverPlayAgainButton = "KolvoGame_GameOverPlayAgainButton";
    public const string KolvoGame_HouseRake = "KolvoGame_HouseRake";
    public const string KolvoGame_MultipleWinnersTitle = "KolvoGame_MultipleWinnersTitle";
    public const string KolvoGame_NewLeague = "KolvoGame_NewLeague";
    public const string KolvoGame_NumberOfWinner = "KolvoGame_NumberOfWinner";
    public const string KolvoGame_RollButton = "KolvoGame_RollButton";
    public const string KolvoGame_SearchingForPlayersTitle = "KolvoGame_SearchingForPlayersTitle";
    /// <summary>
    /// One winner and several winners have a title key each, so the choice between them is made by
    /// the code that shows the title and not inside a single term.
    /// </summary>
    public const string KolvoGame_SingleWinnerTitle = "KolvoGame_SingleWinnerTitle";
    public const string KolvoGame_VoteToStartButton = "KolvoGame_VoteToStartButton";
    public const string KolvoGame_WinnerPoints = "KolvoGame_WinnerPoints";

    // KolvoGame_ScoreTable
    public const string KolvoGame_ScoreTable_1Pair = "KolvoGame_ScoreTable_1Pair";
    /// <summary>
    /// A C# name may not start with a digit. The prefix is what makes 1Pair, 2Pair and the like
    /// allowed as constant names.
    /// </summary>
    public const string KolvoGame_ScoreTable_2Pair = "KolvoGame_ScoreTable_2Pair";
    public const string KolvoGame_ScoreTable_2x3OfAKind = "KolvoGame_ScoreTable_2x3OfAKind";
    public const string KolvoGame_ScoreTable_3OfAKind = "KolvoGame_ScoreTable_3OfAKind";
    public const string KolvoGame_ScoreTable_3Pair = "KolvoGame_ScoreTable_3Pair";
    public const string KolvoGame_ScoreTable_4OfAKind = "KolvoGame_ScoreTable_4OfAKind";
    public const string KolvoGame_ScoreTable_Bonus = "KolvoGame_ScoreTable_Bonus";
    public const string KolvoGame_ScoreTable_Chance = "KolvoGame_ScoreTable_Chance";
    /// <summary>
    /// The six number rows are sorted by their English names and mixed with the other rows, so
    /// neither order nor distance gives a face value. Going from 1 to Ones or from 6 to Sixes takes
    /// a table of its own.
    /// </summary>
    public const string KolvoGame_ScoreTable_Fives = "KolvoGame_ScoreTable_Fives";
    public const string KolvoGame_ScoreTable_Fours = "KolvoGame_ScoreTable_Fours";
    public const string KolvoGame_ScoreTable_FullHouse = "KolvoGame_ScoreTable_FullHouse";
    public const string KolvoGame_ScoreTable_LargeStraight = "KolvoGame_ScoreTable_LargeStraight";
    public const string KolvoGame_ScoreTable_Ones = "KolvoGame_ScoreTable_Ones";
    public const string KolvoGame_ScoreTable_Royal = "KolvoGame_ScoreTable_Royal";
    public const string KolvoGame_ScoreTable_Sixes = "KolvoGame_ScoreTable_Sixes";
    public const string KolvoGame_ScoreTable_SmallStraight = "KolvoGame_ScoreTable_SmallStraight";
    /// <summary>
    /// Sum and Total are two different rows with a key each; giving one in place of the other
    /// compiles without complaint.
    /// </summary>
    public const string KolvoGame_ScoreTable_Sum = "KolvoGame_ScoreTable_Sum";
    public const string KolvoGame_ScoreTable_Threes = "KolvoGame_ScoreTable_Threes";
    public const string KolvoGame_ScoreTable_Total = "KolvoGame_ScoreTable_Total";
    public const string KolvoGame_ScoreTable_Twos = "KolvoGame_ScoreTable_Twos";
    /// <summary>
    /// This key stands last, outside the alphabetical order. That has no effect, since constants
    /// are found by name and not by position.
    /// </summary>
    public const string KolvoGame_ScoreTable_Kolvo = "KolvoGame_ScoreTable_Kolvo";

    // KolvoGame_WaitingForPlayers
    public const string KolvoGame_WaitingForPlayers_TimeOfDayAfternoon = "KolvoGame_WaitingForPlayers_TimeOfDayAfternoon";
    /// <summary>
    /// The times of day are sorted by name, not by the clock, and the keys carry no hours. Where
    /// morning ends is for the code that picks the key to decide.
    /// </summary>
    public const string KolvoGame_WaitingForPlayers_TimeOfDayEvening = "KolvoGame_WaitingForPlayers_TimeOfDayEvening";
    public const string KolvoGame_WaitingForPlayers_TimeOfDayMorning = "KolvoGame_WaitingForPlayers_TimeOfDayMorning";
    public const string KolvoGame_WaitingForPlayers_TimeOfDayNight = "KolvoGame_WaitingForPlayers_TimeOfDayNight";
    public const string KolvoGame_WaitingForPlayers_texts_0 = "KolvoGame_WaitingForPlayers_texts_0";
    public const string KolvoGame_WaitingForPlayers_texts_1 = "KolvoGame_WaitingForPlayers_texts_1";
    public const string KolvoGame_WaitingForPlayers_texts_2 = "KolvoGame_WaitingForPlayers_texts_2";
    public const string KolvoGame_WaitingForPlayers_texts_3 = "KolvoGame_WaitingForPlayers_texts_3";
    public const string KolvoGame_WaitingForPlayers_texts_4 = "KolvoGame_WaitingForPlayers_texts_4";
    public const string KolvoGame_WaitingForPlayers_texts_5 = "KolvoGame_WaitingForPlayers_texts_5";
    public const string KolvoGame_WaitingForPlayers_texts_6 = "KolvoGame_WaitingForPlayers_texts_6";
    public const string KolvoGame_WaitingForPlayers_texts_7 = "KolvoGame_WaitingForPlayers_texts_7";
    public const string KolvoGame_WaitingForPlayers_texts_8 = "KolvoGame_WaitingForPlayers_texts_8";
    public const string KolvoGame_WaitingForPlayers_texts_9 = "KolvoGame_WaitingForPlayers_texts_9";
    /// <summary>
    /// The numbers have no leading zeros and run in counting order. A key built in code must join
    /// the plain number: 7 gives "texts_7", while a two-digit format would give "texts_07", which
    /// is not among the keys.
    /// </summary>
    public const string KolvoGame_WaitingForPlayers_texts_10 = "KolvoGame_WaitingForPlayers_texts_10";
    public const string KolvoGame_WaitingForPlayers_texts_11 = "KolvoGame_WaitingForPlayers_texts_11";
    public const string KolvoGame_WaitingForPlayers_texts_12 = "KolvoGame_WaitingForPlayers_texts_12";
    public const string KolvoGame_WaitingForPlayers_texts_13 = "KolvoGame_WaitingForPlayers_texts_13";
    public const string KolvoGame_WaitingForPlayers_texts_14 = "KolvoGame_WaitingForPlayers_texts_14";
    /// <summary>
    /// The highest index is 15, so there are sixteen texts and a random pick needs 0 to 15
    /// inclusive. A further text needs its constant here, its property in LocTerms, and a new limit
    /// wherever the index is drawn.
    /// </summary>
    public const string KolvoGame_WaitingForPlayers_texts_15 = "KolvoGame_WaitingForPlayers_texts_15";
}

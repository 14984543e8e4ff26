/*
 * Gives the game's code its display texts as plain strings, ready to show. Each property hands the
 * constant of the same name in LocTermKeys to Get, and Get makes the single call to
 * LocalizationManager, so a changed option there reaches every text at once. Nothing is stored in
 * the class and no call has to come before another within it. Use a property where the term is
 * known when the code is written, and Get where the key is picked or built while the game runs. A
 * new term needs its constant first, then its property here.
 */
using Kolvo.Platform.Localization;

/// <summary>
/// The translation of every term in the current language, asked for afresh at each read (so a change of language
/// shows at once), always with the game's one set of options: right-to-left fixing without a line limit, digits kept
/// in reading order, no parameters, no other language.
/// </summary>
public static class LocTerms
{
    /// <summary>The translation of a key held in a variable, asked for with the same options as every property.</summary>
    public static string Get(string term) =>
        LocalizationManager.GetTranslation(term, fixForRtl: true, maxLineLengthForRtl: 0, ignoreRtlNumbers: true,
            applyParameters: false, localParametersRoot: null, overrideLanguage: null);

    // AppReview
    public static string AppReview_DialogNever => Get(LocTermKeys.AppReview_DialogNever);
    /// <summary>
    /// The arrow makes this a getter whose body runs at each read. Written with an equals sign as
    /// an initialised value, it would be translated once, when the class is first used, and would
    /// keep the language of that moment.
    /// </summary>
    public static string AppReview_DialogNoThanks => Get(LocTermKeys.AppReview_DialogNoThanks);
    /// <summary>
    /// The property and the constant have to carry the same name. Naming a different constant after
    /// a copied line still compiles, and the wrong text then shows up only on screen.
    /// </summary>
    public static string AppReview_DialogText => Get(LocTermKeys.AppReview_DialogText);
    public static string AppReview_DialogTitle => Get(LocTermKeys.AppReview_DialogTitle);
    /// <summary>
    /// Both classes give strings under the same names, so the compiler cannot tell a key from a
    /// text. Passing LocTerms.AppReview_DialogYes to Get would look up the translated word as if it
    /// were a key.
    /// </summary>
    public static string AppReview_DialogYes => Get(LocTermKeys.AppReview_DialogYes);

    // Highscore
    public static string Highscore_League => Get(LocTermKeys.Highscore_League);
    /// <summary>
    /// Neither the property nor Get looks at the result. Whatever GetTranslation returns or throws
    /// for a term reaches the reader unchanged, with no substitute text from here.
    /// </summary>
    public static string Highscore_NoHighscoreMessage => Get(LocTermKeys.Highscore_NoHighscoreMessage);
    public static string Highscore_NoPlayers => Get(LocTermKeys.Highscore_NoPlayers);
    public static string Highscore_Title => Get(LocTermKeys.Highscore_Title);
    public static string Highscore_TopPlayers => Get(LocTermKeys.Highscore_TopPlayers);

    // League
    public static string League_Bronze => Get(LocTermKeys.League_Bronze);
    /// <summary>
    /// Do not use this text to tell which league is meant: it changes with the language, and two
    /// terms may share a translation. Compare the key or the league itself and translate last, for
    /// display.
    /// </summary>
    public static string League_Gold => Get(LocTermKeys.League_Gold);
    public static string League_Silver => Get(LocTermKeys.League_Silver);
    public static string League_Stone => Get(LocTermKeys.League_Stone);
    /// <summary>
    /// A table from league to name should hold the LocTermKeys constants and call Get when it is
    /// shown. A table filled from these properties would keep the strings of the language in use
    /// when it was built.
    /// </summary>
    public static string League_Wooden => Get(LocTermKeys.League_Wooden);

    // MainMenu
    public static string MainMenu_Cancel => Get(LocTermKeys.MainMenu_Cancel);
    public static string MainMenu_CurrentGame => Get(LocTermKeys.MainMenu_CurrentGame);
    public static string MainMenu_GameStatusGameOver => Get(LocTermKeys.MainMenu_GameStatusGameOver);
    public static string MainMenu_GameStatusGamePlaying => Get(LocTermKeys.MainMenu_GameStatusGamePlaying);
    public static string MainMenu_GameStatusNetworkLobby => Get(LocTermKeys.MainMenu_GameStatusNetworkLobby);
    /// <summary>
    /// When a status is chosen with a conditional expression, only the property on the chosen side
    /// is read, so the other lobby text is not translated for nothing.
    /// </summary>
    public static string MainMenu_GameStatusNetworkLobbyEnoughPlayers => Get(LocTermKeys.MainMenu_GameStatusNetworkLobbyEnoughPlayers);
    public static string MainMenu_GameStatusYourTurn => Get(LocTermKeys.MainMenu_GameStatusYourTurn);
    public static string MainMenu_GiftForYou => Get(LocTermKeys.MainMenu_GiftForYou);
    /// <summary>
    /// Each read is a new call to the localisation manager. Code that needs the same text several
    /// times in one step can keep it in a local variable, which also rules out two languages within
    /// that step.
    /// </summary>
    public static string MainMenu_NewGameWarning => Get(LocTermKeys.MainMenu_NewGameWarning);

    // MainScene
    public static string MainScene_BigLabels => Get(LocTermKeys.MainScene_BigLabels);
    public static string MainScene_Highscore => Get(LocTermKeys.MainScene_Highscore);
    public static string MainScene_MoreGames => Get(LocTermKeys.MainScene_MoreGames);
    public static string MainScene_Music => Get(LocTermKeys.MainScene_Music);
    public static string MainScene_NewGame => Get(LocTermKeys.MainScene_NewGame);
    /// <summary>
    /// The result is an ordinary string with no tie to its term. A label that was given it keeps
    /// the old text after a change of language until the property is read again and the label is
    /// set anew.
    /// </summary>
    public static string MainScene_Settings => Get(LocTermKeys.MainScene_Settings);
    public static string MainScene_Settings_About => Get(LocTermKeys.MainScene_Settings_About);
    public static string MainScene_Settings_Contacts => Get(LocTermKeys.MainScene_Settings_Contacts);
    public static string MainScene_Settings_RateUs => Get(LocTermKeys.MainScene_Settings_RateUs);
    /// <summary>
    /// The longer name is a full key of its own. Reading MainScene_Settings does not bring this
    /// text along, and this property does not fall back to that one.
    /// </summary>
    public static string MainScene_Settings_Sound => Get(LocTermKeys.MainScene_Settings_Sound);
    public static string MainScene_Shop => Get(LocTermKeys.MainScene_Shop);

    // MoreGames
    public static string MoreGames_Title => Get(LocTermKeys.MoreGames_Title);

    // SetupGame
    public static string SetupGame_Authenticating => Get(LocTermKeys.SetupGame_Authenticating);
    public static string SetupGame_Bet_title => Get(LocTermKeys.SetupGame_Bet_title);
    /// <summary>
    /// There is no property that takes the number of dice. The caller chooses between this one for
    /// five and the next for six, and has to decide what to do with any other count.
    /// </summary>
    public static string SetupGame_DiceCount_Five => Get(LocTermKeys.SetupGame_DiceCount_Five);
    public static string SetupGame_DiceCount_Six => Get(LocTermKeys.SetupGame_DiceCount_Six);
    public static string SetupGame_DiceLabel => Get(LocTermKeys.SetupGame_DiceLabel);
    public static string SetupGame_GameTypeHotseat => Get(LocTermKeys.SetupGame_GameTypeHotseat);
    public static string SetupGame_GameTypeLabel => Get(LocTermKeys.SetupGame_GameTypeLabel);
    public static string SetupGame_GameTypeOnline => Get(LocTermKeys.SetupGame_GameTypeOnline);
    public static string SetupGame_NoInternetConnectionMsg => Get(LocTermKeys.SetupGame_NoInternetConnectionMsg);
    public static string SetupGame_No_Bet => Get(LocTermKeys.SetupGame_No_Bet);
    public static string SetupGame_PlayersLabel => Get(LocTermKeys.SetupGame_PlayersLabel);
    public static string SetupGame_RulesEU => Get(LocTermKeys.SetupGame_RulesEU);
    public static string SetupGame_RulesLabel => Get(LocTermKeys.SetupGame_RulesLabel);
    public static string SetupGame_RulesOkButton => Get(LocTermKeys.SetupGame_RulesOkButton);
    /// <summary>
    /// The three rules texts are translated and fixed for right-to-left one by one. If they are
    /// joined into one text, the joining happens after that fixing, so their order and the breaks
    /// between them are up to the caller.
    /// </summary>
    public static string SetupGame_RulesText_1 => Get(LocTermKeys.SetupGame_RulesText_1);
    public static string SetupGame_RulesText_2 => Get(LocTermKeys.SetupGame_RulesText_2);
    public static string SetupGame_RulesText_3 => Get(LocTermKeys.SetupGame_RulesText_3);
    public static string SetupGame_RulesTitle => Get(LocTermKeys.SetupGame_RulesTitle);
    public static string SetupGame_RulesUS => Get(LocTermKeys.SetupGame_RulesUS);
    public static string SetupGame_StartButton => Get(LocTermKeys.SetupGame_StartButton);
    public static string SetupGame_copy_button => Get(LocTermKeys.SetupGame_copy_button);
    public static string SetupGame_copy_confirm_button => Get(LocTermKeys.SetupGame_copy_confirm_button);
    public static string SetupGame_player_name_error_popup => Get(LocTermKeys.SetupGame_player_name_error_popup);
    /// <summary>
    /// This is only the ending. Get takes no player name, so the caller joins the two, and the name
    /// has not been through the right-to-left fixing that the ending has had.
    /// </summary>
    public static string SetupGame_robot_postfix => Get(LocTermKeys.SetupGame_robot_postfix);
    public static string SetupGame_room_copy_to_clipboard_popup => Get(LocTermKeys.SetupGame_room_copy_to_clipboard_popup);
    public static string SetupGame_room_name_copy_message => Get(LocTermKeys.SetupGame_room_name_copy_message);
    /// <summary>
    /// The room name and the player name have separate error texts, so a shared check of names has
    /// to know which field it is looking at before it picks one.
    /// </summary>
    public static string SetupGame_room_name_error_popup => Get(LocTermKeys.SetupGame_room_name_error_popup);
    public static string SetupGame_room_name_title => Get(LocTermKeys.SetupGame_room_name_title);
    public static string SetupGame_room_title => Get(LocTermKeys.SetupGame_room_title);
    public static string SetupGame_room_type_private => Get(LocTermKeys.SetupGame_room_type_private);
    public static string SetupGame_room_type_random => Get(LocTermKeys.SetupGame_room_type_random);

    // Shop
    public static string Shop_AdFreeProductDescription => Get(LocTermKeys.Shop_AdFreeProductDescription);
    public static string Shop_AdFreeProductTitle => Get(LocTermKeys.Shop_AdFreeProductTitle);
    public static string Shop_BuyButton => Get(LocTermKeys.Shop_BuyButton);
    public static string Shop_Coins => Get(LocTermKeys.Shop_Coins);
    public static string Shop_ErrorDuringPurchase => Get(LocTermKeys.Shop_ErrorDuringPurchase);
    /// <summary>
    /// Parameters are switched off in Get and it has no argument for the days. The caller has to
    /// put the number in, and any marker a translation holds for it is still in the string returned
    /// here.
    /// </summary>
    public static string Shop_ForXDays => Get(LocTermKeys.Shop_ForXDays);
    public static string Shop_FreeLabel => Get(LocTermKeys.Shop_FreeLabel);
    public static string Shop_NoAds => Get(LocTermKeys.Shop_NoAds);
    /// <summary>
    /// Read this when the shop needs the message; the setup screen's
    /// SetupGame_NoInternetConnectionMsg is translated separately and may be worded differently.
    /// </summary>
    public static string Shop_NoInternet => Get(LocTermKeys.Shop_NoInternet);
    public static string Shop_Processing => Get(LocTermKeys.Shop_Processing);
    public static string Shop_Restored => Get(LocTermKeys.Shop_Restored);
    public static string Shop_Title => Get(LocTermKeys.Shop_Title);
    public static string Shop_Until => Get(LocTermKeys.Shop_Until);
    /// <summary>
    /// The small e has to match the constant's name: C# tells Shop_enabled from Shop_Enabled, and
    /// the latter does not exist.
    /// </summary>
    public static string Shop_enabled => Get(LocTermKeys.Shop_enabled);

    // KolvoGame
    public static string KolvoGame_ChatGoodGame => Get(LocTermKeys.KolvoGame_ChatGoodGame);
    /// <summary>
    /// The chat texts come in the language of the device that reads them. Sending the string to
    /// another player would send that language too, whereas sending the key lets the receiver call
    /// Get and see their own.
    /// </summary>
    public static string KolvoGame_ChatGoodLuck => Get(LocTermKeys.KolvoGame_ChatGoodLuck);
    public static string KolvoGame_ChatOops => Get(LocTermKeys.KolvoGame_ChatOops);
    public static string KolvoGame_ChatThanks => Get(LocTermKeys.KolvoGame_ChatThanks);
    public static string KolvoGame_ChatWellPlayed => Get(LocTermKeys.KolvoGame_ChatWellPlayed);
    public static string KolvoGame_ChatWow => Get(LocTermKeys.KolvoGame_ChatWow);
    public static string KolvoGame_ChatZzzz => Get(LocTermKeys.KolvoGame_ChatZzzz);
    public static string KolvoGame_Congratulations => Get(LocTermKeys.KolvoGame_Congratulations);
    public static string KolvoGame_GameOverPlayAgainButton => Get(LocTermKeys.KolvoGame_GameOverPlayAgainButton);
    public static string KolvoGame_HouseRake => Get(LocTermKeys.KolvoGame_HouseRake);
    /// <summary>
    /// This title and KolvoGame_SingleWinnerTitle know nothing of the result of the match. The
    /// caller counts the winners first and then reads the one that fits.
    /// </summary>
    public static string KolvoGame_MultipleWinnersTitle => Get(LocTermKeys.KolvoGame_MultipleWinnersTitle);
    public static string KolvoGame_NewLeague => Get(LocTermKeys.KolvoGame_NewLeague);
    public static string KolvoGame_NumberOfWinner => Get(LocTermKeys.KolvoGame_NumberOfWinner);
    public static string KolvoGame_RollButton => Get(LocTermKeys.KolvoGame_RollButton);
    public static string KolvoGame_SearchingForPlayersTitle => Get(LocTermKeys.KolvoGame_SearchingForPlayersTitle);
    public static string KolvoGame_SingleWinnerTitle => Get(LocTermKeys.KolvoGame_SingleWinnerTitle);
    public static string KolvoGame_VoteToStartButton => Get(LocTermKeys.KolvoGame_VoteToStartButton);
    /// <summary>
    /// Points joined to this text are added after Get has returned, so the option that keeps digits
    /// in reading order has not been applied to them; it covers digits inside the translation.
    /// </summary>
    public static string KolvoGame_WinnerPoints => Get(LocTermKeys.KolvoGame_WinnerPoints);

    // KolvoGame_ScoreTable
    public static string KolvoGame_ScoreTable_1Pair => Get(LocTermKeys.KolvoGame_ScoreTable_1Pair);
    /// <summary>
    /// Filling the whole score table takes one read for each row label. After a change of language
    /// all of them have to be read again, or the table shows two languages side by side.
    /// </summary>
    public static string KolvoGame_ScoreTable_2Pair => Get(LocTermKeys.KolvoGame_ScoreTable_2Pair);
    public static string KolvoGame_ScoreTable_2x3OfAKind => Get(LocTermKeys.KolvoGame_ScoreTable_2x3OfAKind);
    public static string KolvoGame_ScoreTable_3OfAKind => Get(LocTermKeys.KolvoGame_ScoreTable_3OfAKind);
    public static string KolvoGame_ScoreTable_3Pair => Get(LocTermKeys.KolvoGame_ScoreTable_3Pair);
    public static string KolvoGame_ScoreTable_4OfAKind => Get(LocTermKeys.KolvoGame_ScoreTable_4OfAKind);
    public static string KolvoGame_ScoreTable_Bonus => Get(LocTermKeys.KolvoGame_ScoreTable_Bonus);
    public static string KolvoGame_ScoreTable_Chance => Get(LocTermKeys.KolvoGame_ScoreTable_Chance);
    /// <summary>
    /// For a row picked by face value, map the number to the key constant and call Get: 5 to
    /// LocTermKeys.KolvoGame_ScoreTable_Fives, for example. The property names cannot be indexed.
    /// </summary>
    public static string KolvoGame_ScoreTable_Fives => Get(LocTermKeys.KolvoGame_ScoreTable_Fives);
    public static string KolvoGame_ScoreTable_Fours => Get(LocTermKeys.KolvoGame_ScoreTable_Fours);
    public static string KolvoGame_ScoreTable_FullHouse => Get(LocTermKeys.KolvoGame_ScoreTable_FullHouse);
    public static string KolvoGame_ScoreTable_LargeStraight => Get(LocTermKeys.KolvoGame_ScoreTable_LargeStraight);
    public static string KolvoGame_ScoreTable_Ones => Get(LocTermKeys.KolvoGame_ScoreTable_Ones);
    public static string KolvoGame_ScoreTable_Royal => Get(LocTermKeys.KolvoGame_ScoreTable_Royal);
    public static string KolvoGame_ScoreTable_Sixes => Get(LocTermKeys.KolvoGame_ScoreTable_Sixes);
    public static string KolvoGame_ScoreTable_SmallStraight => Get(LocTermKeys.KolvoGame_ScoreTable_SmallStraight);
    public static string KolvoGame_ScoreTable_Sum => Get(LocTermKeys.KolvoGame_ScoreTable_Sum);
    public static string KolvoGame_ScoreTable_Threes => Get(LocTermKeys.KolvoGame_ScoreTable_Threes);
    /// <summary>
    /// This is the label alone; the score beside it is not part of the text and no adding up
    /// happens here.
    /// </summary>
    public static string KolvoGame_ScoreTable_Total => Get(LocTermKeys.KolvoGame_ScoreTable_Total);
    public static string KolvoGame_ScoreTable_Twos => Get(LocTermKeys.KolvoGame_ScoreTable_Twos);
    public static string KolvoGame_ScoreTable_Kolvo => Get(LocTermKeys.KolvoGame_ScoreTable_Kolvo);

    // KolvoGame_WaitingForPlayers
    public static string KolvoGame_WaitingForPlayers_TimeOfDayAfternoon => Get(LocTermKeys.KolvoGame_WaitingForPlayers_TimeOfDayAfternoon);
    /// <summary>
    /// No clock is read here. The caller decides from the hour which of the four texts applies, and
    /// has to cover the whole day so that one of them is always chosen.
    /// </summary>
    public static string KolvoGame_WaitingForPlayers_TimeOfDayEvening => Get(LocTermKeys.KolvoGame_WaitingForPlayers_TimeOfDayEvening);
    public static string KolvoGame_WaitingForPlayers_TimeOfDayMorning => Get(LocTermKeys.KolvoGame_WaitingForPlayers_TimeOfDayMorning);
    public static string KolvoGame_WaitingForPlayers_TimeOfDayNight => Get(LocTermKeys.KolvoGame_WaitingForPlayers_TimeOfDayNight);
    /// <summary>
    /// For a text picked by number, join the number to the common part of the key and call Get.
    /// With 7 that asks for "KolvoGame_WaitingForPlayers_texts_7", the same call that the property
    /// ending in texts_7 makes.
    /// </summary>
    public static string KolvoGame_WaitingForPlayers_texts_0 => Get(LocTermKeys.KolvoGame_WaitingForPlayers_texts_0);
    public static string KolvoGame_WaitingForPlayers_texts_1 => Get(LocTermKeys.KolvoGame_WaitingForPlayers_texts_1);
    public static string KolvoGame_WaitingForPlayers_texts_2 => Get(LocTermKeys.KolvoGame_WaitingForPlayers_texts_2);
    public static string KolvoGame_WaitingForPlayers_texts_3 => Get(LocTermKeys.KolvoGame_WaitingForPlayers_texts_3);
    public static string KolvoGame_WaitingForPlayers_texts_4 => Get(LocTermKeys.KolvoGame_WaitingForPlayers_texts_4);
    public static string KolvoGame_WaitingForPlayers_texts_5 => Get(LocTermKeys.KolvoGame_WaitingForPlayers_texts_5);
    public static string KolvoGame_WaitingForPlayers_texts_6 => Get(LocTermKeys.KolvoGame_WaitingForPlayers_texts_6);
    public static string KolvoGame_WaitingForPlayers_texts_7 => Get(LocTermKeys.KolvoGame_WaitingForPlayers_texts_7);
    public static string KolvoGame_WaitingForPlayers_texts_8 => Get(LocTermKeys.KolvoGame_WaitingForPlayers_texts_8);
    public static string KolvoGame_WaitingForPlayers_texts_9 => Get(LocTermKeys.KolvoGame_WaitingForPlayers_texts_9);
    /// <summary>
    /// Code that builds the key from a number passes the compiler by: if this constant were
    /// renamed, the property would fail to build, but a built key would go on asking for the old
    /// name.
    /// </summary>
    public static string KolvoGame_WaitingForPlayers_texts_10 => Get(LocTermKeys.KolvoGame_WaitingForPlayers_texts_10);
    public static string KolvoGame_WaitingForPlayers_texts_11 => Get(LocTermKeys.KolvoGame_WaitingForPlayers_texts_11);
    public static string KolvoGame_WaitingForPlayers_texts_12 => Get(LocTermKeys.KolvoGame_WaitingForPlayers_texts_12);
    public static string KolvoGame_WaitingForPlayers_texts_13 => Get(LocTermKeys.KolvoGame_WaitingForPlayers_texts_13);
    public static string KolvoGame_WaitingForPlayers_texts_14 => Get(LocTermKeys.KolvoGame_WaitingForPlayers_texts_14);
    /// <summary>
    /// This is the last index. Get does not check a range, so 16 would be passed on as the key
    /// "KolvoGame_WaitingForPlayers_texts_16", which has no constant; the caller has to stay within
    /// 0 to 15.
    /// </summary>
    public static string KolvoGame_WaitingForPlayers_texts_15 => Get(LocTermKeys.KolvoGame_WaitingForPlayers_texts_15);
}

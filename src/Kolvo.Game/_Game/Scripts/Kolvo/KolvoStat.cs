/*
 * Keeps match counts and review-prompt answers in fields, with Prefs as the lasting copy. Load
 * fills the fields once, CountGame changes them in memory only, and Save copies them back. Load
 * has to come before Save, or the unloaded zeros would replace the stored counts. ShowReviewGame
 * decides from the fields alone and changes nothing.
 */
using Kolvo.Engine;
using QEV.UserData;

/// <summary>Games played and won, online and hot-seat, and when to ask for a store review.</summary>
public class KolvoStat : Behaviour
{
    public static readonly string KEY_ONLINE_GAMES = PlayerData.KEY_ONLINE_GAMES;
    public const string KEY_HOTSEAT_GAMES = "hotseatGames";
    public const string KEY_ONLINE_GAMES_WON = "onlineGamesWon";
    public const string KEY_HOTSEAT_GAMES_WON = "hotseatGamesWon";
    public const string KEY_LAST_REVIEW_PROMPT = "lastReviewPrompt";
    public const string KEY_REVIEW_NEVER = "reviewNever";
    public const string KEY_REVIEW_LATER = "reviewLater";

    public int onlineGames;
    public int hotseatGames;
    public int onlineGamesWon;
    public int hotseatGamesWon;
    public int lastReviewPrompt;
    public bool reviewNever;
    public bool reviewLater;
    public bool loaded;

    public int playedGames => Saturating.Add(onlineGames, hotseatGames);

    /// <summary>
    /// Later calls return at once, so counts not yet saved are not overwritten by the older stored
    /// ones.
    /// </summary>
    public void Load()
    {
        if (loaded) return;
        loaded = true;
        onlineGames = Prefs.GetInt(KEY_ONLINE_GAMES);
        hotseatGames = Prefs.GetInt(KEY_HOTSEAT_GAMES);
        onlineGamesWon = Prefs.GetInt(KEY_ONLINE_GAMES_WON);
        hotseatGamesWon = Prefs.GetInt(KEY_HOTSEAT_GAMES_WON);
        lastReviewPrompt = Prefs.GetInt(KEY_LAST_REVIEW_PROMPT);
        reviewNever = Prefs.GetInt(KEY_REVIEW_NEVER) == 1;
        reviewLater = Prefs.GetInt(KEY_REVIEW_LATER) == 1;
    }

    public void Save()
    {
        Prefs.SetInt(KEY_ONLINE_GAMES, onlineGames);
        Prefs.SetInt(KEY_HOTSEAT_GAMES, hotseatGames);
        Prefs.SetInt(KEY_ONLINE_GAMES_WON, onlineGamesWon);
        Prefs.SetInt(KEY_HOTSEAT_GAMES_WON, hotseatGamesWon);
        Prefs.SetInt(KEY_LAST_REVIEW_PROMPT, lastReviewPrompt);
        // Flags are stored as 1 or 0; Load takes any other number as false.
        Prefs.SetInt(KEY_REVIEW_NEVER, reviewNever ? 1 : 0);
        Prefs.SetInt(KEY_REVIEW_LATER, reviewLater ? 1 : 0);
        // the start-up object writes the store once, at the end of the frame
        GameManager.isPlayerPrefsDirty = true;
    }

    /// <summary>Counts a finished match, online or hot-seat, and whether a seat of this device won it.</summary>
    public void CountGame(bool online, bool won)
    {
        if (online)
        {
            onlineGames = Saturating.Add(onlineGames, 1);
            if (won) onlineGamesWon = Saturating.Add(onlineGamesWon, 1);
        }
        else
        {
            hotseatGames = Saturating.Add(hotseatGames, 1);
            if (won) hotseatGamesWon = Saturating.Add(hotseatGamesWon, 1);
        }
    }

    /// <summary>
    /// Looks at online games only; hot-seat games do not bring the prompt closer. reviewNever wins
    /// over reviewLater.
    /// </summary>
    public bool ShowReviewGame()
    {
        if (reviewNever) return false;
        // With lastReviewPrompt at 5, 14 online games give 9 and false, 15 give 10 and true. The
        // long cast keeps the subtraction from overflowing.
        if (reviewLater) return (long)onlineGames - lastReviewPrompt > 9;
        return onlineGames > 4;
    }
}

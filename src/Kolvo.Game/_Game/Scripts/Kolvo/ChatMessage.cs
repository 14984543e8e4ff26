/// <summary>The quick-chat codes sent between the players of an online match.</summary>
public enum ChatMessage
{
    Error = 0,
    WellPlayed = 1,
    GoodLuck = 2,
    Thanks = 3,
    Wow = 4,
    GoodGame = 5,
    Oops = 6,
    SmileyLaugh = 7,
    SmileyTounge = 8,
    SmileySurprice = 9,
    SmileyCry = 10,
    SmileyAngry = 11,
    Zzzz = 12,
}

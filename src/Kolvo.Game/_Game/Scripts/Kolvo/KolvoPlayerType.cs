/// <summary>The kind of a configured seat.</summary>
public enum KolvoPlayerType
{
    Local = 0,
    AI = 1,
    Remote = 2,
}

/// <summary>
/// Each number equals the face shown, so a plain cast works.
/// </summary>
public enum DiceValue
{
    Invalid = 0,
    One = 1,
    Two = 2,
    Three = 3,
    Four = 4,
    Five = 5,
    Six = 6,
}

/// <summary>Scoring rule set. DebugGame scores like EU but plays a short match.</summary>
public enum KolvoGameRules
{
    EU = 0,
    US = 1,
    DebugGame = 2,
}

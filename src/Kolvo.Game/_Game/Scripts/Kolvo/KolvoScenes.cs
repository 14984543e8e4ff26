/// <summary>The game's scenes by build index.</summary>
public enum KolvoScenes
{
    Init = 0,
    MainMenu = 1,
    KolvoGame_iPad = 2,
    KolvoGame_iPhone = 3,
}

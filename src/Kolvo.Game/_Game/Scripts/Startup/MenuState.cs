/// <summary>The program-wide screen state.</summary>
public enum MenuState
{
    /// <summary>
    /// Being zero, this is what a MenuState field holds until something assigns it.
    /// </summary>
    loading = 0,
    mainmenu = 1,
    game = 2,
    highscore = 3,
    shop = 4,
    moregames = 5,
    settings = 6,
    achivements = 7,
    takephoto = 8,
    setupgame = 9,
}

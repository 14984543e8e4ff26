using Kolvo.Engine;
using Kolvo.Platform;

/// <summary>A tile that links to another game's store web page; without a package id it hides itself.</summary>
public sealed class OtherGamesScript : Behaviour, IPointerClickHandler
{
    public string ID = "";
    public string androidID = "";

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(androidID)) GameObject.SetActive(false);
    }

    public void OnPointerClick(PointerEventData e) => OnClickLink();

    public void OnClickLink()
    {
        var links = KolvoLinks.Current;
        var link = links.StoreWebLink(androidID);
        Log.Info(string.Format("Game Link: {0}", link));
        if (link is null)
        {
            Log.Warning("No store web address is set; nothing to open");
            return;
        }
        RunningEngine.Get().Device.OpenUrl(link);
    }
}

using Kolvo.Engine;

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
        Log.Info(string.Format("Game Link: {0}", links.StoreWebLink(androidID)));
        links.OpenStoreWebPage(androidID);
    }
}

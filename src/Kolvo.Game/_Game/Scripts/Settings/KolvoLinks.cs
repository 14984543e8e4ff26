using System.Net;
using Kolvo.Engine;
using Kolvo.Platform;

/// <summary>
/// The addresses the game links to, in one place, and the opening of them through the engine's link opener (http,
/// https and mailto only). Query values are escaped; an address left unset logs a warning and opens nothing.
/// </summary>
public sealed class KolvoLinks
{
    public const string MailSubject = "KolvoGame";
    public const string StoreDetailsPath = "/store/apps/details";

    /// <summary>The support mail address; none set yet.</summary>
    public string? supportAddress;
    /// <summary>This application's id in the store.</summary>
    public string? storeAppId = "com.qev.kolvo";
    /// <summary>The store's web site, without a trailing slash.</summary>
    public string? storeWebAddress = "https://play.google.com";
    /// <summary>The product web site; none set yet.</summary>
    public string? productSite;
    /// <summary>The privacy page, linked from the shop; none set yet.</summary>
    public string? privacyAddress;
    /// <summary>Store ids of the other games a tile may link to; we have none.</summary>
    public List<string> otherGameIds = new();

    private readonly Engine engine;

    private KolvoLinks(Engine engine) => this.engine = engine;

    /// <summary>The links of the running engine.</summary>
    public static KolvoLinks Current => For(RunningEngine.Get());

    public static KolvoLinks For(Engine engine) => engine.Services.GetOrCreate(static e => new KolvoLinks(e));

    /// <summary>A query value escaped as a form would, then every "+" as "%20" so mail clients keep the spaces.</summary>
    public static string Escape(string value) => WebUtility.UrlEncode(value).Replace("+", "%20");

    public string? ContactsLink => Unset(supportAddress) ? null : "mailto:" + supportAddress + "?subject=" + Escape(MailSubject);

    public string? StoreAppLink(string? appId) => Unset(appId) ? null : "market://details?id=" + Escape(appId!);

    public string? StoreWebLink(string? appId) =>
        Unset(appId) || Unset(storeWebAddress) ? null : storeWebAddress!.TrimEnd('/') + StoreDetailsPath + "?id=" + Escape(appId!);

    public bool OpenContacts() => Open(ContactsLink, "support mail address");

    public bool OpenAbout() => Open(productSite, "product web site");

    public bool OpenPrivacy() => Open(privacyAddress, "privacy page");

    /// <summary>The store application's page of this game, else its page on the store's web site.</summary>
    public bool OpenRateUs() => OpenStorePage(storeAppId);

    /// <summary>The store's web page of a game, by its store id, never the store application.</summary>
    public bool OpenStoreWebPage(string? appId) => Open(StoreWebLink(appId), Unset(appId) ? "store id" : "store web address");

    /// <summary>The store page of another game, by its store id.</summary>
    public bool OpenOtherGame(string? appId) => OpenStorePage(appId);

    private bool OpenStorePage(string? appId)
    {
        if (Unset(appId)) return Open(null, "store id");
        // no store application on a desktop: the opener refuses the link and the web page opens instead
        return engine.Device.OpenUrl(StoreAppLink(appId)) || Open(StoreWebLink(appId), "store web address");
    }

    private bool Open(string? link, string what)
    {
        if (link is null || Unset(link))
        {
            Log.Warning($"No {what} is set; nothing to open");
            return false;
        }
        return engine.Device.OpenUrl(link);
    }

    private static bool Unset(string? s) => string.IsNullOrWhiteSpace(s);
}

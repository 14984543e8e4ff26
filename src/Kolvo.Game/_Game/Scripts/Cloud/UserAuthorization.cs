/*
 * Start launches one routine that prepares the store and the cloud component, waits for the
 * identity provider, asks for the sign-in and then polls loginStatus each frame until it is
 * Complete or the connection drops. The sign-in itself runs in FirebaseManager, and this class
 * only mirrors its status as text. SetText either writes the label at once or hands the text to
 * ChangeText, which shares the queue, its count and the routine handle with it.
 */
using System.Collections;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform;
using QEV.UserData;

/// <summary>
/// A sign-in status label that drives the cloud sign-in itself: it waits for the identity provider, signs in, shows
/// the status as short texts (queued ones at least 0.4 s each) and greets the player by name at the end. No game
/// scene carries it (the start-up object signs in); the "signin" gallery does.
/// </summary>
public sealed class UserAuthorization : Behaviour
{
    public const float DELTA_TIME = 0.1f;
    public const float TEXT_SECONDS = 0.4f;
    public const float WELCOME_SECONDS = 1f;

    private Routine? textRoutine;
    private int _count;
    private readonly Queue<string> _textQueue = new();
    public Text? textLoading;

    private sealed class Statics
    {
        public Action? onCompleteAuthorization;
    }

    private static Statics S => RunningEngine.Services.GetOrCreate<Statics>();

    /// <summary>Raised when the start routine has ended.</summary>
    public static event Action? onCompleteAuthorization { add => S.onCompleteAuthorization += value; remove => S.onCompleteAuthorization -= value; }

    private static FirebaseManager? firebase => FirebaseManager.instance;
    private static LoginStatus loginStatus => firebase?.loginStatus ?? LoginStatus.None;

    public string Shown => textLoading?.Value ?? "";

    /// <summary>
    /// Empty text and text equal to what the label shows now are ignored. An immediate text does
    /// not clear the queue, so the next queued one overwrites it.
    /// </summary>
    public void SetText(string text, bool inQueue)
    {
        if (string.IsNullOrEmpty(text) || text == Shown) return;
        if (!inQueue)
        {
            if (textLoading is not null) textLoading.Value = text;
            return;
        }
        if (textRoutine is not null)
        {
            _textQueue.Enqueue(text);
            _count++;
            return;
        }
        textRoutine = StartRoutine(ChangeText(text));
    }

    /// <summary>
    /// Three texts queued together while idle appear at about 0, 0.4 and 0.8 s, and the handle
    /// clears at about 1.2 s. The count is tested after each wait, so a text queued during the last
    /// wait is still shown.
    /// </summary>
    private IEnumerator ChangeText(string text)
    {
        _textQueue.Enqueue(text);
        _count++;
        while (_count > 0)
        {
            if (textLoading is not null) textLoading.Value = _textQueue.Dequeue();
            else _textQueue.Dequeue();
            _count--;
            yield return new WaitSeconds(TEXT_SECONDS);
        }
        textRoutine = null;
    }

    public bool IsShowingQueue => textRoutine is not null;

    public void ShowLoading() => SetText("Loading...", false);
    public void ShowSignIn() => SetText("Sign In...", false);

    public static string CheckLoginStatus(LoginStatus status) => status switch
    {
        LoginStatus.Loading => "Loading...",
        LoginStatus.NeedToSignIn => "Sign In:",
        LoginStatus.SignInAsGuest or LoginStatus.LinkingGuest => "Sign In as a Guest...",
        LoginStatus.SignInByServices or LoginStatus.LinkingServices => "Sign In via Facebook...",
        LoginStatus.LoadingSaveData => "Loading Save Data...",
        _ => "",
    };

    public string CheckLoginStatus() => CheckLoginStatus(loginStatus);

    protected override void Start() => StartRoutine(StartSteps());

    private IEnumerator StartSteps()
    {
        var cloud = firebase;
        if (cloud is null)
        {
            Log.Warning("[Auth] No cloud component to sign in with");
            yield break;
        }
        ProgressManager.Init();
        cloud.FollowStore(); // nothing more when the start-up object has done it
        cloud.Init();
        // SignIn reports through these events; unwired, the status would never reach Complete.
        cloud.WireSignInEvents();
        cloud.loginStatus = LoginStatus.Loading;
        ShowLoading();

        // A failed provider sign-in also counts as ready; GetSocialUserId then falls back to the
        // device identifier.
        var wait = new WaitSeconds(DELTA_TIME);
        while (!cloud.SocialProvider.IsReady()) yield return wait;
        cloud.SignIn(cloud.GetSocialUserId());

        while (cloud.loginStatus != LoginStatus.Complete && Network.IsInternetConnected)
        {
            yield return null;
            // Complete maps to an empty text, which SetText ignores, so the last status stays
            // until the greeting.
            SetText(CheckLoginStatus(), false);
        }
        var name = ProgressManager.playerData.UserName;
        if (!string.IsNullOrEmpty(name) && textLoading is not null) textLoading.Value = "Welcome, " + name + "!";
        yield return new WaitSeconds(WELCOME_SECONDS);
        // Also reached when the connection is lost, so handlers must check loginStatus; without a
        // cloud component it is not raised.
        S.onCompleteAuthorization?.Invoke();
    }
}

using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// The sign-in gallery: the status label signing the player in to the cloud account on the game's server (the
/// built-in one when none is configured), from "Loading..." to the welcome. A second run with the same --data shows
/// "Loading Save Data..." while the record comes down.
/// </summary>
public static class SignInGallery
{
    public static void Build(Scene scene)
    {
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720), 0.5f);
        UiBuild.Image("Backdrop", canvas.Transform, new Color(0.12f, 0.2f, 0.16f)).RectTransform.Stretch();
        var label = UiBuild.Text("Status", canvas.Transform, "", 48, TextAnchor.MiddleCenter, Color.White);
        label.RectTransform.Stretch();
        var go = new GameObject("SignIn");
        // the start-up object's cloud component when the game has one, else one of the gallery's own
        if (FirebaseManager.instance is null) go.AddComponent<FirebaseManager>();
        go.AddComponent<UserAuthorization>(a => a.textLoading = label);
    }
}

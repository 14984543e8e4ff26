/*
 * Checks that a LocalizedText component keeps the Text beside it in step with its term and the
 * current language. Label builds such a pair on a canvas of its own, and the tests run frames with
 * host.Step and switch the language through the static LocalizationManager.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;
using Kolvo.Platform.Localization;

namespace Kolvo.Platform.Tests.Localization;

public class LocalizedTextTests
{
    /// <summary>
    /// The text starts as "raw key", so a component that never translates is noticed. The host must
    /// exist before this is called.
    /// </summary>
    private static (Text Text, LocalizedText Localized) Label(string term)
    {
        var canvas = UiBuild.Canvas("canvas", new System.Numerics.Vector2(1280, 720));
        var text = UiBuild.Text("label", canvas.Transform, "raw key");
        var localized = text.GameObject.AddComponent<LocalizedText>();
        localized.Term = term;
        return (text, localized);
    }

    [Fact]
    public void Scene_texts_show_their_term_and_follow_language_changes()
    {
        using var host = TestHosts.New();
        var (coins, _) = Label("Shop_Coins");
        var (hidden, _) = Label("MainScene_Music");
        host.Step();
        Assert.Equal("coins", coins.Value);
        Assert.Equal("Music", hidden.Value);

        hidden.GameObject.SetActive(false);
        LocalizationManager.CurrentLanguage = "German";
        Assert.Equal("Münzen", coins.Value);
        // An inactive text keeps its old English value during the switch and catches up when it is
        // activated again, without a further frame.
        Assert.Equal("Music", hidden.Value);

        hidden.GameObject.SetActive(true);
        Assert.Equal("Musik", hidden.Value);
    }

    [Fact]
    public void Destroyed_texts_stop_listening_and_a_new_term_translates_at_once()
    {
        using var host = TestHosts.New();
        var (gone, _) = Label("Shop_Coins");
        var (label, localized) = Label("Shop_Coins");
        host.Step();
        EngineObject.Destroy(gone.GameObject);
        // A frame runs between the destruction and the switch, so that a destruction carried out
        // at the end of a frame is complete by then.
        host.Step();

        LocalizationManager.CurrentLanguage = "German"; // would throw into the destroyed text if it still listened
        localized.Term = "Shop_Title";
        Assert.Equal("Shop", label.Value);
        localized.Term = "Not_A_Term";
        // An unknown term is shown as its own key and does not leave the previous translation
        // standing.
        Assert.Equal("Not_A_Term", label.Value);
    }
}

/*
 * Checks the menu's popups and labels on a bare canvas, calling their public methods or clicking
 * their buttons and then reading the visible state. The panels are assembled by hand with just the
 * parts the tests look at, and they start hidden except where the start itself is tested. A
 * recurring concern is that a handler belongs to one showing: it runs at most once and does not
 * leak into the next. The label tests change the shared player record and compare the text before
 * and after.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.UserData;

namespace Kolvo.Game.Tests;

/// <summary>The menu's dialog, message popup, busy panel and coin and rank labels, on a bare canvas.</summary>
public sealed class PopupTests : KitTest
{
    /// <summary>
    /// The icon is a child of the frame, so switching the frame off hides both. The object is
    /// switched off last, so the dialog begins hidden and a test can see Show reveal it.
    /// </summary>
    private DialogPanel NewDialog()
    {
        var go = UiBuild.Image("Dialog", root, Color.White).GameObject;
        var dialog = go.AddComponent<DialogPanel>();
        dialog.textMessage = UiBuild.Text("Message", go.Transform, "");
        dialog.rectImage = UiBuild.Image("Frame", go.Transform, Color.White);
        dialog.iconImage = UiBuild.Image("Icon", dialog.rectImage.Transform, Color.White);
        dialog.warning = BuiltinSprites.Circle;
        go.SetActive(false);
        return dialog;
    }

    private MessagePanel NewMessage()
    {
        var go = UiBuild.Image("Message panel", root, Color.White).GameObject;
        var panel = go.AddComponent<MessagePanel>();
        panel.textMessage = UiBuild.Text("Message", go.Transform, "");
        go.SetActive(false);
        return panel;
    }

    [Fact]
    public void A_menu_popup_shades_the_screen_and_takes_the_taps_that_miss_it()
    {
        var behind = UiBuild.Button("Behind", root, "Behind", Color.White);
        ((RectTransform)behind.Transform).Set(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(20, 20), new System.Numerics.Vector2(200, 60));
        var pressed = 0;
        behind.OnClick.AddListener(() => pressed++);
        // Added to the same root after the button, so the popup lies over it and gets the taps
        // first.
        var popup = MenuPopupPrefabs.Message(root);
        host.Step();

        popup.Show("Hello", null, null);
        host.Step();
        // Clicks at the place of the covered button. The popup's shade takes the tap: the count
        // stays 0, and the popup stays open because a miss does not dismiss it.
        MainMenuTests.Click(host, behind);
        Assert.Equal(0, pressed);
        Assert.True(popup.IsVisible);

        MainMenuTests.Click(host, popup.GetComponentInChildren<Button>()!);
        Assert.False(popup.IsVisible);
        // The same click now reaches the button, which shows that the shade went away with the
        // popup and that the earlier click was aimed correctly.
        MainMenuTests.Click(host, behind);
        Assert.Equal(1, pressed);
    }

    [Theory]
    [InlineData(true, "yes")]
    [InlineData(false, "no")]
    public void The_dialog_runs_the_handler_of_the_button_pressed_and_closes(bool confirm, string expected)
    {
        var dialog = NewDialog();
        var ran = new List<string>();
        dialog.ShowWarning("Sure?", () => ran.Add("yes"), () => ran.Add("no"));
        Assert.True(dialog.IsVisible);
        Assert.Equal("Sure?", dialog.textMessage!.Value);
        Assert.True(dialog.rectImage!.GameObject.ActiveSelf);
        Assert.Same(BuiltinSprites.Circle, dialog.iconImage!.Sprite);

        // Hide counts as the "no" answer, so closing the dialog that way runs the cancel handler.
        if (confirm) dialog.Confirm(); else dialog.Hide();
        Assert.False(dialog.IsVisible);
        Assert.Equal(new[] { expected }, ran);

        // the other handler of the dismissed showing never runs, nor the chosen one again
        dialog.Show(null, null, null, null);
        // A null message keeps the earlier text, while the frame that ShowWarning switched on is
        // switched off again.
        Assert.Equal("Sure?", dialog.textMessage.Value);
        Assert.False(dialog.rectImage.GameObject.ActiveSelf);
        dialog.Confirm();
        dialog.Show(null, null, null, null);
        dialog.Hide();
        Assert.Equal(new[] { expected }, ran);
    }

    [Theory]
    [InlineData("dialog confirm")]
    [InlineData("dialog cancel")]
    [InlineData("message close")]
    public void Two_showings_before_a_close_run_only_the_last_handler_once(string close)
    {
        // Positive numbers come from the button that will be pressed and negative ones from the
        // other, so a single 2 means the right button of the second showing, run once.
        var ran = new List<int>();
        Action closeIt, closeAgain;
        if (close == "message close")
        {
            var panel = NewMessage();
            panel.Show("first", null, () => ran.Add(1));
            panel.ShowWarning("second", () => ran.Add(2));
            closeIt = panel.Hide;
            // Shows and closes once more without handlers, so one left over from an earlier
            // showing would run here and add to the list.
            closeAgain = () => { panel.Show("third", null, null); panel.Hide(); };
        }
        else
        {
            var dialog = NewDialog();
            bool confirm = close == "dialog confirm";
            dialog.ShowWarning("first", () => ran.Add(confirm ? 1 : -1), () => ran.Add(confirm ? -1 : 1));
            dialog.ShowWarning("second", () => ran.Add(confirm ? 2 : -2), () => ran.Add(confirm ? -2 : 2));
            closeIt = confirm ? dialog.Confirm : dialog.Hide;
            // Closes by both buttons in turn, since a leftover could sit behind either of them.
            closeAgain = () => { dialog.Show("third", null, null, null); dialog.Confirm(); dialog.Show(null, null, null, null); dialog.Hide(); };
        }
        closeIt();
        closeAgain();
        Assert.Equal(new[] { 2 }, ran);
    }

    [Fact]
    public void The_busy_panel_hides_itself_when_it_starts_and_spins_only_while_shown()
    {
        var go = UiBuild.Rect("Loading", root).GameObject;
        var panel = go.AddComponent<LoadingPanel>();
        panel.loadingMessage = UiBuild.Text("Message", go.Transform, "Loading");
        var spinner = UiBuild.Image("Spinner", go.Transform, Color.White, BuiltinSprites.Ring);
        panel.workingTimer = spinner.GameObject.AddComponent<CountDownTimer>();
        panel.workingTimer.image = spinner;
        // The panel's object is active when built; its start, run in this step, is what hides it.
        host.Step();
        Assert.False(panel.IsVisible);

        panel.Show("Buying");
        Assert.True(panel.IsVisible);
        Assert.True(panel.workingTimer.IsAnimating);
        Assert.Equal("Buying", panel.loadingMessage.Value);
        panel.Hide();
        // A null message keeps the last one, so "Buying" must survive a hide and a second showing.
        panel.Show(null);
        Assert.Equal("Buying", panel.loadingMessage.Value);
        panel.Hide();
        Assert.False(panel.IsVisible);
        Assert.False(panel.workingTimer.IsAnimating);
    }

    /// <summary>
    /// Runs one script over both label kinds. The locals hold the component, a reader and a changer
    /// for the record, so the steps below need not know which label they test.
    /// </summary>
    [Theory]
    [InlineData("coins, following")]
    [InlineData("coins, not following")]
    [InlineData("rank")]
    public void The_labels_follow_the_record_only_while_enabled(string label)
    {
        var record = ProgressManager.playerData;
        var text = NewText("");
        Behaviour component;
        Func<int> value;
        Action<int> change;
        bool follows = label != "coins, not following";
        if (label == "rank")
        {
            // The text is handed over while the component is being added, because the label has
            // written the record's value by the time AddComponent returns; the first check runs
            // without a step.
            component = text.GameObject.AddComponent<LabelRank>(l => l.labelText = text);
            value = () => record.OnlinePlayer.Rank;
            change = n => record.OnlinePlayer.AddRank(n);
        }
        else
        {
            component = text.GameObject.AddComponent<LabelCoins>(l => { l.labelText = text; l.autoUpdateCoins = follows; });
            value = () => record.Coins;
            change = n => record.AddCoins(n);
        }
        string Shown() => value().ToString();
        Assert.Equal(Shown(), text.Value);

        var before = text.Value;
        change(7);
        // A label that does not follow must keep its old text here, though the record has moved on
        // by 7.
        Assert.Equal(follows ? Shown() : before, text.Value);

        component.Enabled = false;
        before = text.Value;
        change(3);
        Assert.Equal(before, text.Value);

        // enabling again shows the value the record holds now
        component.Enabled = true;
        // This holds for the label that does not follow too: enabling refreshes it once, so the 7
        // and the 3 it missed now show.
        Assert.Equal(Shown(), text.Value);
        // Switching off the whole object must stop the updates just as disabling the component
        // does.
        component.GameObject.SetActive(false);
        before = text.Value;
        change(5);
        Assert.Equal(before, text.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_coin_label_writes_the_count_with_or_without_its_shine(bool withAnimator)
    {
        var text = NewText("");
        var label = text.GameObject.AddComponent<LabelCoins>(l => l.labelText = text);
        if (withAnimator)
        {
            label.animator = text.GameObject.AddComponent<Animator>();
            // The trigger is declared on the controller so that the label has a parameter to set
            // and the test can read it back.
            label.animator.Controller = new AnimatorController().AddParameter("Shine", AnimatorParameterType.Trigger);
        }
        // Asks for the shine in both rows; without an animator the count must still be written and
        // the missing part passed over.
        label.UpdateCoins(1234, true);
        Assert.Equal("1234", text.Value);
        if (withAnimator) Assert.True(label.animator!.IsTriggerSet("Shine"));
    }

    [Fact]
    public void The_intro_end_shows_its_objects_without_a_menu_controller()
    {
        var shown = UiBuild.Rect("Buttons", root).GameObject;
        shown.SetActive(false);
        var logo = UiBuild.Rect("Logo", root);
        // Starts the logo at 0.3, as if its intro were cut short, so the check for full scale
        // proves that ShowObjects sets it.
        logo.LocalScale = new System.Numerics.Vector3(0.3f, 0.3f, 1);
        var intro = logo.GameObject.AddComponent<ShowUIElements>(s => s.ObjectsToShow.Add(shown));
        intro.ShowObjects();
        Assert.True(shown.ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.One, logo.LocalScale);
    }
}

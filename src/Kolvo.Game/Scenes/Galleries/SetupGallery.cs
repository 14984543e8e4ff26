using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// The set-up gallery: the new-game screen on the table's green with online play open, stepping every 90 frames
/// through hot-seat with four slots, online public, online private with its bet tabs and the invitation, an error
/// popup, the picker for the first and the third seat, and the rules.
/// </summary>
public static class SetupGallery
{
    public const int FramesPerView = 90;

    public static void Build(Scene scene)
    {
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720), 0.5f);
        var back = UiBuild.Image("Table", canvas.Transform, new Color(0.07f, 0.22f, 0.16f));
        back.RectTransform.Stretch();
        canvas.GameObject.AddComponent<MainMenuController>();
        var screen = SetupGamePrefabs.Screen(canvas.Transform, onlineEnabled: true);
        canvas.GameObject.AddComponent<Driver>(d => d.screen = screen);
    }

    /// <summary>Shows the views one after another; the screen itself is left to do what a player's taps would make it do.</summary>
    private sealed class Driver : Behaviour
    {
        public SetupGame? screen;
        private int shown = -1;
        private long firstFrame = -1;

        protected override void Update()
        {
            if (screen is null) return;
            if (firstFrame < 0) firstFrame = Time.FrameCount;
            var view = (int)((Time.FrameCount - firstFrame) / FramesPerView) % 7;
            if (view == shown) return;
            shown = view;
            Show(screen, view);
        }

        private static void Show(SetupGame s, int view)
        {
            s.HideRules();
            s.panelSelectAvatar?.Close();
            switch (view)
            {
                case 0:
                    s.gameTypeButton?.SetSelectedIndex(1);
                    s.playersButton?.SetSelectedIndex(3);
                    var robots = KolvoCatalogues.Avatars.Where(a => a.type == AvatarType.Robot).ToArray();
                    s.playerToggles[0].SetPlayer(0, "Anna", KolvoPlayerType.Local);
                    s.playerToggles[1].SetPlayer(5, "Elena", KolvoPlayerType.Local);
                    s.playerToggles[2].SetPlayer(robots[1].id, robots[1].GetDefaultName(), KolvoPlayerType.AI);
                    s.playerToggles[3].SetPlayer(2, "Ivan", KolvoPlayerType.Local);
                    break;
                case 1:
                    s.gameTypeButton?.SetSelectedIndex(0);
                    s.roomTypeButton?.SetSelectedIndex(0);
                    s.playerOnlineToggle?.inputField?.SetTextWithoutNotify("Anna");
                    break;
                case 2:
                    s.gameTypeButton?.SetSelectedIndex(0);
                    s.roomTypeButton?.SetSelectedIndex(1);
                    s.privateRoomName?.SetTextWithoutNotify("dicefox");
                    // as with a balance of 12 coins: the 25 tab is closed
                    s.coinsBet?.UpdateTabs(12);
                    s.CopyOnlineRoom();
                    break;
                case 3:
                    s.privateRoomName?.SetTextWithoutNotify("fox");
                    s.StartGame(); // refused: the room name is too short
                    break;
                case 4:
                    s.gameTypeButton?.SetSelectedIndex(1);
                    s.playerToggles[0].ChangeImage();
                    break;
                case 5:
                    s.playerToggles[2].ChangeImage();
                    break;
                case 6:
                    s.ShowRules();
                    break;
            }
        }
    }
}

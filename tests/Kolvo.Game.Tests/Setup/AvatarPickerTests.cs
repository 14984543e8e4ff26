/*
 * Drives the set-up screen through SetupScreenHarness, which starts the app and leaves the screen
 * open, to test how seats get their avatars. Tapping a slot's avatar opens the one picker for that
 * slot; tapping a tile there writes picture, name and seat type back to the slot and closes the
 * picker. Other tests focus a name field and sample the content's height frame by frame, or put a
 * rank or photo into the player's record before start-up. The avatar catalogue comes from the
 * shared config, and the test that swaps it puts the old list back.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace Kolvo.Game.Tests;

/// <summary>The seat slots, the avatar picker and the slide of the set-up screen while a name is typed.</summary>
public sealed class AvatarPickerTests
{
    private static KolvoGameConfig Config => KolvoGameConfig.LazyInstantiate();

    /// <summary>
    /// The button sits on the picture's parent object, so a tap has to be aimed there and not at
    /// the image.
    /// </summary>
    private static Button AvatarButton(KolvoPlayerToggle slot) => slot.imageAvatar!.Transform.Parent!.GetComponent<Button>()!;

    /// <summary>
    /// The robot's index is the seat less one, so seat 3 gets robots[2]. Null for the first seat
    /// means no robot is offered.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    public void Every_seat_but_the_first_is_offered_a_robot_of_its_own(int seat, int? robot)
    {
        using var s = new SetupScreenHarness();
        // Tab index 3 means four players, which makes all the seats under test visible and
        // tappable.
        s.Tab(s.screen.playersButton, 3);
        s.Tap(AvatarButton(s.screen.playerToggles[seat]));
        var picker = s.screen.panelSelectAvatar!;
        Assert.True(picker.GameObject.ActiveSelf);
        var people = Config.avatars!.Where(a => a.type != AvatarType.Robot).ToArray();
        var robots = Config.avatars!.Where(a => a.type == AvatarType.Robot).ToArray();
        // The offer keeps catalogue order: the people first, then at most one robot at the end.
        Assert.Equal(people.Concat(robot is int r ? new[] { robots[r] } : Array.Empty<AvatarItem>()), picker.Offered);
        // Hidden children are left out of the count, so the grid may hold more objects than it
        // shows.
        Assert.Equal(people.Length, picker.gridAvatars!.Children.Count(c => c.GameObject.ActiveSelf));
        Assert.Equal(robot is not null, picker.gridRobots!.GameObject.ActiveSelf);
        Assert.Equal(robot is not null, picker.divider!.ActiveSelf);
        if (robot is not null) Assert.Equal("Robot", picker.textRobot!.Value);
        // Tiles and offers must pair up by position, because other tests pick a tile by its index
        // in the catalogue.
        Assert.Equal(picker.Offered.Select(a => a.sprite), picker.Tiles.Select(t => t.Sprite));
        // the grid area is measured once the tiles exist
        s.host.StepSeconds(0.1f);
        Assert.True(picker.content!.Enabled);
    }

    [Fact]
    public void With_two_robots_in_the_catalogue_the_fourth_seat_gets_none()
    {
        using var s = new SetupScreenHarness();
        var all = Config.avatars!;
        // Two robots leave indexes 0 and 1. Seat 3 would need robots[2] and gets none, while seat
        // 2 still gets robots[1].
        var twoRobots = all.Where(a => a.type != AvatarType.Robot).Concat(all.Where(a => a.type == AvatarType.Robot).Take(2)).ToArray();
        Config.avatars = twoRobots;
        s.Tab(s.screen.playersButton, 3);
        s.Tap(AvatarButton(s.screen.playerToggles[3]));
        Assert.DoesNotContain(s.screen.panelSelectAvatar!.Offered, a => a.type == AvatarType.Robot);
        Assert.False(s.screen.panelSelectAvatar.gridRobots!.GameObject.ActiveSelf);
        // Closed first, so that the next tap opens the picker afresh and the offer is made for the
        // other seat.
        s.screen.panelSelectAvatar.Close();
        s.Tap(AvatarButton(s.screen.playerToggles[2]));
        Assert.Single(s.screen.panelSelectAvatar.Offered, a => a.type == AvatarType.Robot);
        Config.avatars = all;
    }

    [Fact]
    public void A_robot_makes_the_seat_a_computer_with_a_locked_name_and_a_person_gives_it_back()
    {
        using var s = new SetupScreenHarness();
        s.Tab(s.screen.playersButton, 3);
        var slot = s.screen.playerToggles[2];
        var picker = s.screen.panelSelectAvatar!;
        // By the seat-less-one rule seat 2 is offered robots[1], which is why the robot grid's
        // first child below is this one.
        var robot = Config.avatars!.Where(a => a.type == AvatarType.Robot).ElementAt(1);
        s.Tap(AvatarButton(slot));
        s.Tap(picker.gridRobots!.GetChild(0).GetComponent<Button>()!);
        Assert.False(picker.GameObject.ActiveSelf);
        // Closing must also release the slot, so the picker holds no seat between openings.
        Assert.Null(picker.Slot);
        Assert.True(slot.IsAI());
        Assert.Equal(robot.id, slot.CurrentImageIndex());
        Assert.Equal(robot.GetDefaultName(), slot.inputField!.Value);
        Assert.EndsWith(" " + LocTerms.SetupGame_robot_postfix, slot.inputField.Value);
        Assert.False(slot.inputField.Interactable);
        Assert.Same(slot.iconRobot, slot.iconImage!.Sprite);

        // a person over the robot's name: the person's name
        s.Tap(AvatarButton(slot));
        // The fifth visible tile matches the fifth person in the catalogue because tiles follow
        // the offered order.
        s.Tap(picker.gridAvatars!.Children.Where(c => c.GameObject.ActiveSelf).ElementAt(4).GetComponent<Button>()!);
        var person = Config.avatars!.Where(a => a.type != AvatarType.Robot).ElementAt(4);
        Assert.False(slot.IsAI());
        Assert.Equal(person.id, slot.CurrentImageIndex());
        Assert.Equal(person.GetDefaultName(), slot.inputField.Value);
        Assert.True(slot.inputField.Interactable);
        Assert.Same(slot.iconPlayer, slot.iconImage.Sprite);

        // a typed name stays through another person
        s.Type(slot.inputField, "Grandma");
        Assert.Equal("Grandma", Config.playerNames[2]);
        s.Tap(AvatarButton(slot));
        s.Tap(picker.gridAvatars!.Children.Where(c => c.GameObject.ActiveSelf).ElementAt(1).GetComponent<Button>()!);
        Assert.Equal("Grandma", slot.inputField.Value);
        Assert.Equal(1, slot.CurrentImageIndex());
    }

    [Fact]
    public void A_picture_outside_the_catalogue_is_index_minus_one_and_stored_that_way_and_shown_as_the_first_avatar()
    {
        using var s = new SetupScreenHarness();
        var slot = s.screen.playerToggles[0];
        // The index is found from the picture shown, and this built-in sprite is not in the
        // catalogue, so the lookup ends at -1.
        slot.imageAvatar!.Sprite = BuiltinSprites.Circle;
        Assert.Equal(-1, slot.CurrentImageIndex());
        Assert.True(s.screen.SaveGame(true));
        // The -1 is stored as it is; the fallback to the first avatar happens on reading, in the
        // slot and in the config alike.
        Assert.Equal(-1, Prefs.GetInt(KolvoGameConfig.KEY_PLAYER_HOTSEAT_ICON + 0));
        slot.SetImage(-1);
        Assert.Same(Config.avatars![0].sprite, slot.imageAvatar.Sprite);
        Assert.Same(Config.avatars[0].sprite, Config.GetHotseatPlayerSprite(0));

        // the player's own photo: no catalogue picture, the name kept
        s.Tap(AvatarButton(slot));
        // Sets the text without raising the field's change event, so the name exists only in the
        // field when the photo is chosen.
        slot.inputField!.SetTextWithoutNotify("Me");
        s.screen.panelSelectAvatar!.SelectPlayerPhoto();
        Assert.Equal("Me", slot.inputField.Value);
        Assert.False(slot.IsAI());
        Assert.False(s.screen.panelSelectAvatar.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_focused_name_slides_the_content_up_smoothly_hiding_the_arrows_and_the_back_button()
    {
        using var s = new SetupScreenHarness();
        // The offset is 0 in this wide window, so it has to be set before the field gets focus or
        // nothing would slide.
        s.screen.offset = 400;
        var content = s.screen.offsetParent!;
        // Single throws if a slot has no tagged arrow or more than one, so the checks below cannot
        // pass on an empty set.
        var arrows = s.screen.playerToggles.Select(t => t.imageAvatar!.Transform.Parent!.GetComponentsInChildren<Image>().Single(i => i.CompareTag(SetupGame.AvatarArrowTag))).ToArray();
        Assert.All(arrows, a => Assert.True(a.Enabled));

        s.Tap(s.screen.playerToggles[1].inputField!);
        Assert.False(s.screen.backButton!.GameObject.ActiveSelf);
        // a fifth of a second still, then 0.2 s of smoothstep
        var start = Time.GameTime;
        var samples = new List<(float T, float Y)>();
        // Half a second covers the 0.4 s of waiting and sliding and leaves 0.1 s at rest, so the
        // last sample shows the final height.
        while (Time.GameTime - start < 0.5f)
        {
            s.Step();
            samples.Add((Time.GameTime - start, content.AnchoredPosition.Y));
        }
        // The limits 0.18 and 0.22 leave a little over one frame of 1/60 s on either side of 0.2.
        Assert.All(samples.Where(p => p.T < 0.18f), p => Assert.Equal(0, p.Y));
        Assert.All(samples.Where(p => p.T > 0.22f), p => Assert.All(arrows, a => Assert.False(a.Enabled)));
        var ys = samples.Select(p => p.Y).ToArray();
        Assert.Equal(400, ys[^1]);
        for (var i = 1; i < ys.Length; i++) Assert.True(ys[i] >= ys[i - 1]);
        // smoothstep: halfway at half the slide's time
        var moving = samples.First(p => p.Y > 0).T;
        // Smoothstep gives 0.5 at half time, which is 200 of 400. The band allows for frame
        // timing: at 0.45 of the slide the height is already about 170.
        Assert.InRange(samples.First(p => p.T >= moving + 0.09f).Y, 150, 250);

        s.host.PressKey(Key.Enter);
        s.Step(2);
        // The button returns within two frames of the edit's end, while the content gets another
        // half second to slide down.
        Assert.True(s.screen.backButton.GameObject.ActiveSelf);
        s.host.StepSeconds(0.5f);
        Assert.Equal(0, content.AnchoredPosition.Y);
        Assert.All(arrows, a => Assert.True(a.Enabled));
    }

    [Fact]
    public void The_desktop_screen_does_not_slide()
    {
        using var s = new SetupScreenHarness();
        Assert.Equal(0, s.screen.offset);
        s.Tap(s.screen.playerToggles[0].inputField!);
        // Longer than the 0.4 s a slide takes, so a late one would be seen. The back button hides
        // even without a slide.
        s.host.StepSeconds(0.6f);
        Assert.Equal(0, s.screen.offsetParent!.AnchoredPosition.Y);
        Assert.False(s.screen.backButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_online_slot_after_a_failed_sign_in_carries_its_avatars_name_and_the_rank()
    {
        // The rank goes into the record before start-up, so it is there when the screen is built.
        using var s = new SetupScreenHarness(beforeStart: () => QEV.UserData.ProgressManager.playerData.OnlinePlayer.Rank = 37);
        var slot = s.screen.playerOnlineToggle!;
        slot.SetImage(3);
        s.Tab(s.screen.gameTypeButton, 0);
        // Choosing online sent a sign-in that the scripted client holds; this answer makes it
        // fail.
        s.games.Answer(false);
        s.Step(2);
        Assert.Equal(Config.GetAvatarItem(slot.CurrentImageIndex()).GetDefaultName(), slot.inputField!.Value);
        Assert.Same(slot.iconPlayer, slot.iconImage!.Sprite);
        Assert.True(slot.panelOnlineScore!.GameObject.ActiveSelf);
        Assert.Equal(37, slot.panelOnlineScore.Rank);
    }
}

/// <summary>A photo the record already holds: the online slot offers and shows it; hot-seat slots never do.</summary>
public sealed class KeptPhotoTests
{
    [Fact]
    public void A_kept_photo_is_offered_to_the_online_slot_only_and_shows_for_no_catalogue_picture()
    {
        using var s = new SetupScreenHarness(beforeStart: () =>
        {
            var t = new Texture2D(8, 8);
            for (var y = 0; y < 8; y++) for (var x = 0; x < 8; x++) t.SetPixel(x, y, new Color(0.2f, 0.4f, 0.9f));
            t.Apply();
            QEV.UserData.ProgressManager.playerData.OnlinePlayer.Photo = t;
        });
        var picker = s.screen.panelSelectAvatar!;
        // The record makes this sprite from the stored texture. The later checks compare by
        // reference, so it must hand out the same sprite again.
        var photo = QEV.UserData.ProgressManager.playerData.OnlinePlayer.PhotoSprite;
        Assert.NotNull(photo);

        s.screen.playerToggles[0].ChangeImage();
        Assert.Null(picker.PhotoTile);
        picker.Close();

        s.Tab(s.screen.gameTypeButton, 0);
        s.screen.CancelAnimatePlayerIcon();
        var online = s.screen.playerOnlineToggle!;
        online.ChangeImage();
        s.Step();
        // The photo has a tile of its own outside Tiles and Offered, so those two lists still
        // match one to one.
        Assert.Same(photo, picker.PhotoTile!.Sprite);
        // the people's tiles still pick the people
        Assert.Equal(picker.Offered.Select(a => a.sprite), picker.Tiles.Select(t => t.Sprite));
        s.Tap(picker.PhotoTile.Transform.Parent!.GetComponent<Button>()!);
        Assert.Same(photo, online.imageAvatar!.Sprite);
        // The photo is no catalogue picture and therefore has index -1, yet this slot keeps
        // showing it, unlike a hot-seat slot.
        Assert.Equal(-1, online.CurrentImageIndex());
        Assert.False(picker.GameObject.ActiveSelf);
        // a hot-seat slot shows the first avatar for no catalogue picture
        s.screen.playerToggles[0].SetImage(-1);
        Assert.Same(KolvoGameConfig.LazyInstantiate().avatars![0].sprite, s.screen.playerToggles[0].imageAvatar!.Sprite);
    }
}

/*
 * Exercises the game's popups, toasts and splash effects in a headless world, with clicks sent as
 * real pointer events. Each test builds its own PopupKit, which sets up config, user data, audio,
 * the UI manager and a driver, then acts through the driver or direct calls. Nothing moves until
 * the host runs frames or simulated seconds, so a test acts, runs time, and only then reads the
 * state. Tests that measure allocation first play the same action, or a like one, so that one-time
 * costs are already spent when the counting begins.
 */
using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;
using Saucerfall.Tests.Config;
using Saucerfall.Tests.Foundation;
using VantorSDK;

namespace Saucerfall.Tests.UI;

/// <summary>The scene's canvas with the popup host, the player's data and the audio manager, driven through real pointer events.</summary>
internal sealed class PopupKit : IDisposable
{
    /// <summary>
    /// Slash-separated scene paths for the driver's Click and Find. The three switch paths are
    /// built on this one, so moving or renaming the popup in the scene means changing only this
    /// string.
    /// </summary>
    public const string Setting = "Canvas/PopupHolder/PopupSetting";
    public const string Music = Setting + "/Content/Rows/Music/ToggleSwitch";
    public const string Sound = Setting + "/Content/Rows/Sound/ToggleSwitch";
    public const string Vibration = Setting + "/Content/Rows/Vibration/ToggleSwitch";

    private readonly TestHost _t = new();

    /// <summary>
    /// The optional callback runs after the user data's Init, so Init can't overwrite what it sets,
    /// and before the audio and UI managers exist, so they are created with the test's values
    /// already in place.
    /// </summary>
    public PopupKit(Action<UserData>? before = null)
    {
        GameConfigTests.Load(_t);
        User = new SceneObject("UserData").AddComponent<UserData>();
        User.Init();
        before?.Invoke(User);
        Audio = AudioManager.AddTo(new SceneObject("AudioManager"));
        Manager = UIManager.Create();
        Driver = new UIDriver(_t.Host);
        // Lets the newly created objects live through three frames before a test sends its first
        // click.
        _t.Host.RunFrames(3);
    }

    public World World => _t.World;
    public HeadlessHost Host => _t.Host;
    public UserData User { get; }
    public AudioManager Audio { get; }
    public UIManager Manager { get; }
    public UIDriver Driver { get; }

    /// <summary>
    /// Goes through the HUD's gear button, so the button must be interactable and not covered by
    /// another popup. The one second outlasts the show transition, and the popup comes back at
    /// rest. Reopening finds the same component again, which is why tests may keep the first
    /// reference across a close.
    /// </summary>
    public PopupSetting OpenSettings()
    {
        Driver.Click("Canvas/HUD/BtnSetting");
        Host.RunFor(1.0);
        return Driver.Find(Setting).GetComponent<PopupSetting>()!;
    }

    public void Dispose() => _t.Dispose();
}

public sealed class PopupTests
{
    [Fact]
    public void The_gear_opens_the_settings_with_the_stored_switch_states_and_writes_nothing()
    {
        using var kit = new PopupKit(u => { u.IsMusic = false; u.IsSound = true; u.IsVibration = false; });
        // Writes the values set in the kit's callback to disk first. Without this the later Save
        // would write them and the two file texts would differ for a reason unrelated to opening
        // the popup.
        kit.World.Preferences.Save();
        var before = File.ReadAllText(Path.Combine(kit.World.DataDirectory, "preferences.json"));
        var popup = kit.OpenSettings();
        Assert.True(kit.Manager.HasAnyPopupShowing);
        // The newest popup sits at the end of the list, hence the index from the end.
        Assert.Same(popup, kit.Manager.ShowingPopups[^1]);
        Assert.False(popup._toggleAudio.IsOn);
        Assert.True(popup._toggleSound.IsOn);
        Assert.False(popup._toggleVibrate.IsOn);
        // Knobs sit on the side of their state.
        Assert.True(popup._toggleAudio._imgSwitch.RectTransform.AnchoredPosition.X < 0);
        Assert.True(popup._toggleSound._imgSwitch.RectTransform.AnchoredPosition.X > 0);
        // Had opening the popup changed a stored preference while setting its switches, this Save
        // would carry the change into the file and the comparison would fail.
        kit.World.Preferences.Save();
        Assert.Equal(before, File.ReadAllText(Path.Combine(kit.World.DataDirectory, "preferences.json")));
    }

    [Fact]
    public void Switches_write_the_settings_and_vibration_on_pulses_once()
    {
        using var kit = new PopupKit(u => { u.IsMusic = true; u.IsSound = true; u.IsVibration = false; });
        kit.OpenSettings();
        // Read after the popup is open, so a pulse made while opening would not be mistaken for
        // one made by a switch.
        var pulses = kit.World.Haptics.Pulses;
        kit.Driver.Click(PopupKit.Music);
        // Half a second lets the switch finish its slide before the next step; a tap made during
        // the slide is ignored, as the test with two quick taps shows.
        kit.Host.RunFor(0.5);
        Assert.False(kit.User.IsMusic);
        kit.Driver.Click(PopupKit.Vibration);
        kit.Host.RunFor(0.5);
        Assert.True(kit.User.IsVibration);
        Assert.Equal(pulses + 1, kit.World.Haptics.Pulses);
        kit.Driver.Click(PopupKit.Vibration);
        kit.Host.RunFor(0.5);
        Assert.False(kit.User.IsVibration);
        // Still one more than at the start: turning vibration on pulsed, turning it off did not.
        Assert.Equal(pulses + 1, kit.World.Haptics.Pulses);
        kit.Driver.Click(PopupKit.Music);
        kit.Host.RunFor(0.5);
        Assert.True(kit.User.IsMusic);
    }

    [Fact]
    public void Two_taps_on_a_switch_within_its_slide_change_it_once()
    {
        using var kit = new PopupKit(u => u.IsSound = true);
        kit.OpenSettings();
        kit.Driver.Click(PopupKit.Sound);
        // Short enough to fall within the switch's slide. Sound starts on, so one accepted tap
        // leaves it off, while two would bring it back on; the final False therefore proves that
        // the second was dropped.
        kit.Host.RunFor(0.1);
        kit.Driver.Click(PopupKit.Sound);
        kit.Host.RunFor(0.5);
        Assert.False(kit.User.IsSound);
    }

    [Fact]
    public void Controls_take_no_taps_during_the_show_transition_and_a_tap_on_the_dimmer_closes()
    {
        using var kit = new PopupKit(u => u.IsMusic = true);
        // Clicks the gear directly, because OpenSettings runs a full second and would return after
        // the transition has ended.
        kit.Driver.Click("Canvas/HUD/BtnSetting");
        kit.Host.RunFor(0.1); // mid-transition
        var popup = kit.Driver.Find(PopupKit.Setting).GetComponent<PopupSetting>()!;
        Assert.True(popup.InTransition);
        kit.Driver.ClickAt(new Vector2(270, 440)); // the music switch's row lies around here
        kit.Host.RunFor(1.0);
        // Music began on, so a tap that reached the switch would have turned it off.
        Assert.True(kit.User.IsMusic);
        // The tap went to the dimmer, which closes the popup with its normal hide.
        Assert.False(kit.Manager.HasAnyPopupShowing);

        kit.OpenSettings();
        // A point near the screen's left edge, away from the popup's content, so the dimmer
        // receives the tap.
        kit.Driver.ClickAt(new Vector2(20, 900));
        Assert.True(kit.Manager.HasAnyPopupShowing); // hiding, still active
        kit.Host.RunFor(1.0);
        Assert.False(kit.Manager.HasAnyPopupShowing);
        Assert.False(kit.Driver.Find(PopupKit.Setting).ActiveInHierarchy);
    }

    /// <summary>
    /// The hide and the show differ in each pair, so the show can't be relied on to undo what the
    /// hide changed. For that reason alpha, scale and position are each checked afterwards,
    /// whichever kinds were played.
    /// </summary>
    [Theory]
    [InlineData(PopupTransition.Fade, PopupTransition.Scale)]
    [InlineData(PopupTransition.Scale, PopupTransition.Fade)]
    [InlineData(PopupTransition.Fade, PopupTransition.FallDown)]
    public void A_show_after_a_hide_of_another_kind_brings_the_content_back_in_full(PopupTransition hide, PopupTransition show)
    {
        using var kit = new PopupKit();
        var popup = kit.OpenSettings();
        // Set while the popup is open and at rest: the close below plays the new hide kind, and
        // the reopening plays the new show kind.
        popup._hideTransition = hide;
        popup._showTransition = show;
        popup.OnClickClose();
        kit.Host.RunFor(1.0);
        kit.OpenSettings();
        Assert.Equal(1f, popup._panel.Alpha);
        Assert.Equal(System.Numerics.Vector3.One, popup._panel.Transform.LocalScale);
        var content = popup._panel.SceneObject.GetComponent<RectTransform>()!;
        // Compares centres on screen, so the check holds whatever pivots and anchors the content
        // and the popup's root use.
        Assert.Equal(kit.Driver.UI.ScreenRect(popup._rectTransform).Center, kit.Driver.UI.ScreenRect(content).Center);
    }

    [Theory]
    [InlineData(PopupTransition.Fade)]
    [InlineData(PopupTransition.Scale)]
    [InlineData(PopupTransition.FallDown)]
    [InlineData(PopupTransition.RiseUp)]
    [InlineData(PopupTransition.RightToLeft)]
    [InlineData(PopupTransition.LeftToRight)]
    public void Showing_and_hiding_again_plays_the_same_transitions_without_new_objects(PopupTransition kind)
    {
        using var kit = new PopupKit();
        var popup = kit.OpenSettings();
        popup._showTransition = popup._hideTransition = kind;
        var content = popup._panel.Transform;
        // Taken once the popup has fully opened, this is the place that every later show must
        // return the content to.
        var rest = content.Position;
        // What the content and the dimmer show a few frames into the hide and into the show.
        var seen = new (Vector3 position, Vector3 scale, float alpha, float dim)[6];
        var shown = 0;
        // Created once, outside Cycle: a lambda that captures a variable may allocate a delegate
        // where it is evaluated, and that would be counted against the popup.
        Action onShown = () => shown++;
        void Cycle()
        {
            var n = 0;
            popup.Hide(null, false);
            for (var i = 0; i < 3; i++)
            {
                kit.Host.RunFor(0.1);
                seen[n++] = (content.Position, content.LocalScale, popup._panel.Alpha, popup._mask.Color.A);
            }
            kit.Host.RunFor(1.0);
            Assert.False(popup.SceneObject.ActiveSelf);
            popup.Show(onShown);
            for (var i = 0; i < 3; i++)
            {
                kit.Host.RunFor(0.1);
                seen[n++] = (content.Position, content.LocalScale, popup._panel.Alpha, popup._mask.Color.A);
            }
            kit.Host.RunFor(1.0);
            Assert.True(popup.SceneObject.ActiveSelf);
            Assert.False(popup.InTransition);
        }

        Cycle(); // the first play of this kind builds its transitions
        // A copy is needed because the next cycle writes into the same array; without it the
        // comparison would set the array against itself.
        var first = seen.ToArray();
        Cycle();
        // Compares the floats exactly, with no tolerance, so even a tiny drift between the first
        // play and a replay fails.
        Assert.Equal(first, seen);
        Assert.NotEqual(first[0], first[2]); // the hide moved something between its samples
        Assert.NotEqual(first[3], first[5]);
        Assert.Equal(rest, content.Position);
        Assert.Equal(Vector3.One, content.LocalScale);
        Assert.Equal(1f, popup._panel.Alpha);
        Assert.Equal(popup._targetAlpha, popup._mask.Color.A, 1e-4f);
        // One callback for each of the two cycles so far. This has to come before the allocation
        // check, which runs Cycle again and raises the count.
        Assert.Equal(2, shown);

        Assert.Equal(0, Allocations.Least(Cycle));
        Assert.Equal(first, seen);
    }

    [Theory]
    [InlineData(PopupTransition.Fade)]
    [InlineData(PopupTransition.Scale)]
    [InlineData(PopupTransition.FallDown)]
    [InlineData(PopupTransition.LeftToRight)]
    public void Transitions_prepared_ahead_play_their_first_hide_and_show_as_built_ones_do_and_make_nothing_then(PopupTransition kind)
    {
        // The same popup, one prepared and one not, through the first hide and show of a kind and
        // length neither has played yet.
        (Vector3 position, Vector3 scale, float alpha, float dim)[] Play(bool prepare, out long hideBytes, out long showBytes)
        {
            // A kit for each call keeps the two runs apart: both start from an equally fresh
            // world, and neither can use transitions the other has made.
            using var kit = new PopupKit();
            var popup = kit.OpenSettings();
            // A first hide and show as they are, so what a popup's first reopening costs apart
            // from its transitions is spent before the measured ones.
            popup.Hide(null, false);
            kit.Host.RunFor(1.0);
            popup.Show(null);
            kit.Host.RunFor(1.0);
            popup._showTransition = popup._hideTransition = kind;
            // If the kind under test happens to be the one the popup already uses, the changed
            // length still makes it a transition that has not been played.
            popup._transitionDuration = 0.4f;
            // Called after the kind and the length are set. It takes no arguments, so it can only
            // go by what the popup holds at that moment.
            if (prepare) popup.PrepareTransitions();
            var content = popup._panel.Transform;
            var seen = new List<(Vector3, Vector3, float, float)>();
            // Three looks a tenth of a second apart through the transition, then its end.
            void Watch()
            {
                for (var i = 0; i < 3; i++)
                {
                    kit.Host.RunFor(0.1);
                    seen.Add((content.Position, content.LocalScale, popup._panel.Alpha, popup._mask.Color.A));
                }
                kit.Host.RunFor(1.0);
            }
            // The counter covers this thread only, and just the Hide call stands between the two
            // readings. Watch stays outside because its list grows and its frames do other work.
            var before = GC.GetAllocatedBytesForCurrentThread();
            popup.Hide(null, false);
            hideBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Watch();
            Assert.False(popup.SceneObject.ActiveSelf);
            var shown = 0;
            // Made before the next reading, so the delegate's own bytes are not counted as the
            // show's.
            Action onShown = () => shown++;
            before = GC.GetAllocatedBytesForCurrentThread();
            popup.Show(onShown);
            showBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Watch();
            Assert.True(popup.SceneObject.ActiveSelf);
            Assert.False(popup.InTransition);
            Assert.Equal(1, shown);
            return seen.ToArray();
        }

        var built = Play(prepare: false, out var builtHide, out var builtShow);
        var prepared = Play(prepare: true, out var preparedHide, out var preparedShow);
        Assert.Equal(built, prepared);
        // The samples at 0.1 s and 0.3 s into the hide must differ; otherwise two motionless runs
        // would also pass as equal.
        Assert.NotEqual(built[0], built[2]);
        // The control for the zero below: if the unprepared popup allocated nothing either, the
        // prepared one's zero would say nothing about preparing.
        Assert.True(builtHide > 0 && builtShow > 0, $"an unprepared first play made {builtHide} and {builtShow} bytes");
        Assert.Equal((0L, 0L), (preparedHide, preparedShow));
    }

    [Fact]
    public void The_slide_back_to_rest_as_the_collapsible_banner_closes_moves_as_before_and_makes_nothing_once_warm()
    {
        using var kit = new PopupKit();
        var popup = kit.OpenSettings();
        var content = popup._panel.Transform;
        var rest = content.Position;
        // Slot 0 is the displaced place before the slide, slots 1 to 3 are 0.04, 0.08 and 0.12 s
        // into it. Another 0.2 s then runs before the cycle ends, by which time the content must
        // be back at rest.
        var path = new Vector3[4];
        void Cycle()
        {
            popup.SetupForCollapseAd(-160); // hung below the top edge while the banner shows
            kit.Host.RunFrame();
            path[0] = content.Position;
            popup.SetUpForNoAds(true);
            for (var i = 1; i < path.Length; i++)
            {
                kit.Host.RunFor(0.04);
                path[i] = content.Position;
            }
            kit.Host.RunFor(0.2);
        }

        Cycle(); // the first slide builds its tween
        var first = path.ToArray();
        Assert.Equal(rest, content.Position);
        Assert.NotEqual(rest, first[0]);
        // The distances to rest must shrink strictly, from slot 0 to 1 and from 1 to 3. So the
        // content is still on its way at 0.04 s, and a jump straight to rest would fail.
        Assert.True(Vector3.Distance(first[1], rest) < Vector3.Distance(first[0], rest) && Vector3.Distance(first[3], rest) < Vector3.Distance(first[1], rest),
            string.Join(" ", first));
        Cycle();
        Assert.Equal(first, path);
        Assert.Equal(0, Allocations.Least(Cycle));
        Assert.Equal(first, path);
        Assert.Equal(rest, content.Position);

        // A close told while the slide still runs starts another: it still ends at rest.
        popup.SetupForCollapseAd(-160);
        kit.Host.RunFrame();
        popup.SetUpForNoAds(true);
        kit.Host.RunFor(0.05);
        popup.SetUpForNoAds(true);
        kit.Host.RunFor(0.3);
        Assert.Equal(rest, content.Position);
    }

    [Fact]
    public void Escape_closes_the_popup_on_top()
    {
        using var kit = new PopupKit();
        kit.OpenSettings();
        // Starts a new input frame for the key press. The second BeginFrame, one frame later,
        // keeps that press from counting as new during the second that follows.
        kit.World.Input.BeginFrame();
        kit.World.Input.PressKey(Key.Escape);
        kit.Host.RunFrame();
        kit.World.Input.BeginFrame();
        kit.Host.RunFor(1.0);
        Assert.False(kit.Manager.HasAnyPopupShowing);
    }

    [Fact]
    public void Force_close_hides_every_active_popup_the_newest_first()
    {
        using var kit = new PopupKit();
        kit.Manager.ForceCloseAllPopup(); // none: nothing happens
        kit.OpenSettings();
        var sample = UIManager.Instance!;
        var asset = kit.World.Resources.Load<Prefab>("Popups/SamplePopup")!;
        var other = asset.Instantiate().GetComponent<SamplePopup>()!;
        other._transitionDuration = 0.3f; // as the settings' own, so the hides end in the order they began
        other.SetParent(sample.TfPopupHolder.Transform);
        other.Show(null);
        kit.Host.RunFor(1.0);
        Assert.Equal(2, kit.Manager.ShowingPopups.Count);
        var closed = new List<string>();
        Action<Popup> onClosed = p => closed.Add(p.GetType().Name);
        // The event is static and outlives the kit, so the handler is kept in a variable and
        // removed below; left in place, it would go on recording popups closed by other tests.
        Popup.OnPopupClosed += onClosed;
        kit.Manager.ForceCloseAllPopup();
        Assert.Equal(2, kit.Manager.ShowingPopups.Count); // each leaves when its own hide completes
        kit.Host.RunFor(1.0);
        Popup.OnPopupClosed -= onClosed;
        Assert.Empty(kit.Manager.ShowingPopups);
        Assert.Equal(new[] { nameof(SamplePopup), nameof(PopupSetting) }, closed);
    }

    [Fact]
    public void A_press_on_an_interactable_button_clicks_once_and_a_disabled_one_not_at_all()
    {
        using var kit = new PopupKit(u => u.IsSound = true);
        // Counts are compared with this starting value, so clicks played during setup don't
        // matter.
        var before = kit.Audio.PlayCount(Configs.SOUND_INDEX.ButtonClick);
        kit.Driver.Click("Canvas/HUD/BtnSetting");
        kit.Host.RunFrames(3);
        Assert.Equal(before + 1, kit.Audio.PlayCount(Configs.SOUND_INDEX.ButtonClick));
        Assert.Null(kit.Driver.UI.CurrentSelectedGameObject);
        // The settings must be gone before the second click. Their dimmer would otherwise take the
        // tap, and the count would stay the same without the disabled button having been tested.
        kit.Manager.ForceCloseAllPopup();
        kit.Host.RunFor(1.0);
        kit.Driver.Find("Canvas/HUD/BtnSetting").GetComponent<Button>()!.Interactable = false;
        kit.Driver.Click("Canvas/HUD/BtnSetting");
        kit.Host.RunFrames(3);
        Assert.Equal(before + 1, kit.Audio.PlayCount(Configs.SOUND_INDEX.ButtonClick));
    }

    [Fact]
    public void Two_toasts_in_a_row_are_both_fully_visible_at_their_start_and_go_back_to_the_pool()
    {
        using var kit = new PopupKit();
        kit.Manager.ShowToast("First");
        kit.Manager.ShowToast("Open settings fail!\nPlease check the network manually.");
        // Both toasts were requested before any frame ran, so they overlap, and the second must
        // not leave the first faded.
        kit.Host.RunFrames(2);
        var toasts = kit.World.FindObjectsOfType<Toast>();
        Assert.Equal(2, toasts.Count);
        Assert.All(toasts, t => Assert.Equal(1f, t._canvasGroup.Alpha));
        // The background fits the two lines of the second.
        var two = toasts.Single(t => t._text.Value.Contains('\n'));
        var extra = two.GetComponent<RectTransform>()!.Size.Y - toasts.Single(t => t != two).GetComponent<RectTransform>()!.Size.Y;
        // The height difference must be that of one line, from 1 to 1.5 times the font size. At a
        // font size of 30, for example, it would have to lie between 30 and 45.
        Assert.InRange(extra, two._text.FontSize, two._text.FontSize * 1.5f); // one more line of text
        kit.Host.RunFor(6);
        Assert.Empty(kit.World.FindObjectsOfType<Toast>());
    }

    [Fact]
    public void A_frame_with_the_hud_and_the_settings_open_allocates_nothing()
    {
        using var kit = new PopupKit();
        kit.OpenSettings();
        // Lets the work that follows the opening settle, so the measured frames are steady ones.
        kit.Host.RunFrames(10);
        Assert.Equal(0, Allocations.Least(() => kit.Host.RunFrames(20)));
        // Guards against an empty result: frames that drew next to nothing would pass the
        // allocation check too easily.
        Assert.True(kit.Driver.UI.DrawList.QuadCount > 50);
    }

    /// <summary>
    /// Entries are compared as they stand between the commas. "3, 7" gives "3" and " 7", and the
    /// leading space keeps the latter from matching level 7. An empty string matches no level, and
    /// a single entry needs no comma.
    /// </summary>
    [Theory]
    [InlineData("3,7,12", 7, true)]
    [InlineData("3, 7", 7, false)]
    [InlineData("", 7, false)]
    [InlineData("7", 7, true)]
    public void The_rating_rule_matches_the_level_against_the_untrimmed_entries(string locations, int level, bool shows)
    {
        using var kit = new PopupKit(u => u.CurrentStageInfo!.level = level);
        // Fetched values, as the remote store caches them.
        kit.World.Preferences.SetInt("rating_popup", 1);
        kit.World.Preferences.SetString("rating_location", locations);
        Assert.Equal(shows, kit.Manager.ShouldShowRating());
        // Once rated, the answer is no even for the rows whose level matches.
        kit.World.Preferences.SetInt("Rated", 1);
        Assert.False(kit.Manager.ShouldShowRating());
    }
}

public sealed class RatingTests
{
    private const string Rating = "Canvas/PopupHolder/PopupRating";

    [Theory]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(3, false)]
    [InlineData(1, false)]
    public void Rating_with_four_stars_or_more_opens_the_store_page_and_every_rating_is_remembered(int stars, bool opens)
    {
        // Level 3, the enabled flag and the location "3" together satisfy the rating rule; without
        // them ShowPopupRating would not bring the popup up.
        using var kit = new PopupKit(u => u.CurrentStageInfo!.level = 3);
        kit.World.Preferences.SetInt("rating_popup", 1);
        kit.World.Preferences.SetString("rating_location", "3");
        var opened = new List<string>();
        // Replaces the opener for this world with one that records the address and reports
        // success, so no browser starts.
        UrlOpener.For(kit.World).Open = url => { opened.Add(url); return true; };
        kit.Manager.ShowPopupRating();
        kit.Host.RunFor(1.0);
        kit.Driver.Click($"{Rating}/Content/Stars/Star{stars}");
        var popup = kit.Driver.Find(Rating).GetComponent<PopupRating>()!;
        Assert.Equal(stars, popup.StarCount);
        // The stars up to the chosen one are fully lit and the others invisible: for 3, the first
        // three have alpha 1 and those after them 0.
        Assert.All(popup._stars.Take(stars), s => Assert.Equal(1f, s.Alpha));
        Assert.All(popup._stars.Skip(stars), s => Assert.Equal(0f, s.Alpha));
        kit.Driver.Click($"{Rating}/Content/BtnRate");
        kit.Host.RunFor(1.0);
        // Checked for low ratings as well: one star opens no page but still counts as rated.
        Assert.Equal(1, kit.World.Preferences.GetInt("Rated"));
        Assert.False(kit.Manager.HasAnyPopupShowing);
        Assert.Equal(opens ? new[] { PopupRating.DefaultStorePage } : Array.Empty<string>(), opened);
        // Rated once, never asked again.
        kit.Manager.ShowPopupRating();
        kit.Host.RunFrames(2);
        Assert.False(kit.Manager.HasAnyPopupShowing);
    }
}

public sealed class NoInternetTests
{
    private const string Button = "Canvas/PopupHolder/PopupNoInternet/Content/BtnOpenSetting";

    [Fact]
    public void While_shown_game_time_and_audio_stop_and_the_popup_is_not_counted_as_showing()
    {
        using var kit = new PopupKit();
        // Created straight under the popup holder and shown by the test itself, not through one of
        // the manager's methods.
        var popup = PopupNoInternet.Create(kit.Manager.TfPopupHolder.Transform);
        popup.Show(null);
        kit.Host.RunFor(1.0);
        Assert.Equal(0f, kit.World.Time.TimeScale);
        Assert.True(AudioSystem.For(kit.World).Mixer.Paused);
        Assert.False(popup.InTransition); // its show ran on unscaled time
        Assert.False(kit.Manager.HasAnyPopupShowing);
        popup.Hide(null, false);
        kit.Host.RunFor(1.0);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(1f, kit.World.Time.TimeScale);
        Assert.False(AudioSystem.For(kit.World).Mixer.Paused);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Open_settings_asks_the_desktop_and_says_so_with_a_toast_when_it_cannot(bool opens)
    {
        using var kit = new PopupKit();
        var asked = 0;
        // Takes the place of the desktop call, so both outcomes can be played and the number of
        // requests counted.
        UrlOpener.For(kit.World).OpenNetworkSettings = () => { asked++; return opens; };
        var popup = PopupNoInternet.Create(kit.Manager.TfPopupHolder.Transform);
        popup.Show(null);
        kit.Host.RunFor(1.0);
        kit.Driver.Click(Button);
        kit.Host.RunFrames(2);
        Assert.Equal(1, asked);
        var toasts = kit.World.FindObjectsOfType<Toast>();
        if (opens) Assert.Empty(toasts);
        else Assert.Equal(PopupNoInternet.OpenSettingsFailed, Assert.Single(toasts)._text.Value);
        Assert.True(popup.SceneObject.ActiveSelf); // it stays up either way
    }
}

public sealed class CanvasHelperTests
{
    [Fact]
    public void Set_pivot_keeps_the_element_where_it_is_on_screen()
    {
        using var kit = new PopupKit();
        var rt = UILook.Rect("Box", kit.Manager.TfPopupHolder, new System.Numerics.Vector2(0.3f, 0.6f), new System.Numerics.Vector2(40, -25), new System.Numerics.Vector2(200, 120));
        // The uneven scale makes the pivot change harder to offset: moving the pivot by half of a
        // width of 200 at scale 1.5 shifts the element by 150 units in its parent, not 100.
        rt.Transform.LocalScale = new System.Numerics.Vector3(1.5f, 0.5f, 1);
        kit.Host.RunFrames(1);
        var before = rt.WorldRect;
        Slave.SetPivot(rt, new System.Numerics.Vector2(0, 1));
        kit.Host.RunFrames(1);
        Assert.Equal(new System.Numerics.Vector2(0, 1), rt.Pivot);
        // The last argument is a number of decimal places, which leaves room for float rounding.
        Assert.Equal(before.X, rt.WorldRect.X, 2);
        Assert.Equal(before.Y, rt.WorldRect.Y, 2);
        Assert.Equal(before.Width, rt.WorldRect.Width, 2);
    }

    [Fact]
    public void A_splash_flies_its_copies_into_the_target_then_calls_back_and_clears_them_and_the_next_one_flies_the_same_copies()
    {
        using var kit = new PopupKit();
        var icon = UILook.Rect("Gem", kit.Manager.TfPopupHolder, new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 100));
        UILook.Image(icon, "icon_gem");
        var target = UILook.Rect("GemBox", kit.Manager.TfPopupHolder, new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(-100, -100), new System.Numerics.Vector2(80, 80));
        kit.Host.RunFrames(1);
        var done = 0;
        kit.World.Time.TimeScale = 0; // runs on unscaled time
        Slave.SplashEffect(icon, target.Transform, kit.Manager.TfPopupHolder.Transform, () => done++, 5, 0.4f);
        kit.Host.RunFrames(1);
        // Six is the source icon plus its five copies, which carry the same name.
        Assert.Equal(6, kit.Manager.TfPopupHolder.Transform.Children.Count(c => c.SceneObject.Name == "Gem"));
        kit.Host.RunFor(0.7); // the earliest copy lands at 0.45 + 0.35 s
        Assert.Equal(0, done);
        kit.Host.RunFor(0.6); // the latest by 0.45 + 0.65 s
        // One call for the whole burst, not one for each copy. By now about 1.3 s have run, past
        // the latest landing at 1.10 s.
        Assert.Equal(1, done);
        // The copies are put away after the callback, so one more frame runs before the active
        // ones are counted; only the source icon should remain.
        kit.Host.RunFrames(1);
        Assert.Single(kit.Manager.TfPopupHolder.Transform.Children, c => c.SceneObject.Name == "Gem" && c.SceneObject.ActiveSelf);

        // Another burst, from another place: the kept copies fly again, from there, and no new ones are made.
        var copies = kit.Manager.TfPopupHolder.Transform.Children.Where(c => c.SceneObject.Name == "Gem" && c.SceneObject != icon.SceneObject).ToList();
        icon.AnchoredPosition = new System.Numerics.Vector2(-200, 0);
        kit.Host.RunFrames(1);
        Slave.SplashEffect(icon, target.Transform, kit.Manager.TfPopupHolder.Transform, () => done++, 5, 0.4f);
        // No frame has run since the call: a burst must activate its copies and set them at the
        // icon's new place, at full scale, right away.
        Assert.All(copies, c => Assert.True(c.SceneObject.ActiveSelf));
        Assert.All(copies, c => Assert.Equal(icon.Transform.Position, c.Position));
        Assert.All(copies, c => Assert.Equal(System.Numerics.Vector3.One, c.LocalScale));
        Assert.Equal(6, kit.Manager.TfPopupHolder.Transform.Children.Count(c => c.SceneObject.Name == "Gem"));
        kit.Host.RunFor(1.3);
        Assert.Equal(2, done);
        kit.Host.RunFrames(1);
        Assert.Single(kit.Manager.TfPopupHolder.Transform.Children, c => c.SceneObject.Name == "Gem" && c.SceneObject.ActiveSelf);

        // Later bursts replay the kept copies and tweens: they make nothing new, and land on the target.
        Action landed = () => done++;
        void Burst()
        {
            Slave.SplashEffect(icon, target.Transform, kit.Manager.TfPopupHolder.Transform, landed, 5, 0.4f);
            kit.Host.RunFor(1.2);
            kit.Host.RunFrames(1);
        }
        Assert.Equal(0, Allocations.Least(Burst));
        // Two bursts had landed before the measurement, which ran Burst three times: 2 + 3 = 5.
        Assert.Equal(5, done);
        Slave.SplashEffect(icon, target.Transform, kit.Manager.TfPopupHolder.Transform, landed, 5, 0.4f);
        // Unlike Burst, this stops without the extra frame, so the copies are looked at where they
        // landed, before they are put away.
        kit.Host.RunFor(1.2);
        Assert.Equal(6, done);
        foreach (var c in copies)
        {
            Assert.Equal(target.Transform.Position, c.Position);
            // The 0.4 passed to SplashEffect is the scale at which the copies arrive.
            Assert.Equal(0.4f, c.LocalScale.X, 1e-5f);
        }
        kit.Host.RunFrames(1);
        Assert.All(copies, c => Assert.False(c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Splash_bursts_built_ahead_fly_as_new_ones_do_and_two_at_once_make_nothing()
    {
        using var kit = new PopupKit();
        var popups = kit.Manager.TfPopupHolder;
        var icon = UILook.Rect("Gem", popups, new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(-120, 40), new System.Numerics.Vector2(100, 100));
        UILook.Image(icon, "icon_gem");
        var target = UILook.Rect("GemBox", popups, new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(-100, -100), new System.Numerics.Vector2(80, 80));
        Transform Holder(string name) => UILook.Rect(name, popups, new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(10, 10)).Transform;
        // Kept copies belong to their holder, so three are needed: one to take the first-run
        // costs, one whose bursts are made in play, and one filled ahead.
        var warm = Holder("Warm");
        var fresh = Holder("Fresh");
        var ahead = Holder("Ahead");
        kit.World.Time.TimeScale = 0; // runs on unscaled time
        var done = 0;
        Action landed = () => done++;
        // The code runs once first, so what is measured below is the bursts' own making.
        Slave.SplashEffect(icon, target.Transform, warm, landed, 5, 0.4f);
        kit.Host.RunFor(1.2);
        Slave.PrepareSplashEffect(icon, ahead, 5, 2);
        kit.Host.RunFrames(1);
        // Two bursts of five copies, built inactive so that nothing shows before they are used.
        Assert.Equal(10, ahead.Children.Count);
        Assert.All(ahead.Children, c => Assert.False(c.SceneObject.ActiveSelf));

        // Two bursts at once from the same draws of the world's random numbers, sampled as they fly.
        (long bytes, List<string> samples) Fly(Transform holder)
        {
            // Reseeding before each pair gives both holders the same random draws and so the same
            // paths. The seed's value doesn't matter, only that it is the same each time.
            kit.World.Random = new SeededRandom(11);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Slave.SplashEffect(icon, target.Transform, holder, landed, 5, 0.4f);
            // Started before the first burst has flown at all, so it can't reuse that burst's
            // copies and needs a second set.
            Slave.SplashEffect(icon, target.Transform, holder, landed, 5, 0.4f);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var samples = new List<string>();
            // The steps add up, so the looks fall at 0.2, 0.6 and 1.0 s. The 0.4 s after the loop
            // takes the bursts past their last landing.
            foreach (var seconds in new[] { 0.2, 0.4, 0.4 })
            {
                kit.Host.RunFor(seconds);
                // Which copy flies which path is the holder's own order: compared as a set.
                samples.Add(string.Join(" ", holder.Children.Where(c => c.SceneObject.ActiveSelf)
                    .Select(c => FormattableString.Invariant($"{c.Position.X:0.00},{c.Position.Y:0.00},{c.LocalScale.X:0.000}")).Order()));
            }
            kit.Host.RunFor(0.4);
            return (bytes, samples);
        }

        var (freshBytes, freshPath) = Fly(fresh);
        var (aheadBytes, aheadPath) = Fly(ahead);
        // One warm-up burst, two from the fresh holder and two from the prepared one.
        Assert.Equal(5, done);
        Assert.True(freshBytes > 0, "bursts made in play allocate, or this measures nothing");
        Assert.Equal(0, aheadBytes);
        Assert.Equal(freshPath, aheadPath);
        Assert.Equal(10, ahead.Children.Count);
        // Each sample is one text per active copy, joined by spaces, so ten parts mean both bursts
        // were whole at each look. Copies that have landed by 1.0 s stay active until their burst
        // is over.
        Assert.All(freshPath, p => Assert.Equal(10, p.Split(' ').Length));
        kit.Host.RunFrames(1);
        Assert.All(ahead.Children, c => Assert.False(c.SceneObject.ActiveSelf));

        // Bursts kept there count: preparing again builds no more.
        Slave.PrepareSplashEffect(icon, ahead, 5, 2);
        Assert.Equal(10, ahead.Children.Count);
    }
}

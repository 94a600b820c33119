/*
 * Follows the player between stage and home screen by sending real key presses and clicks to a
 * headless host. Scene changes take many frames, so the tests run the host until the target
 * screen's controller exists, and with a limit so that a stuck transition fails instead of
 * hanging. They then check what was carried over: the stage number, the save file, the quit prompt
 * and the currency counters.
 */
using Saucerfall.Engine;

namespace Saucerfall.Tests;

/// <summary>How the home screen is reached and left: stage completion, Esc, the play button, quitting.</summary>
public class SceneFlowTests
{
    [Fact]
    public void Taking_a_stage_reward_goes_home_on_the_next_stage_and_play_opens_it()
    {
        using var game = new BootedGame();
        // Kept as a number before winning, because the reward moves the user on to the next stage.
        var stage = game.Stage.level;
        DevCheats.WinStage();
        game.TakeStageReward();
        // The loading screen takes every press until it has closed.
        Assert.True(game.Host.RunUntil(() => HomeUIController.Instance is not null && HomePlanetController.Instance is { AnglePerNode: > 0 } && Loading.Instance!.IsLoadDone, 30));
        Assert.Equal(stage + 1, UserData.Instance!.CurrentLevel);
        Assert.Equal(stage + 1, HomePlanetController.Instance!.ActiveLevel);
        game.Host.RunFrame();
        Assert.Equal($"Play<br>Wave {stage + 1}", HomeUIController.Instance!._txtBtnPlay.Value);

        new Engine.UI.UIDriver(game.Host).Click("HomeCanvas/BtnPlay");
        Assert.True(game.Host.RunUntil(() => GameplayController.Instance is { IsPlaying: true }, 60));
        Assert.Equal(stage + 1, game.Stage.level);
    }

    [Fact]
    public void Esc_in_a_stage_saves_it_and_goes_home()
    {
        using var game = new BootedGame();
        game.Stage.dropNumer = 1234;
        PressEscape(game.Host);
        Assert.True(game.Host.RunUntil(() => HomeUIController.Instance is not null, 30));
        // Read from disk while the game is still running, so the value was written by leaving the
        // stage and not by shutting down. The drop number is stored as a floating-point value,
        // hence "1234.0".
        var saved = File.ReadAllText(game.World.SaveFiles.PathOf("Stageinfo"));
        Assert.Contains("\"dropNumer\":1234.0", saved);
    }

    /// <summary>
    /// Escape toggles the question: the first press opens it and the second closes it without
    /// quitting. The Stay button also just closes it, and the quit request appears after BtnQuit
    /// alone.
    /// </summary>
    [Fact]
    public void Esc_at_home_asks_before_quitting_and_only_the_quit_button_quits()
    {
        using var home = new BootedHome(4);
        Assert.False(home.Home.IsQuitAsked);
        PressEscape(home.Host);
        Assert.True(home.Home.IsQuitAsked);
        PressEscape(home.Host);
        Assert.False(home.Home.IsQuitAsked);
        Assert.False(home.World.IsQuitRequested);

        PressEscape(home.Host);
        home.Ui.Click("HomeCanvas/QuitConfirm/Panel/BtnStay");
        Assert.False(home.Home.IsQuitAsked);
        PressEscape(home.Host);
        home.Ui.Click("HomeCanvas/QuitConfirm/Panel/BtnQuit");
        Assert.True(home.World.IsQuitRequested);
    }

    [Fact]
    public void Esc_with_a_popup_open_at_home_closes_the_popup_and_asks_nothing()
    {
        using var home = new BootedHome(5);
        UIManager.Instance!.ShowPopupUpgrade();
        // Waits until the popup has finished opening, so that Escape meets a settled popup and not
        // one in transition.
        Assert.True(home.Host.RunUntil(() => UIManager.Instance.ShowingPopups.Count == 1 && !UIManager.Instance.ShowingPopups[0].InTransition, 5));
        PressEscape(home.Host);
        Assert.True(home.Host.RunUntil(() => !UIManager.Instance.HasAnyPopupShowing, 5));
        Assert.False(home.Home.IsQuitAsked);
    }

    /// <summary>
    /// Starts with no gems or tickets, so both boxes are hidden. The balances are set directly and
    /// the boxes get one frame to react.
    /// </summary>
    [Fact]
    public void The_counters_show_once_the_player_has_held_gems_or_tickets()
    {
        using var home = new BootedHome(3);
        var user = UserData.Instance!;
        Assert.False(home.Home._gemBox.SceneObject.ActiveSelf);
        Assert.False(home.Home._ticketBox.SceneObject.ActiveSelf);
        user.Gem = 7;
        home.Host.RunFrame();
        Assert.True(home.Home._gemBox.SceneObject.ActiveSelf);
        Assert.Equal("7", home.Home._gemBox._txtGem.Value);
        user.Ticket = 2;
        home.Host.RunFrame();
        Assert.True(home.Home._ticketBox.SceneObject.ActiveSelf);
        Assert.Equal("2", home.Home._ticketBox._txtTicket.Value);
    }

    /// <summary>
    /// Delivers Escape for exactly one frame. Input is advanced before the press to start clean and
    /// again after it, so that two calls in a row count as two separate presses, which the quit
    /// toggle relies on.
    /// </summary>
    internal static void PressEscape(HeadlessHost host)
    {
        host.World.Input.BeginFrame();
        host.World.Input.PressKey(Key.Escape);
        host.RunFrame();
        host.World.Input.BeginFrame();
    }
}

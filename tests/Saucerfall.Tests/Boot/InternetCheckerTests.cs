using Saucerfall.Engine;

namespace Saucerfall.Tests;

/// <summary>The connectivity monitor on its own, driven by a fake reachability flag and ping source.</summary>
public sealed class InternetCheckerTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new(Path.Combine(Path.GetTempPath(), "sf-net-" + Guid.NewGuid().ToString("N")));
        public readonly FakeConnectivity Net = new();
        public readonly List<bool> Changes = new();
        public InternetChecker Checker = null!;
        public PopupNoInternet Popup = null!;

        public Rig(NetworkReachability reach, FakeConnectivity.PingAnswer pings, bool skip = false)
        {
            Net.Reachability = reach;
            Net.Pings = pings;
            Host.World.MakeCurrent();
            InternetChecker.Configure(Host.World, Net, skip);
            var obj = new SceneObject(nameof(InternetChecker));
            Checker = obj.AddComponent<InternetChecker>();
            Popup = InternetChecker.BuildPopup(obj.Transform);
            Checker._popupNoInternet = Popup;
            InternetChecker.OnInternetReachabilityChange += Changes.Add;
        }

        public void Frame() => Host.RunFrame();

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void On_a_working_network_the_first_reply_connects_and_the_popup_never_shows()
    {
        using var rig = new Rig(NetworkReachability.ReachableViaLocalAreaNetwork, FakeConnectivity.PingAnswer.Reply);
        rig.Frame();
        Assert.Equal(ConnectionState.Undefined, rig.Checker.State);
        Assert.False(rig.Checker.HasInternet);
        rig.Frame();
        Assert.Equal(ConnectionState.Connected, rig.Checker.State);
        Assert.True(rig.Checker.HasInternet);
        Assert.Equal(6, rig.Net.Sent); // one batch, one ping per address
        rig.Host.RunFor(30);
        Assert.False(rig.Popup.SceneObject.ActiveSelf);
        Assert.Equal([true], rig.Changes); // never disconnected, so never shown
        // The routine keeps probing every 10 s in the background.
        Assert.True(rig.Net.Sent >= 6 * 3, $"only {rig.Net.Sent} pings in 30 s");
    }

    [Theory]
    [InlineData(FakeConnectivity.PingAnswer.NoReply)]
    [InlineData(FakeConnectivity.PingAnswer.Never)]
    public void On_a_network_without_internet_three_failed_batches_disconnect_after_about_9_s_then_the_flag_wins(FakeConnectivity.PingAnswer pings)
    {
        using var rig = new Rig(NetworkReachability.ReachableViaLocalAreaNetwork, pings);
        var start = rig.Host.Clock.Seconds;
        Assert.True(rig.Host.RunUntil(() => rig.Checker.State != ConnectionState.Undefined, 20));
        var took = rig.Host.Clock.Seconds - start;
        Assert.InRange(took, 9.0, 9.1);
        Assert.Equal(ConnectionState.Disconnected, rig.Checker.State);
        Assert.True(rig.Popup.SceneObject.ActiveSelf);
        Assert.Equal(0f, rig.Host.World.Time.TimeScale); // the popup stops the game
        // Three batches of six; each batch discarded the one before, so at most six were in flight.
        Assert.Equal(18, rig.Net.Sent);
        Assert.Equal(12, rig.Net.Discarded);

        rig.Frame();
        Assert.Equal(ConnectionState.Connected, rig.Checker.State);
        Assert.True(rig.Popup.InTransition); // on its way out
        rig.Host.RunFor(0.5); // its hide transition runs on unscaled time
        Assert.False(rig.Popup.SceneObject.ActiveSelf);
        Assert.Equal(1f, rig.Host.World.Time.TimeScale);
        Assert.Equal([false, true], rig.Changes);
    }

    [Fact]
    public void On_mobile_data_not_counted_at_start_the_popup_shows_on_the_first_frame_and_goes_on_the_next()
    {
        using var rig = new Rig(NetworkReachability.ReachableViaCarrierDataNetwork, FakeConnectivity.PingAnswer.Reply);
        rig.Frame();
        Assert.Equal(ConnectionState.Disconnected, rig.Checker.State);
        Assert.True(rig.Popup.SceneObject.ActiveSelf);
        rig.Frame();
        Assert.Equal(ConnectionState.Connected, rig.Checker.State);
        rig.Host.RunFor(0.5);
        Assert.False(rig.Popup.SceneObject.ActiveSelf);
        Assert.Equal([false, true], rig.Changes);
        Assert.Equal(0, rig.Net.Sent); // a verdict was there at once: no probing
    }

    [Fact]
    public void Losing_the_network_during_play_disconnects_on_the_next_frame_and_regaining_it_reconnects()
    {
        using var rig = new Rig(NetworkReachability.ReachableViaLocalAreaNetwork, FakeConnectivity.PingAnswer.Reply);
        rig.Host.RunFor(1);
        Assert.Equal(ConnectionState.Connected, rig.Checker.State);

        rig.Net.Reachability = NetworkReachability.NotReachable;
        rig.Net.Pings = FakeConnectivity.PingAnswer.NoReply; // nothing answers in airplane mode either
        rig.Frame();
        Assert.Equal(ConnectionState.Disconnected, rig.Checker.State);
        Assert.True(rig.Popup.SceneObject.ActiveSelf);
        Assert.False(rig.Checker.HasInternet);
        rig.Host.RunFor(20); // the background probing goes on and changes nothing
        Assert.Equal(ConnectionState.Disconnected, rig.Checker.State);

        rig.Net.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        rig.Net.Pings = FakeConnectivity.PingAnswer.Reply;
        rig.Frame();
        Assert.Equal(ConnectionState.Connected, rig.Checker.State);
        rig.Host.RunFor(0.5);
        Assert.False(rig.Popup.SceneObject.ActiveSelf);
        Assert.Equal(1f, rig.Host.World.Time.TimeScale);
        Assert.Equal([true, false, true], rig.Changes);
    }

    [Fact]
    public void Skipping_the_check_counts_as_online_without_a_ping_even_with_no_network()
    {
        using var rig = new Rig(NetworkReachability.NotReachable, FakeConnectivity.PingAnswer.Never, skip: true);
        rig.Host.RunFor(15);
        Assert.True(rig.Checker.HasInternet);
        Assert.Equal(0, rig.Net.Sent);
        Assert.False(rig.Popup.SceneObject.ActiveSelf);
        Assert.Empty(rig.Changes);
    }
}

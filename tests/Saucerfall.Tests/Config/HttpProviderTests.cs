/*
 * Runs the remote configuration fetch over real HTTP against a local server whose answers are
 * scripted per request. The fetch tests install a one-key defaults asset and a provider, subscribe
 * to the notification, call Init, and then pump the host until the awaited state is reached, since
 * nothing advances without frames. The remaining tests check only how an option string is turned
 * into a provider.
 */
using Saucerfall.Tests.Foundation;
using VantorSDK;
using static VantorSDK.RemoteConfigData;

namespace Saucerfall.Tests.Config;

/// <summary>The HTTP provider in a real exchange with a loopback server.</summary>
public sealed class HttpProviderTests
{
    [Fact]
    public void A_server_error_faults_the_fetch_which_is_retried_until_the_document_arrives()
    {
        // The first request gets a 500 and later ones the document. Being declared first, the
        // server is disposed last, after the provider that talks to it.
        using var server = new LoopbackServer((n, _) => Task.FromResult(n == 1 ? (500, "oops") : (200, "{\"ads_interval\": 45.9}")));
        using var t = new TestHost();
        var notifications = new List<bool>();
        TestAssets.Use(t.World, TestAssets.Asset(("ads_interval", DATA_TYPE.NUMBER, "60")));
        using var provider = new HttpRemoteConfigProvider(server.Address);
        CloudServiceManager.UseProvider(t.World, provider);
        CloudServiceManager.OnRemoteConfigFetched += notifications.Add;
        CloudServiceManager.Instance!.Init();

        Pump.Until(t.Host, static () => CloudServiceManager.IsRemoteReady, "the document");

        // One notification per attempt: false for the 500, then true for the document.
        Assert.Equal([false, true], notifications);
        Assert.Equal(2, server.Requests);
        // The fetched 45.9 is cut to 45, not rounded to 46, and replaces the default 60.
        Assert.Equal(45, VT_Data.GetIntData("ads_interval"));
    }

    [Fact]
    public void A_cancelled_fetch_ends_the_cycle_without_a_notification_or_a_retry()
    {
        // Nothing completes this answer during the test, so the request stays open until it is
        // cancelled.
        var held = new TaskCompletionSource<(int, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackServer((_, stop) =>
        {
            // Ends the held answer when the server's token fires; otherwise it would stay pending
            // for good.
            stop.Register(() => held.TrySetCanceled());
            return held.Task;
        });
        using var t = new TestHost();
        var notifications = new List<bool>();
        TestAssets.Use(t.World, TestAssets.Asset(("ads_interval", DATA_TYPE.NUMBER, "60")));
        using var provider = new HttpRemoteConfigProvider(server.Address);
        CloudServiceManager.UseProvider(t.World, provider);
        CloudServiceManager.OnRemoteConfigFetched += notifications.Add;
        CloudServiceManager.Instance!.Init();
        // Cancelling earlier could hit a fetch that never left, which would not exercise an open
        // exchange.
        Pump.Until(t.Host, () => server.Requests == 1, "the request to reach the server");

        CloudServices.Of(t.World).RemoteConfig.CancelPendingFetches();
        Pump.Until(t.Host, () => t.World.Log.Contains("Remote Config fetch cancelled."), "the cancellation to come back");
        // Extra pumping gives an unwanted retry or notification time to appear before their
        // absence is asserted.
        Pump.For(t.Host, 0.2);

        Assert.Empty(notifications);
        Assert.Equal(1, server.Requests);
        Assert.False(CloudServiceManager.IsRemoteReady);
        Assert.Equal(60, VT_Data.GetIntData("ads_interval"));
    }

    /// <summary>
    /// Only http and https select the HTTP provider; null, empty text, plain paths and file
    /// addresses go to the file provider.
    /// </summary>
    [Theory]
    [InlineData(null, typeof(FileRemoteConfigProvider))]
    [InlineData("", typeof(FileRemoteConfigProvider))]
    [InlineData("http://127.0.0.1:9/config.json", typeof(HttpRemoteConfigProvider))]
    [InlineData("https://example.invalid/config", typeof(HttpRemoteConfigProvider))]
    [InlineData("my-config.json", typeof(FileRemoteConfigProvider))]
    [InlineData("/etc/saucerfall/config.json", typeof(FileRemoteConfigProvider))]
    [InlineData("file:///etc/saucerfall/config.json", typeof(FileRemoteConfigProvider))]
    public void The_option_value_picks_the_provider(string? option, Type expected)
    {
        var provider = RemoteConfigProviders.FromOption(option);
        Assert.IsType(expected, provider);
        (provider as IDisposable)?.Dispose();
    }

    [Fact]
    public void An_address_of_another_scheme_is_refused()
    {
        // The refusal comes while the provider is being chosen, before any fetch is attempted.
        var e = Assert.Throws<ArgumentException>(() => RemoteConfigProviders.FromOption("ftp://example.invalid/config.json"));
        Assert.Contains("not a ftp address", e.Message);
    }
}

/*
 * Checks that records published on the message bus reach the subscribers of their own type, and
 * only while those subscribers are enabled. SettingsListener subscribes in OnEnable and disposes
 * its group in OnDisable, so switching its scene object on and off drives the whole subscription
 * cycle. The other tests subscribe directly to read record fields, and check that the in-stage
 * upgrade records are shared instances. Each test that publishes first creates a TestHost, whose
 * world the scene objects belong to.
 */
using System.Reactive.Disposables;
using Saucerfall.Engine;

namespace Saucerfall.Tests.Foundation;

public sealed class MessageRecordTests
{
    /// <summary>Follows the two audio switches the way the game's components do: on enable, one group.</summary>
    private sealed class SettingsListener : Component
    {
        /// <summary>
        /// Made anew on each enable, because a CompositeDisposable that has been disposed
        /// immediately disposes whatever is added to it later.
        /// </summary>
        private CompositeDisposable? _subscriptions;
        public int Music, Sound;

        protected override void OnEnable()
        {
            _subscriptions = new CompositeDisposable
            {
                MessageBus.Default.Receive<EvMusicSettingChange>().Subscribe(_ => Music++),
                MessageBus.Default.Receive<EvSoundSettingChange>().Subscribe(_ => Sound++),
            };
        }

        protected override void OnDisable() => _subscriptions?.Dispose();
    }

    [Fact]
    public void Each_switch_record_reaches_only_its_own_handler()
    {
        using var t = new TestHost();
        var listener = new SceneObject("audio").AddComponent<SettingsListener>();

        MessageBus.Default.Publish(new EvMusicSettingChange());
        // Both counters are compared together, so a record that also reached the wrong handler
        // fails here.
        Assert.Equal((1, 0), (listener.Music, listener.Sound));

        MessageBus.Default.Publish(new EvSoundSettingChange());
        MessageBus.Default.Publish(new EvSoundSettingChange());
        Assert.Equal((1, 2), (listener.Music, listener.Sound));

        // A record of another type reaches neither.
        MessageBus.Default.Publish(new EvVirateSettingChange());
        Assert.Equal((1, 2), (listener.Music, listener.Sound));
    }

    [Fact]
    public void Deactivating_the_subscriber_ends_all_its_subscriptions_together()
    {
        using var t = new TestHost();
        var listener = new SceneObject("audio").AddComponent<SettingsListener>();
        // Deactivation runs OnDisable, which disposes both subscriptions through the one group.
        // The counters then stay at zero and the bus reports no subscriber left for the music
        // record.
        listener.SceneObject.SetActive(false);

        MessageBus.Default.Publish(new EvMusicSettingChange());
        MessageBus.Default.Publish(new EvSoundSettingChange());
        Assert.Equal((0, 0), (listener.Music, listener.Sound));
        Assert.False(MessageBus.Default.HasSubscribers<EvMusicSettingChange>());

        // Reactivation runs OnEnable again with a new group. One publication must count exactly
        // once: 0 would mean no new subscription, 2 a doubled one.
        listener.SceneObject.SetActive(true);
        MessageBus.Default.Publish(new EvMusicSettingChange());
        Assert.Equal((1, 0), (listener.Music, listener.Sound));
    }

    [Fact]
    public void Records_with_fields_carry_them_to_the_subscriber_within_the_publish_call()
    {
        using var t = new TestHost();
        using var group = new CompositeDisposable();
        var ticks = new List<(IngameOffer, float)>();
        IngameUpgrade? ingame = null;
        GlobalUpgrade? global = null;
        // Copies the fields out instead of keeping the record, since the publisher rewrites the
        // same one for its next tick.
        group.Add(MessageBus.Default.Receive<EvBonusTimeTick>().Subscribe(e => ticks.Add((e.offer, e.timeLeft))));
        group.Add(MessageBus.Default.Receive<EvIngameUpgraded>().Subscribe(e => ingame = e.ingameUpgrade));
        group.Add(MessageBus.Default.Receive<EvGlobalUpgraded>().Subscribe(e => global = e.globalUpgrade));

        // The offer controller reuses one tick record and rewrites it before each publication.
        var tick = new EvBonusTimeTick { offer = IngameOffer.EarningX2, timeLeft = 30f };
        MessageBus.Default.Publish(tick);
        // Changing the record straight after Publish shows that delivery happens inside the call.
        // With deferred delivery the first entry could read TrapSpeedX2 and 29.5 instead of
        // EarningX2 and 30.
        tick.offer = IngameOffer.TrapSpeedX2;
        tick.timeLeft = 29.5f;
        MessageBus.Default.Publish(tick);
        MessageBus.Default.Publish(new EvIngameUpgraded { ingameUpgrade = IngameUpgrade.SpawnerPower });
        MessageBus.Default.Publish(new EvGlobalUpgraded { globalUpgrade = GlobalUpgrade.Fortune });

        Assert.Equal([(IngameOffer.EarningX2, 30f), (IngameOffer.TrapSpeedX2, 29.5f)], ticks);
        Assert.Equal(IngameUpgrade.SpawnerPower, ingame);
        Assert.Equal(GlobalUpgrade.Fortune, global);
    }

    [Fact]
    public void Every_in_stage_upgrade_is_announced_by_one_shared_record_naming_it()
    {
        foreach (var upgrade in Enum.GetValues<IngameUpgrade>())
        {
            var record = EvIngameUpgraded.Of(upgrade);
            Assert.Equal(upgrade, record.ingameUpgrade);
            // Asking twice must give the same object, so callers share the record and must not
            // change its field.
            Assert.Same(record, EvIngameUpgraded.Of(upgrade));
        }
    }
}

/*
 * Shows gem and ticket counts through one shared base: CountBox subscribes while enabled and
 * rewrites its label when the number differs, while each subclass supplies only the label, the
 * count and the event type.
 */
using System.Globalization;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>A counter of one of the player's currencies, refreshed on every change of it.</summary>
public abstract class CountBox<TChange> : Component
{
    internal Image _icon = null!;
    private IDisposable? _disposable;
    /// <summary>
    /// Starts at a value no normal count has, so the first Refresh writes the label even for 0.
    /// </summary>
    private int _shown = int.MinValue;

    public Transform TfIcon => _icon.Transform;

    protected abstract Text Label { get; }

    protected abstract int Count { get; }

    protected override void OnEnable()
    {
        _disposable = World.Bus.Receive<TChange>().Subscribe(_ => Refresh());
        Refresh();
    }

    protected override void OnDisable() => _disposable?.Dispose();

    private void Refresh()
    {
        var count = Count;
        // Change events that leave the number as it was cost no string or label update.
        if (count == _shown) return;
        _shown = count;
        Label.Value = count.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The gem counter.</summary>
public sealed class GemBox : CountBox<EvGemChange>
{
    internal Text _txtGem = null!;

    protected override Text Label => _txtGem;

    protected override int Count => UserData.Instance?.Gem ?? 0;
}

/// <summary>The ad-skip ticket counter.</summary>
public sealed class TicketBox : CountBox<EvTicketChange>
{
    internal Text _txtTicket = null!;

    protected override Text Label => _txtTicket;

    protected override int Count => UserData.Instance?.Ticket ?? 0;
}

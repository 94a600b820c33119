using System.Globalization;
using System.Reactive.Disposables;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>The gem counter: the player's gems, refreshed on every change.</summary>
public sealed class GemBox : Component
{
    internal Text _txtGem = null!;
    internal Image _icon = null!;
    private IDisposable? _disposable;
    private int _shown = int.MinValue;

    public Transform TfIcon => _icon.Transform;

    protected override void OnEnable()
    {
        _disposable = World.Bus.Receive<EvGemChange>().Subscribe(_ => Refresh());
        Refresh();
    }

    protected override void OnDisable() => _disposable?.Dispose();

    private void Refresh()
    {
        var gems = UserData.Instance?.Gem ?? 0;
        if (gems == _shown) return;
        _shown = gems;
        _txtGem.Value = gems.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The ticket counter: the player's ad-skip tickets, refreshed on every change.</summary>
public sealed class TicketBox : Component
{
    internal Text _txtTicket = null!;
    internal Image _icon = null!;
    private IDisposable? _disposable;
    private int _shown = int.MinValue;

    public Transform TfIcon => _icon.Transform;

    protected override void OnEnable()
    {
        _disposable = World.Bus.Receive<EvTicketChange>().Subscribe(_ => Refresh());
        Refresh();
    }

    protected override void OnDisable() => _disposable?.Dispose();

    private void Refresh()
    {
        var tickets = UserData.Instance?.Ticket ?? 0;
        if (tickets == _shown) return;
        _shown = tickets;
        _txtTicket.Value = tickets.ToString(CultureInfo.InvariantCulture);
    }
}

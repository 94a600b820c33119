using System.Globalization;
using System.Reactive.Disposables;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>
/// Runs the home interface: the drags roll the planet, the counters show once the player has held
/// gems or tickets, the play button names the next wave and opens it, Esc asks before quitting.
/// </summary>
public sealed class HomeUIController : ISingletonComponent<HomeUIController>
{
    internal HomeDragPanel _dragPanel = null!;
    internal GemBox _gemBox = null!;
    internal TicketBox _ticketBox = null!;
    internal Text _txtBtnPlay = null!;
    internal ButtonGUpgrade _bthGUpgrade = null!;
    internal SceneObject _quitConfirm = null!;
    internal RectTransform[] _bottomRow = [];
    private float _bottomInset; // how far the bottom row is lifted above a banner strip now
    private CompositeDisposable? _disposable;
    private Action<float>? _onDrag;

    public bool IsQuitAsked => _quitConfirm.ActiveSelf;

    protected override void OnEnable()
    {
        _onDrag ??= v => HomePlanetController.Instance?.Roll(v);
        _dragPanel.OnDrag += _onDrag;
        _disposable = new CompositeDisposable
        {
            World.Bus.Receive<EvTicketChange>().Subscribe(_ => _ticketBox.SceneObject.SetActive(UserData.Instance!.IsTicketBoxEnable)),
            World.Bus.Receive<EvGemChange>().Subscribe(_ => _gemBox.SceneObject.SetActive(UserData.Instance!.IsGemBoxEnable)),
        };
        Refresh();
        UIManager.Instance?.ShowPopupRating();
        (_tutLater ??= new KeptDelayedCall(this, RequestGlobalUpgradeTut)).Start(0.25f);
    }

    private KeptDelayedCall? _tutLater; // each return home asks for the tutorial a moment later

    private void RequestGlobalUpgradeTut() => TutorialSteps.RequestGlobalUpgrade1st(_bthGUpgrade._button);

    protected override void OnDisable()
    {
        _dragPanel.OnDrag -= _onDrag;
        _disposable?.Dispose();
        _disposable = null;
    }

    private void Refresh()
    {
        var user = UserData.Instance!;
        _txtBtnPlay.Value = string.Format(CultureInfo.InvariantCulture, "Play<br>Wave {0}", user.CurrentLevel);
        _ticketBox.SceneObject.SetActive(user.IsTicketBoxEnable);
        _gemBox.SceneObject.SetActive(user.IsGemBoxEnable);
    }

    protected override void Update()
    {
        // The play and global-upgrade buttons sit above a banner strip while one is up.
        _bottomInset = VantorSDK.AdOverlays.FollowBottomInset(World, _bottomInset, _bottomRow);
        if (!World.Input.IsKeyPressed(Key.Escape)) return;
        // A popup on top takes Esc for itself (its manager closes it).
        if (UIManager.Instance?.HasAnyPopupShowing == true) return;
        AskQuit(!_quitConfirm.ActiveSelf);
    }

    public void AskQuit(bool show) => _quitConfirm.SetActive(show);

    public void OnClickQuit() => World.RequestQuit();

    public void OnClickPlay()
    {
        Tween.KillAll();
        Loading.Instance?.SetProgress(0.8f, 5f);
        GameManager.Instance?.LoadGamePlay(null, true, null);
    }

    public void OnSettingClick() => UIManager.Instance?.ShowPopupSetting();
}

using System.Collections;
using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;
using VantorSDK;

namespace Saucerfall;

/// <summary>One item of a reward: what it is and how many (gems, tickets, drops; seconds for a boost).</summary>
public sealed record RewardItemData(ItemReward itemReward, int amount)
{
    public int amount { get; set; } = amount;
}

/// <summary>
/// Lists reward items and pays them out on the claim: currencies fly from their icons into the
/// HUD counters and are credited as they land, timed boosts start at once. Every way the popup
/// goes away (the button, a forced close, quitting) credits the reward exactly once per showing.
/// </summary>
public sealed class PopupReward : BannerPopup
{
    public Button _btnClaim = null!;
    public Button _btnX2 = null!;
    public RectTransform _rewardHolder = null!;

    internal List<RewardItemData> _items = new();
    internal int _splashCount;
    internal bool _isRewardClaimed;
    internal Action? _onClose;
    internal bool _actionTaken;

    protected override float BannerOffset => -250;

    /// <summary>Whether this showing's reward has been credited or is on its way.</summary>
    public bool IsRewardClaimed => _isRewardClaimed;

    /// <summary>Icons still flying to their counters.</summary>
    public int SplashCount => _splashCount;

    public void Setup(List<RewardItemData> items, Action? onClose, bool x2Available)
    {
        _items = items;
        _actionTaken = false;
        _isRewardClaimed = false;
        for (var i = 0; i < _rewardHolder.Transform.ChildCount; i++)
        {
            var slot = _rewardHolder.Transform.GetChild(i).SceneObject;
            slot.SetActive(i < items.Count);
            if (i < items.Count) slot.GetComponent<RewardItem>()!.Setup(items[i].itemReward, items[i].amount);
        }
        _btnClaim.Interactable = true;
        _btnX2.Interactable = true;
        _btnX2.SceneObject.SetActive(x2Available);
        _onClose = onClose;
    }

    public void OnClaimClick() => Claim(_btnClaim, 1);

    public void OnClaimX2Click() => Claim(_btnX2, 2);

    private void Claim(Button pressed, int multiple)
    {
        if (_actionTaken) return;
        _actionTaken = true;
        pressed.Interactable = false;
        ClaimReward(multiple);
        StartClosing();
    }

    // Closing the popup any other way still pays the reward.
    public override void OnClickClose()
    {
        if (_actionTaken) return;
        Claim(_btnClaim, 1);
    }

    internal void ClaimReward(int multiple)
    {
        if (_isRewardClaimed) return;
        var user = UserData.Instance;
        var offers = IngameOfferController.Instance;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            var amount = (int)((float)multiple * item.amount);
            var cell = i < _rewardHolder.Transform.ChildCount ? _rewardHolder.Transform.GetChild(i).SceneObject.GetComponent<RewardItem>() : null;
            switch (item.itemReward)
            {
                case ItemReward.Gem:
                case ItemReward.AdsSkip:
                case ItemReward.Drop:
                    Fly(i, cell, item.itemReward, amount, user);
                    break;
                case ItemReward.GateX2: offers?.StartGateX2((float)multiple * item.amount); break;
                case ItemReward.EarningX2: offers?.StartX2Earning((float)multiple * item.amount); break;
                case ItemReward.MobSpeedX2: offers?.StartMobSpeedX2((float)multiple * item.amount); break;
                case ItemReward.TrapSpeedX2: offers?.StartTrapSpeedX2((float)multiple * item.amount); break;
            }
        }
        _isRewardClaimed = true;
    }

    private void Credit(ItemReward kind, int amount, UserData? user)
    {
        switch (kind)
        {
            case ItemReward.Gem: if (user is not null) user.Gem += amount; break;
            case ItemReward.AdsSkip: if (user is not null) user.Ticket += amount; break;
            case ItemReward.Drop:
                if (user?.CurrentStageInfo is { } s) s.dropNumer += amount;
                World.Bus.Publish(EvDropChange.Instance);
                break;
        }
    }

    // One kept landing per cell: a claim flies every cell at most once, so the cell's slot holds
    // what its landing credits, and a claim makes no closures.
    private sealed class Landing
    {
        private readonly PopupReward _popup;
        internal readonly Action Land;
        internal ItemReward Kind;
        internal int Amount;
        internal UserData? User;
        internal bool InFlight;

        internal Landing(PopupReward popup)
        {
            _popup = popup;
            Land = OnLand;
        }

        private void OnLand()
        {
            InFlight = false;
            _popup.Credit(Kind, Amount, User);
            User = null;
            _popup._splashCount--;
        }
    }

    private Landing[] _landings = Array.Empty<Landing>();

    /// <summary>Credits on arrival; a cell that cannot fly (inactive, no slot) credits at once.</summary>
    private void Fly(int index, RewardItem? cell, ItemReward kind, int amount, UserData? user)
    {
        _splashCount++;
        if (cell is null || !cell.SceneObject.ActiveInHierarchy)
        {
            Credit(kind, amount, user);
            _splashCount--;
            return;
        }
        if (index >= _landings.Length) Array.Resize(ref _landings, _rewardHolder.Transform.ChildCount);
        var landing = _landings[index] ??= new Landing(this);
        // A landing from an earlier showing still in the air keeps its slot; this one gets its own.
        if (landing.InFlight) landing = new Landing(this);
        landing.Kind = kind;
        landing.Amount = amount;
        landing.User = user;
        landing.InFlight = true;
        if (!cell.RunSplashEffect(landing.Land))
        {
            landing.InFlight = false;
            landing.User = null;
            Credit(kind, amount, user);
            _splashCount--;
        }
    }

    /// <summary>
    /// Builds ahead, under <paramref name="holder"/>, the splash bursts a claim flies: one per
    /// cell, since a claim flies every item at once; and the landings that credit them.
    /// </summary>
    internal void PrepareSplashes(Transform holder)
    {
        var cells = _rewardHolder.Transform.ChildCount;
        // The claim's landings and its closing routine's body are kept from here on too.
        if (_landings.Length < cells) Array.Resize(ref _landings, cells);
        for (var i = 0; i < cells; i++) _landings[i] ??= new Landing(this);
        _closer ??= new CloseWhenDone(this);
        if (cells == 0 || _rewardHolder.Transform.GetChild(0).SceneObject.GetComponent<RewardItem>() is not { } cell) return;
        Slave.PrepareSplashEffect(cell._icon.RectTransform, holder, RewardItem.BurstCopies, cells);
    }

    // Waits for the icons still flying, then half a second more, then hides the popup; kept and
    // started over on each claim.
    private sealed class CloseWhenDone(PopupReward popup) : IEnumerator
    {
        private static readonly WaitForSecondsRealtime Linger = new(0.5f);
        private int _step;
        private object? _current;

        internal CloseWhenDone Begin()
        {
            _step = 0;
            _current = null;
            return this;
        }

        object? IEnumerator.Current => _current;

        bool IEnumerator.MoveNext()
        {
            if (_step < 2 && popup._splashCount > 0)
            {
                _step = 1;
                _current = null;
                return true;
            }
            if (_step == 1)
            {
                _step = 2;
                _current = Linger;
                return true;
            }
            _current = null;
            _step = 3;
            popup.Hide(popup._onClose, false);
            return false;
        }

        void IEnumerator.Reset() => Begin();
    }

    private CloseWhenDone? _closer;
    private Routine? _closing;

    private void StartClosing()
    {
        if (_closing is { IsRunning: true })
        {
            StartRoutine(new CloseWhenDone(this).Begin());
            return;
        }
        var closer = (_closer ??= new CloseWhenDone(this)).Begin();
        if (_closing is null) _closing = StartRoutine(closer);
        else RestartRoutine(_closing, closer);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (!_isRewardClaimed) ClaimReward(1);
    }

    /// <summary>The application is ending (called on every active component).</summary>
    public void OnApplicationQuit()
    {
        if (!SceneObject.ActiveSelf || _isRewardClaimed) return;
        ClaimReward(1);
        UserData.Instance?.SaveAll();
    }

    public static readonly Prefab Asset = new(nameof(PopupReward), Build);

    private static SceneObject Build()
    {
        var (popup, content, _) = StagePopupLook.Shell<PopupReward>(nameof(PopupReward), new Vector2(900, 780), "Reward",
            PopupTransition.Scale, PopupTransition.Fade, 0.35f);
        StagePopupLook.Ribbon(content, "You got", new Vector2(0, -130));
        popup._rewardHolder = RewardItem.Grid(content, new Vector2(0, 60), 4);
        popup._btnClaim = StagePopupLook.TextButton("BtnClaim", content, "green", new Vector2(0, 120), new Vector2(520, 160), "Claim", null);
        popup._btnClaim.OnClick.AddListener(popup.OnClaimClick);
        popup._btnX2 = StagePopupLook.TextButton("BtnX2", content, "orange", new Vector2(0, 300), new Vector2(520, 150), "Claim x2", null);
        popup._btnX2.OnClick.AddListener(popup.OnClaimX2Click);
        popup._btnX2.SceneObject.SetActive(false);
        return popup.SceneObject;
    }
}

/// <summary>One cell of a reward list: the item's icon and its amount; currencies can fly to their HUD counter.</summary>
public sealed class RewardItem : Component
{
    public Image _icon = null!;
    public Text _txtAmount = null!;
    /// <summary>Icon names indexed by the item's value (0 is unused).</summary>
    public string[] _sprites = Array.Empty<string>();

    internal ItemReward _itemReward;
    internal int _amount;

    public ItemReward ItemReward => _itemReward;

    /// <summary>How many copies of the icon fly in a splash.</summary>
    internal const int BurstCopies = 5;

    public void Setup(ItemReward itemReward, int amount)
    {
        _itemReward = itemReward;
        _amount = amount;
        var i = (int)itemReward;
        _icon.Sprite = StagePopupLook.Sprite(i >= 0 && i < _sprites.Length ? _sprites[i] : "icon_star");
        _txtAmount.Value = amount > 0 ? "x" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }

    /// <summary>
    /// Five copies of the icon burst out and fly into the item's HUD counter, then
    /// <paramref name="onComplete"/> runs. False (and no call) for an item without a counter,
    /// or while the HUD has none to show.
    /// </summary>
    public bool RunSplashEffect(Action onComplete)
    {
        var hud = GameplayUIController.Instance;
        Transform? target;
        switch (_itemReward)
        {
            case ItemReward.Drop: target = hud?.DropBoxTf; break;
            case ItemReward.AdsSkip: target = hud?.TicketBoxTf; break;
            case ItemReward.Gem: target = hud?.GemBoxTf; break;
            default: return false;
        }
        // Without the counter on screen there is nowhere to fly: the caller credits at once.
        var holder = UIManager.Instance?.TfPopupHolder;
        if (holder is null || target is null || target.SceneObject.IsDestroyed) return false;
        Slave.SplashEffect(_icon.RectTransform, target, holder.Transform, onComplete, BurstCopies, 0.4f);
        return true;
    }

    /// <summary>A centred row of <paramref name="slots"/> reward cells.</summary>
    internal static RectTransform Grid(RectTransform parent, Vector2 position, int slots)
    {
        var grid = UILook.Rect("RewardHolder", parent, new Vector2(0.5f), position, new Vector2(820, 260));
        var h = grid.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 20;
        h.ChildAlignment = Alignment.MiddleCenter;
        for (var i = 0; i < slots; i++) Cell(grid, i);
        return grid;
    }

    private static readonly string[] Icons = { "icon_star", "icon_gem", "icon_ticket", "icon_gate", "icon_drop", "icon_alien", "icon_hammer", "icon_drop" };

    private static void Cell(RectTransform grid, int i)
    {
        var cell = UILook.Rect("Slot" + i, grid, new Vector2(0.5f), Vector2.Zero, new Vector2(190, 240));
        UILook.Image(cell, "panel", UILook.Row, sliced: true).RaycastTarget = false;
        var item = cell.SceneObject.AddComponent<RewardItem>();
        item._sprites = Icons;
        item._icon = UILook.Icon(cell, "icon_gem", 130, new Vector2(0, 30));
        var amount = UILook.Rect("Amount", cell, new Vector2(0.5f, 0), new Vector2(0, 45), new Vector2(180, 70));
        item._txtAmount = UILook.Label(amount, "", 50, Color.White, outline: true);
        var rect = item._txtAmount.RectTransform;
        rect.SizeDelta = Vector2.Zero;
    }
}

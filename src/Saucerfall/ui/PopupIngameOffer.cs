using System.Globalization;
using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;
using VantorSDK;

namespace Saucerfall;

/// <summary>
/// Presents one timed offer: claimed for free, for a ticket, or by a rewarded advertisement;
/// closing it shrinks it into the HUD's offer button, where it can still be claimed for a while.
/// </summary>
public sealed class PopupIngameOffer : BannerPopup
{
    public Text _txtTitle = null!;
    public Text _txtAmount = null!;
    public Image _icon = null!;
    public Button _btnAds = null!;
    public Text _txtClaim = null!;
    /// <summary>One icon per offer, indexed by offer value − 1.</summary>
    public string[] _sprites = Array.Empty<string>();
    /// <summary>Gem icons from the smallest pile to the largest.</summary>
    public string[] _gemSprites = Array.Empty<string>();
    public Button _btnClose = null!;

    internal IngameOffer _ingameOffer;
    internal float _amount;
    internal bool _isFree;
    internal Action? _onClaim, _onCancel;
    internal Transform? _minimizeTarget;
    internal bool _actionTaken;
    internal bool _loggedConversion;
    internal SceneObject? _scaler;
    private float _closeDelay;
    private readonly OfferImpressions _impressions = new();
    private IReadOnlyList<Sprite>? _ticketSprites, _adSprites;
    // The shrink into the button, kept with what it moves and played again at every close.
    private Tween<Vector3>? _shrink;
    private Transform? _shrinkContent, _shrinkParent;
    private Action? _shrunk;

    protected override float BannerOffset => -150;

    public IngameOffer Offer => _ingameOffer;
    public bool IsFree => _isFree;

    /// <summary>Analytics key of an offer.</summary>
    public static string Key(IngameOffer offer) => offer switch
    {
        IngameOffer.Gem => "offerGem",
        IngameOffer.GateX2 => "offerX2M",
        IngameOffer.EarningX2 => "offerX2Earning",
        IngameOffer.MobSpeedX2 => "offerX2MSpeed",
        IngameOffer.TrapSpeedX2 => "offerX2OSpeed",
        _ => "",
    };

    public static string Title(IngameOffer offer) => offer switch
    {
        IngameOffer.Gem => "More Gem",
        IngameOffer.GateX2 => "Double enemy gate",
        IngameOffer.EarningX2 => "Double earning",
        IngameOffer.MobSpeedX2 => "Double enemy speed",
        IngameOffer.TrapSpeedX2 => "Double obstacle speed",
        _ => "",
    };

    public void Setup(IngameOffer offer, float amount, bool isFree, Action? onClaim, Action? onCancel, Transform? minimizeTarget)
    {
        _ingameOffer = offer;
        _amount = amount;
        _isFree = isFree;
        _onClaim = onClaim;
        _onCancel = onCancel;
        _minimizeTarget = minimizeTarget;
        _actionTaken = false;
        _loggedConversion = false;
        Draw(offer, amount, isFree, UserData.Instance?.Ticket ?? 0, GameConfig.Instance!.GetGemOfferMaxMinDiff());
        // The close button comes back 1.5 s later (counted in Update: the popup may not be active yet).
        _btnClose.SceneObject.SetActive(false);
        _closeDelay = 1.5f;
        SDKManager.AddTrackingEvent(_impressions.Of(offer, UserData.Instance!.CurrentLevel));
    }

    protected override void Update()
    {
        if (_closeDelay <= 0) return;
        _closeDelay -= Time.DeltaTime;
        if (_closeDelay <= 0) _btnClose.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Rasterises, while a stage loads, the glyphs of the popup's labels and of what any offer
    /// writes into its title, amount and claim button, so the first offer shown in play
    /// rasterises none. The texts are left as they were.
    /// </summary>
    internal void PrepareGlyphs()
    {
        foreach (var text in SceneObject.GetComponentsInChildren<Text>(includeInactive: true)) text.PrepareGlyphs();
        var (title, amount, claim) = (_txtTitle.Value, _txtAmount.Value, _txtClaim.Value);
        foreach (var offer in Enum.GetValues<IngameOffer>())
            if (Title(offer) is { Length: > 0 } t) Prepare(_txtTitle, t); // a best-fit title: its own size each
        // "+N" gems and "in Ns" boosts, in pieces short enough to stay on one line.
        foreach (var piece in AmountPieces) Prepare(_txtAmount, piece);
        foreach (var label in ClaimLabels) Prepare(_txtClaim, label);
        (_txtTitle.Value, _txtAmount.Value, _txtClaim.Value) = (title, amount, claim);

        static void Prepare(Text text, string value)
        {
            text.Value = value;
            text.PrepareGlyphs();
        }
    }

    private static readonly string[] AmountPieces = ["+0123", "+4567", "+89", "in 0s"];
    private static readonly string[] ClaimLabels = ["Claim free", "<sprite=0> Claim", "<sprite=0> Watch"];

    /// <summary>Title, icon, amount and claim button for an offer (the gallery draws it too).</summary>
    internal void Draw(IngameOffer offer, float amount, bool isFree, int tickets, float gemDiff)
    {
        if (offer == IngameOffer.Gem)
        {
            var n = _gemSprites.Length;
            var k = gemDiff > 0 ? (int)MathF.Floor(amount / (gemDiff / n)) : 0;
            _icon.Sprite = StagePopupLook.Sprite(_gemSprites[Math.Clamp(k, 0, n - 1)], "icon_gem");
            SetAmount("+", (int)amount, "");
        }
        else
        {
            var i = (int)offer - 1;
            _icon.Sprite = StagePopupLook.Sprite(i >= 0 && i < _sprites.Length ? _sprites[i] : "icon_star");
            SetAmount("in ", (int)amount, "s");
        }
        _icon.SetNativeSize();
        // The x2 badge belongs to the four boosts.
        Content.Transform.Find("X2")?.SceneObject.SetActive(offer != IngameOffer.Gem);
        _txtTitle.Value = Title(offer);

        // The claim button says how the offer is paid: free, one ticket, or an advertisement.
        if (isFree)
        {
            _txtClaim.Value = "Claim free";
            _txtClaim.Sprites = null;
        }
        else
        {
            _txtClaim.Value = tickets > 0 ? "<sprite=0> Claim" : "<sprite=0> Watch";
            _txtClaim.Sprites = tickets > 0
                ? _ticketSprites ??= new[] { StagePopupLook.Sprite("icon_ticket") }
                : _adSprites ??= new[] { StagePopupLook.Sprite("icon_ad") };
        }
        StagePopupLook.SetColour(_btnAds, isFree ? "green" : "orange");
    }

    // "+N" or "in Ns", written in place: every offer shown sets it.
    private void SetAmount(string before, int amount, string after)
    {
        Span<char> text = stackalloc char[32];
        before.CopyTo(text);
        var n = before.Length;
        amount.TryFormat(text[n..], out var digits, default, CultureInfo.InvariantCulture);
        n += digits;
        after.CopyTo(text[n..]);
        _txtAmount.SetChars(text[..(n + after.Length)]);
    }

    public void OnClickClaim()
    {
        if (_actionTaken) return;
        _actionTaken = true;
        var user = UserData.Instance!;
        if (_isFree)
        {
            _onClaim?.Invoke();
            Hide(null, false);
        }
        else if (user.Ticket > 0)
        {
            SDKManager.AddTrackingEvent(string.Format(CultureInfo.InvariantCulture, "use_adskip_level_{0:000}_{1}", user.CurrentLevel, Key(_ingameOffer)));
            user.Ticket -= 1;
            _onClaim?.Invoke();
            Hide(null, false);
        }
        else
        {
            var manager = MediationManager.Instance;
            if (manager is null)
            {
                _actionTaken = false;
                return;
            }
            manager.ShowRewarded(success =>
            {
                if (!success)
                {
                    _actionTaken = false;
                    return;
                }
                if (!_loggedConversion)
                {
                    _loggedConversion = true;
                    SDKManager.AddTrackingEvent(string.Format(CultureInfo.InvariantCulture, "reward_conv_{0}_{1:000}", Key(_ingameOffer), UserData.Instance!.CurrentLevel));
                }
                Hide(null, false);
                _onClaim?.Invoke();
            });
        }
    }

    /// <summary>Shrinks the content into the HUD's offer button, then hands the offer to it.</summary>
    public override void OnClickClose()
    {
        if (_actionTaken || InTransition || (_scaler is { } busy && busy.Transform.LocalScale.X < 1)) return;
        var content = Content.Transform;
        var parent = content.Parent!;
        var scaler = Scaler(parent);
        scaler.Position = _minimizeTarget is { SceneObject.IsDestroyed: false } target ? target.Position : content.Position;
        scaler.LocalScale = Vector3.One;
        content.SetParent(scaler, true);
        EnableInput(false);
        MediationManager.Instance?.ShowBanner(true, BannerSource.Mediation);
        if (_shrink is { IsActive: true })
        {
            ShrinkOnce(content, parent, scaler);
            return;
        }
        if (_shrink is null || _shrink.Target != scaler || _shrinkContent != content || _shrinkParent != parent)
        {
            (_shrinkContent, _shrinkParent) = (content, parent);
            _shrunk ??= () => Shrunk(_shrinkContent!, _shrinkParent!, (Transform)_shrink!.Target!);
            _shrink = scaler.TweenLocalScale(0f, 0.3f).SetUpdate(true).OnComplete(_shrunk);
            return;
        }
        _shrink.Replay();
    }

    // What the content shrinks in: an empty holder beside it, made once.
    private Transform Scaler(Transform parent)
    {
        if (_scaler is null || _scaler.IsDestroyed)
        {
            _scaler = new SceneObject("Scaler", parent);
            _scaler.AddComponent<RectTransform>();
        }
        return _scaler.Transform;
    }

    /// <summary>
    /// Makes, while a stage loads, what the first offer's show and close would make: the
    /// impression texts of the stage's level, the claim button's pictures, the amount's buffer,
    /// the holder the content shrinks in and the shrink itself (stopped), so the first offer of a
    /// stage makes what a later one does.
    /// </summary>
    internal void PrepareOffers(int level)
    {
        foreach (var offer in Enum.GetValues<IngameOffer>()) _impressions.Of(offer, level);
        _ticketSprites ??= new[] { StagePopupLook.Sprite("icon_ticket") };
        _adSprites ??= new[] { StagePopupLook.Sprite("icon_ad") };
        var amount = _txtAmount.Value;
        SetAmount("in ", 0, "s"); // the amount's buffer, written in by every show
        _txtAmount.Value = amount;
        if (_shrink is not null || Content.Transform.Parent is not { } parent) return;
        var scaler = Scaler(parent);
        (_shrinkContent, _shrinkParent) = (Content.Transform, parent);
        _shrunk ??= () => Shrunk(_shrinkContent!, _shrinkParent!, (Transform)_shrink!.Target!);
        _shrink = scaler.TweenLocalScale(0f, 0.3f).SetUpdate(true).OnComplete(_shrunk);
        _shrink.Kill();
    }

    // A close while the last one still shrinks (it has not drawn yet) gets its own, as every close once did.
    private void ShrinkOnce(Transform content, Transform parent, Transform scaler) =>
        scaler.TweenLocalScale(0f, 0.3f).SetUpdate(true).OnComplete(() => Shrunk(content, parent, scaler));

    // The offer goes on in the HUD's button; the content is back in place for the next show.
    private void Shrunk(Transform content, Transform parent, Transform scaler)
    {
        _onCancel?.Invoke();
        SceneObject.SetActive(false);
        content.SetParent(parent, true);
        content.LocalScale = Vector3.One;
        scaler.LocalScale = Vector3.One;
        EnableInput(true);
    }

    public static readonly Prefab Asset = new(nameof(PopupIngameOffer), Build);

    private static SceneObject Build()
    {
        var (popup, content, title) = StagePopupLook.Shell<PopupIngameOffer>(nameof(PopupIngameOffer), new Vector2(880, 960), "Offer",
            PopupTransition.Scale, PopupTransition.Scale, 0.35f);
        popup._txtTitle = title;
        popup._sprites = new[] { "icon_gem", "icon_gate", "icon_drop", "icon_alien", "icon_hammer" };
        popup._gemSprites = new[] { "icon_gem", "icon_gems_2", "icon_gems_3" };
        popup._icon = StagePopupLook.BigIcon(content, new Vector2(0, 150), 330, "icon_gem");
        var badge = UILook.Rect("X2", content, new Vector2(0.5f), new Vector2(190, 280), new Vector2(170, 110));
        UILook.Image(badge, "button_purple", sliced: true).RaycastTarget = false;
        UILook.Label(badge, "x2", 60, Color.White, outline: true);
        var amount = UILook.Rect("Amount", content, new Vector2(0.5f), new Vector2(0, -110), new Vector2(760, 110));
        popup._txtAmount = UILook.Label(amount, "", 84, StagePopupLook.Gold, outline: true);
        popup._btnAds = StagePopupLook.TextButton("BtnClaim", content, "green", new Vector2(0, 140), new Vector2(560, 170), "Claim free", null);
        popup._txtClaim = popup._btnAds.SceneObject.GetComponentInChildren<Text>(true)!;
        popup._btnAds.OnClick.AddListener(popup.OnClickClaim);
        popup._btnClose = UILook.CloseButton(popup, content);
        return popup.SceneObject;
    }
}

using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>
/// Stands in for the stage HUD and the upgrade buttons until they land: a top bar with the stage,
/// its progress and the drops held, three upgrade buttons at the bottom (also keys 1, 2, 3), and
/// a tap anywhere else speeds the mobs up. Each kill shows a floating world-space number; a gem
/// mob's gem is credited at once (the HUD will fly it to the gem counter first); the next-stage
/// button and the tap tutorial are only remembered.
/// </summary>
public sealed class GameplayUIController : ISingletonComponent<GameplayUIController>, IOverlayDrawer
{
    private static readonly Prefab DropLabel = new("DropLabel", BuildLabel);
    private static readonly Prefab TapEffect = EffectPrefabs.TapEffect();
    private static readonly IngameUpgrade[] Upgrades = { IngameUpgrade.TrapCount, IngameUpgrade.SpawnerPower, IngameUpgrade.TrapSpeed };
    private static readonly string[] UpgradeTitles = { "More traps", "More aliens", "Faster traps" };
    private readonly Dictionary<int, string> _texts = new();
    private readonly char[] _line = new char[64];
    private int _width = 540, _height = 960;

    public int OverlayOrder => 0;

    protected override void OnEnable()
    {
        RenderRegistry.For(World).AddOverlay(this);
        _ = UISystem.For(World); // routes this frame's presses before the play area reads them
    }

    protected override void OnDisable() => RenderRegistry.For(World).RemoveOverlay(this);

    protected override void Update()
    {
        var level = GameplayController.Instance?.LevelController;
        if (level is null || !level.IsReady) return;
        var input = World.Input;
        foreach (var key in input.KeyPresses)
            if (key is >= Key.Digit1 and <= Key.Digit3) Buy(key - Key.Digit1, null);
        // Each press acts where it happened: a quick click on one button and a move on to the
        // next in the same frame buys the first. Presses an interface element took stay there.
        var free = UISystem.For(World).FreePresses;
        for (var i = 0; i < free.Count; i++) Press(free[i], level);
    }

    private void Press(Vector2 p, LevelController level)
    {
        var button = ButtonAt(p);
        if (button >= 0)
        {
            Buy(button, p);
            return;
        }
        if (p.Y < TopBarHeight) return;
        if (World.Input.Trace) World.Log.Info(FormattableString.Invariant($"Input: tap on the play area at ({p.X:0}, {p.Y:0})"));
        AudioManager.Instance?.PlaySound(Configs.SOUND_INDEX.UserClick);
        level.HandleClick();
        if (Camera is { } cam)
        {
            var ray = cam.ScreenPointToRay(p);
            if (ray.Direction.Y < -1e-4f)
            {
                var t = -ray.Origin.Y / ray.Direction.Y;
                World.Pool.Spawn(TapEffect, null, ray.Origin + ray.Direction * t + new Vector3(0, 0.05f, 0));
            }
        }
    }

    private void Buy(int button, Vector2? p)
    {
        var stage = UserData.Instance!.CurrentStageInfo!;
        var before = stage.ingameUpgrade_Levels.GetValueOrDefault(Upgrades[button], 1);
        GameplayController.Instance!.HandleIngameUpgrade(Upgrades[button], false);
        if (!World.Input.Trace) return;
        var after = stage.ingameUpgrade_Levels.GetValueOrDefault(Upgrades[button], 1);
        World.Log.Info(FormattableString.Invariant(
            $"Input: upgrade \"{UpgradeTitles[button]}\" {(p is { } at ? $"at ({at.X:0}, {at.Y:0})" : $"by key {button + 1}")}: {(after > before ? "bought level " + after : "not bought")}"));
    }

    private const float TopBarHeight = 70f;
    private float ButtonTop => _height - 110f;
    private float ButtonWidth => (_width - 40f) / 3f;

    private int ButtonAt(Vector2 p)
    {
        if (p.Y < ButtonTop || p.Y > ButtonTop + 90f) return -1;
        var i = (int)((p.X - 10f) / (ButtonWidth + 10f));
        return i is >= 0 and < 3 ? i : -1;
    }

    public void DrawOverlay(IPainter2D painter)
    {
        _width = painter.Width;
        _height = painter.Height;
        var user = UserData.Instance;
        var level = GameplayController.Instance?.LevelController;
        if (user?.CurrentStageInfo is not { } stage) return;

        painter.FillRect(0, 0, _width, TopBarHeight, new Color(0.03f, 0.04f, 0.09f, 0.72f));
        painter.DrawText(Format("Stage ", stage.level, slot: 0), 16, 10, 24, Color.White);
        var drops = Format("", (long)stage.dropNumer, " drops", slot: 1);
        var size = painter.MeasureText(drops, 24);
        painter.DrawText(drops, _width - 16 - size.X, 10, 24, new Color(1f, 0.88f, 0.35f));
        var progress = stage.pointRequire > 0 ? Math.Clamp((float)(stage.currentPoint / stage.pointRequire), 0f, 1f) : 0f;
        painter.FillRoundedRect(16, 44, _width - 32, 14, 7, new Color(0.15f, 0.17f, 0.25f));
        painter.FillRoundedRect(16, 44, MathF.Max(14, (_width - 32) * progress), 14, 7, new Color(0.35f, 0.85f, 0.45f));

        if (level is null || !level.IsReady) return;
        for (var i = 0; i < Upgrades.Length; i++)
        {
            var x = 10f + i * (ButtonWidth + 10f);
            var maxed = level.IsUpgradeMaxed(Upgrades[i]);
            var can = level.IsUpgradeAvailable(Upgrades[i], false);
            var fill = maxed ? new Color(0.2f, 0.2f, 0.24f, 0.85f) : can ? new Color(0.16f, 0.55f, 0.95f, 0.92f) : new Color(0.25f, 0.3f, 0.42f, 0.85f);
            painter.FillRoundedRect(x, ButtonTop, ButtonWidth, 90, 14, fill);
            painter.DrawText(UpgradeTitles[i], x + 12, ButtonTop + 10, 20, Color.White);
            var lv = stage.ingameUpgrade_Levels.TryGetValue(Upgrades[i], out var l) ? l : 1;
            painter.DrawText(Format("Lv ", lv, slot: 2 + i), x + 12, ButtonTop + 36, 18, new Color(0.85f, 0.9f, 1f));
            var price = maxed ? "MAX" : Format("", level.NextPrice(Upgrades[i]), "", slot: 5 + i);
            painter.DrawText(price, x + 12, ButtonTop + 60, 20, new Color(1f, 0.88f, 0.35f));
        }
    }

    // Each text keeps the last number it showed, so a steady frame formats nothing anew.
    private readonly (long value, string text)[] _shown = new (long, string)[8];

    private string Number(int slot, long value)
    {
        ref var cached = ref _shown[slot];
        if (cached.text is null || cached.value != value) cached = (value, Slave.FormatNumber(value));
        return cached.text;
    }

    private ReadOnlySpan<char> Format(string prefix, long value, string suffix = "", int slot = 0)
    {
        var n = 0;
        prefix.AsSpan().CopyTo(_line);
        n += prefix.Length;
        var number = Number(slot, value);
        number.AsSpan().CopyTo(_line.AsSpan(n));
        n += number.Length;
        suffix.AsSpan().CopyTo(_line.AsSpan(n));
        n += suffix.Length;
        return _line.AsSpan(0, n);
    }

    public Camera? Camera { get; private set; }

    public bool IsBtnNextStageShown { get; private set; }

    public int DropLabelsShown { get; private set; }

    /// <summary>The amount the last floating number showed.</summary>
    public int LastDropShown { get; private set; }

    public void Init(Camera? camera) => Camera = camera;

    public void ShowBtnNextStage(bool show) => IsBtnNextStageShown = show;

    // The offer button, the boost countdowns and the counters the rewards fly to come with the HUD.
    public Transform? ButtonOffer => null;
    public Transform? GemBoxTf => null;
    public Transform? DropBoxTf => null;
    public Transform? TicketBoxTf => null;

    public void ShowBonusCounter(bool show, IngameOffer ingame) { }

    public void ShowButtonOffer(IngameOffer offer, float amount, bool isFree, float duration, Action? offerCalimed) { }

    public void TriggerTutClick() { }

    public void ShowDropEarned(int amount, Vector3 position)
    {
        DropLabelsShown++;
        LastDropShown = amount;
        var label = World.Pool.Spawn(DropLabel, null, position + new Vector3(0, 0.9f, 0)).GetComponent<FloatingLabel>()!;
        label.Show(TextOf(amount));
    }

    public void ShowGemEarned(Vector3 position)
    {
        if (UserData.Instance is { } user) user.Gem += 1;
    }

    // Kill values repeat a lot; keep their texts instead of formatting each time.
    private string TextOf(int amount)
    {
        if (_texts.TryGetValue(amount, out var s)) return s;
        s = "+" + Slave.FormatNumber(amount);
        if (_texts.Count < 4096) _texts[amount] = s;
        return s;
    }

    private static SceneObject BuildLabel()
    {
        var o = new SceneObject("DropLabel");
        var text = o.AddComponent<TextLabel>();
        text.WorldHeight = 0.45f;
        text.Color = new Color(1f, 0.9f, 0.35f);
        o.AddComponent<FloatingLabel>();
        return o;
    }
}

/// <summary>A pooled label that rises and fades, then returns to the pool.</summary>
public sealed class FloatingLabel : Component
{
    private const float Life = 0.9f;
    private float _age;
    private Vector3 _start;
    private TextLabel? _text;

    public void Show(string text)
    {
        _text ??= GetComponent<TextLabel>();
        _text!.Text = text;
        _age = 0;
        _start = Transform.Position;
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        var t = _age / Life;
        Transform.Position = _start + new Vector3(0, 0.8f * t, 0);
        if (_text is not null) _text.Color = _text.Color.WithAlpha(1f - t * t);
        if (_age >= Life) World.Pool.Recycle(SceneObject);
    }
}

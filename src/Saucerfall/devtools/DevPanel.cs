using System.Globalization;
using System.Numerics;
using System.Text;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>
/// The developer panel, toggled with F1 and absent from a release build: the frame rate and frame
/// time, the game's log with a switch per severity, and the cheats. It lives beside the boot
/// objects and survives scene changes. It also plays the start options that need a running stage.
/// </summary>
public sealed class DevPanel : Component
{
    private const int LogLines = 15;

#if RELEASE_BUILD
    public static bool IsAvailable => false;
#else
    public static bool IsAvailable => true;
#endif

    internal SceneObject _panel = null!;
    internal Text _txtFps = null!;
    internal Text _txtLog = null!;
    internal Text _txtStage = null!;
    internal readonly bool[] _showSeverity = { true, true, true };

    private readonly float[] _frameTimes = new float[60];
    private int _frameIndex, _frameCount;
    private float _sinceText;
    private long _logShown = -1;
    private bool _startDone, _openDone;
    private int _jumpTo = 1;
    private readonly StringBuilder _sb = new(2048);

    public bool IsOpen => _panel.ActiveSelf;

    /// <summary>Mean frame time over the last second of frames, in seconds of real time.</summary>
    public float MeanFrameTime { get; private set; }

    public static DevPanel? AddTo(World world)
    {
        if (!IsAvailable) return null;
        var root = new SceneObject(nameof(DevPanel));
        root.DontDestroyOnLoad();
        var panel = root.AddComponent<DevPanel>();
        DevPanelView.Build(panel);
        if (DevStart.Of(world) is { Panel: true }) panel.Show(true);
        return panel;
    }

    public void Show(bool open)
    {
        _panel.SetActive(open);
        _logShown = -1;
        if (open) RefreshStage();
    }

    protected override void Update()
    {
        if (World.Input.IsKeyPressed(Key.F1)) Show(!IsOpen);
        Measure();
        PlayStartOptions();
        if (!IsOpen) return;
        _sinceText += World.Time.UnscaledDeltaTime;
        if (_sinceText >= 0.25f)
        {
            _sinceText = 0;
            var fps = MeanFrameTime > 0 ? 1f / MeanFrameTime : 0f;
            _txtFps.Value = string.Create(CultureInfo.InvariantCulture, $"{fps:0} fps  {MeanFrameTime * 1000f:0.0} ms");
            RefreshStage();
        }
        if (World.Log.Written != _logShown) RefreshLog();
    }

    private void Measure()
    {
        _frameTimes[_frameIndex] = World.Time.UnscaledDeltaTime;
        _frameIndex = (_frameIndex + 1) % _frameTimes.Length;
        if (_frameCount < _frameTimes.Length) _frameCount++;
        var sum = 0f;
        for (var i = 0; i < _frameCount; i++) sum += _frameTimes[i];
        MeanFrameTime = sum / _frameCount;
    }

    // Luck, offers, ads breaks and the win need the stage running: played once, when it is.
    private void PlayStartOptions()
    {
        if (!_openDone && DevStart.Of(World)?.Open is { } popup && UIManager.Instance is { } ui && (HomeUIController.Instance is not null || DevCheats.InStage))
        {
            _openDone = true;
            if (popup == "upgrades") ui.ShowPopupUpgrade();
            else ui.ShowPopupSetting();
        }
        if (_startDone) return;
        if (DevStart.Of(World) is not { NeedsStage: true } s)
        {
            _startDone = true;
            return;
        }
        if (!DevCheats.InStage) return;
        _startDone = true;
        for (var i = 0; i < s.Luck; i++) DevCheats.RaiseLuck();
        if (s.Offer is { } offer) DevCheats.ForceOffer(offer);
        if (s.AdsBreak) DevCheats.ForceAdsBreak();
        if (s.Win) DevCheats.WinStage();
    }

    private void RefreshLog()
    {
        _logShown = World.Log.Written;
        var entries = World.Log.Recent;
        _sb.Clear();
        var shown = 0;
        for (var i = entries.Count - 1; i >= 0 && shown < LogLines; i--)
        {
            var e = entries[i];
            if (!_showSeverity[(int)e.Severity]) continue;
            shown++;
            var line = e.Message.Length > 64 ? e.Message[..64] + "…" : e.Message;
            var colour = e.Severity switch { LogSeverity.Error => "#FF6B6B", LogSeverity.Warning => "#FFD166", _ => "#C9D6FF" };
            _sb.Insert(0, $"<color={colour}>{e.UtcTime:HH:mm:ss} {Escape(line)}</color>\n");
        }
        _txtLog.Value = shown == 0 ? "<color=#8890A8>(nothing at the chosen levels)</color>" : _sb.ToString().TrimEnd('\n');
    }

    private static string Escape(string s) => s.Replace("<", "‹", StringComparison.Ordinal);

    private void RefreshStage()
    {
        var user = UserData.Instance;
        var stage = user?.CurrentStageInfo;
        var scene = World.Scenes.ActiveScene.Name;
        var luck = GameplayController.Instance?.LevelController?.Spawner.LuckRate;
        _txtStage.Value = stage is null
            ? scene
            : string.Create(CultureInfo.InvariantCulture,
                $"{scene} · stage {stage.level} · {stage.currentPoint:0}/{stage.pointRequire} · {stage.dropNumer:0} drops · {user!.Gem} gems · {user.Ticket} tickets{(luck is { } l ? $" · luck {l:0.00}" : "")} · jump to {_jumpTo}");
    }

    // ---- actions bound to the panel's controls ----

    internal void ToggleSeverity(LogSeverity severity, bool on)
    {
        _showSeverity[(int)severity] = on;
        _logShown = -1;
    }

    internal void StepJump(int by)
    {
        var current = UserData.Instance?.CurrentLevel ?? 1;
        if (_jumpTo < 1) _jumpTo = current;
        _jumpTo = Math.Max(1, _jumpTo + by);
        RefreshStage();
    }

    internal void Jump() => DevCheats.JumpToStage(_jumpTo);

    protected override void Start() => _jumpTo = UserData.Instance?.CurrentLevel ?? 1;
}

/// <summary>The developer panel's widgets.</summary>
internal static class DevPanelView
{
    private static readonly Color Back = new(0.03f, 0.04f, 0.09f, 0.9f);

    public static void Build(DevPanel panel)
    {
        var atlas = UISystem.For(panel.World).Atlas;
        var root = panel.SceneObject;
        var rootRect = root.AddComponent<RectTransform>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>().SortingOrder = 1000;

        var body = UIHierarchy.Create("Panel", rootRect);
        body.AnchorMin = new Vector2(0, 0.28f);
        body.AnchorMax = new Vector2(1, 1);
        body.OffsetMin = new Vector2(20, 0);
        body.OffsetMax = new Vector2(-20, -20);
        var bg = body.SceneObject.AddComponent<Image>();
        bg.Sprite = atlas["panel_small"];
        bg.Type = ImageType.Sliced;
        bg.Color = Back;
        panel._panel = body.SceneObject;

        panel._txtFps = Line(body, "Fps", 20, 60, 40, new Color(0.55f, 1f, 0.6f));
        panel._txtStage = Line(body, "Stage", 80, 44, 25, new Color(0.9f, 0.92f, 1f));

        // Severity switches over the log.
        var y = 140f;
        var x = 30f;
        foreach (var severity in new[] { LogSeverity.Info, LogSeverity.Warning, LogSeverity.Error })
        {
            var s = severity;
            var t = ToggleButton(body, atlas, s.ToString(), new Vector2(x, -y), true, on => panel.ToggleSeverity(s, on));
            x += 230;
            _ = t;
        }
        var log = UIHierarchy.Create("Log", body);
        log.AnchorMin = new Vector2(0, 1);
        log.AnchorMax = new Vector2(1, 1);
        log.Pivot = new Vector2(0.5f, 1);
        log.OffsetMin = new Vector2(30, -(y + 90 + 560));
        log.OffsetMax = new Vector2(-30, -(y + 90));
        log.SceneObject.AddComponent<RectMask>();
        var logRect = UIHierarchy.Create("Lines", log);
        logRect.Stretch();
        var logText = logRect.SceneObject.AddComponent<Text>();
        logText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        logText.FontSize = 27;
        logText.Font = UIFont.Regular;
        logText.Alignment = Alignment.LowerLeft;
        logText.Color = Color.White;
        logText.VerticalOverflow = VerticalWrapMode.Truncate;
        panel._txtLog = logText;

        // Cheats, in rows of buttons.
        var rows = new (string label, Action act)[][]
        {
            new (string, Action)[] { ("+1000 drops", () => DevCheats.AddDrops(1000)), ("+100 gems", () => DevCheats.AddGems(100)), ("+5 tickets", () => DevCheats.AddTickets(5)) },
            new (string, Action)[] { ("Gem offer", () => DevCheats.ForceOffer(IngameOffer.Gem)), ("Gate x2", () => DevCheats.ForceOffer(IngameOffer.GateX2)), ("Earning x2", () => DevCheats.ForceOffer(IngameOffer.EarningX2)) },
            new (string, Action)[] { ("Mob speed x2", () => DevCheats.ForceOffer(IngameOffer.MobSpeedX2)), ("Trap speed x2", () => DevCheats.ForceOffer(IngameOffer.TrapSpeedX2)), ("Ads break", DevCheats.ForceAdsBreak) },
            new (string, Action)[] { ("Stage −1", () => panel.StepJump(-1)), ("Stage +1", () => panel.StepJump(1)), ("Jump", panel.Jump) },
            new (string, Action)[] { ("Luck +0.01", () => DevCheats.RaiseLuck()), ("Win stage", DevCheats.WinStage), ("Home", () => DevCheats.OpenScene(SceneIndex.Home)) },
        };
        var top = y + 90 + 580;
        for (var r = 0; r < rows.Length; r++)
            for (var c = 0; c < rows[r].Length; c++)
            {
                var (label, act) = rows[r][c];
                var b = Button(body, atlas, label, new Vector2(30 + c * 340, -(top + r * 104)), c == 2 && r == 3 ? "button_orange" : "button_blue");
                b.OnClick.AddListener(act);
            }
        body.SceneObject.SetActive(false);
    }

    private static Text Line(RectTransform parent, string name, float top, float height, float size, Color color)
    {
        var rt = UIHierarchy.Create(name, parent);
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.OffsetMin = new Vector2(30, -(top + height));
        rt.OffsetMax = new Vector2(-30, -top);
        var t = rt.SceneObject.AddComponent<Text>();
        t.FontSize = size;
        t.Color = color;
        t.Alignment = Alignment.MiddleLeft;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    private static Button Button(RectTransform parent, UIAtlas atlas, string label, Vector2 position, string sprite)
    {
        var rt = UIHierarchy.Create("Btn" + label.Replace(" ", "", StringComparison.Ordinal), parent);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = position;
        rt.SizeDelta = new Vector2(320, 90);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = atlas[sprite];
        img.Type = ImageType.Sliced;
        var b = rt.SceneObject.AddComponent<Button>();
        b.Transition = SelectionTransition.Scale;
        var t = UIHierarchy.Create("Text", rt);
        t.Stretch();
        var text = t.SceneObject.AddComponent<Text>();
        text.Value = label;
        text.FontSize = 32;
        text.Color = Color.White;
        return b;
    }

    private static Toggle ToggleButton(RectTransform parent, UIAtlas atlas, string label, Vector2 position, bool on, Action<bool> changed)
    {
        var rt = UIHierarchy.Create("Show" + label, parent);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = position;
        rt.SizeDelta = new Vector2(210, 76);
        var back = rt.SceneObject.AddComponent<Image>();
        back.Sprite = atlas["pill"];
        back.Type = ImageType.Sliced;
        back.Color = new Color(0.25f, 0.28f, 0.4f);
        var check = UIHierarchy.Create("On", rt);
        check.Stretch();
        var ci = check.SceneObject.AddComponent<Image>();
        ci.Sprite = atlas["pill"];
        ci.Type = ImageType.Sliced;
        ci.Color = label switch { "Error" => new Color(0.85f, 0.3f, 0.3f), "Warning" => new Color(0.9f, 0.7f, 0.2f), _ => new Color(0.3f, 0.5f, 0.9f) };
        ci.RaycastTarget = false;
        var t = UIHierarchy.Create("Text", rt);
        t.Stretch();
        var text = t.SceneObject.AddComponent<Text>();
        text.Value = label;
        text.FontSize = 30;
        text.Color = Color.White;
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = ci;
        toggle.TargetGraphic = back;
        toggle.SetIsOnWithoutNotify(on);
        toggle.OnValueChanged.AddListener(changed);
        return toggle;
    }
}

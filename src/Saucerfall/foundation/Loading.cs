using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;
using VantorSDK;

namespace Saucerfall;

/// <summary>
/// The loading screen: the game's name over a drawn saucer, a progress bar and a status line
/// saying what the boot waits for (hidden in a release build). The bar animates on unscaled
/// time, so it keeps moving while the game's time is stopped, and pauses while the game is
/// offline. It lives as long as the game: every scene change goes through it.
/// </summary>
public sealed class Loading : ISingletonComponent<Loading>
{
    public Loading() => dontDestroyOnload = true;

    internal Image _loadingProgress = null!;
    internal SceneObject _loadingScreen = null!;
    internal Text _message = null!;
    private Text _notice = null!;
    private float _loadingTime;
    private bool _isDoneLoading = true;
    private Tween<float>? _loadingTween;

    /// <summary>Whether no loading screen is up.</summary>
    public bool IsLoadDone => _isDoneLoading;

    /// <summary>The bar's fill, 0 to 1.</summary>
    public float Progress => _loadingProgress.FillAmount;

    /// <summary>Whether the bar is animating right now (false while paused or still).</summary>
    public bool IsBarMoving => _loadingTween is { IsPlaying: true };

    /// <summary>The status line: what the boot is waiting for.</summary>
    public string Status => _message.Value;

    /// <summary>Whether the status line is shown (not in a release build).</summary>
    public bool IsStatusVisible => _message.SceneObject.ActiveSelf;

    /// <summary>A line that stays under the status, e.g. that the game started without fresh remote values.</summary>
    public string Notice => _notice.Value;

    /// <summary>Duration of the last finish animation.</summary>
    public float LoadingTime => _loadingTime;

    protected override void Awake()
    {
        base.Awake();
        if (IsDestroyed) return;
        Build();
        // The lane code gets compiled and optimised on a worker while the boot waits on services.
        LaneWarmup.Start();
        _loadingProgress.FillAmount = 0f;
        _message.Value = "";
        _message.SceneObject.SetActive(!GameManager.IsReleaseBuild);
    }

    public void SetProgress(float progress, float time) => Animate(Math.Clamp(progress, 0f, 1f), time, alwaysDone: false);

    public void SetLoadTimeToDone(float loadingTime)
    {
        _loadingTime = loadingTime;
        Animate(1f, loadingTime, alwaysDone: true);
    }

    private void Animate(float progress, float time, bool alwaysDone)
    {
        _loadingScreen.SetActive(true);
        _isDoneLoading = false;
        MediationManager.Instance?.ShowBanner(false, BannerSource.Mediation);
        var existed = _loadingTween is { IsActive: true };
        var wasPlaying = existed && _loadingTween!.IsPlaying;
        _loadingTween?.Kill();
        Tween<float>? tween = null;
        tween = Tween.To(() => _loadingProgress.FillAmount, v => _loadingProgress.FillAmount = v, progress, Math.Max(0f, time))
            .SetUpdate(TweenUpdate.Frame, unscaled: true)
            .OnComplete(() =>
            {
                if (_loadingTween == tween) _loadingTween = null;
                if (alwaysDone || progress >= 1f) DoneLoading();
            });
        _loadingTween = tween;
        // A bar paused for lost connectivity stays paused whatever it is told next.
        if (existed && !wasPlaying) tween.Pause();
    }

    public void DoneLoading()
    {
        _loadingTween?.Kill();
        _loadingTween = null;
        _loadingProgress.FillAmount = 0f;
        _isDoneLoading = true;
        _loadingScreen.SetActive(false);
        World.Log.Info("Loading screen closed.");
        MediationManager.Instance?.ShowBanner(true, BannerSource.Mediation);
    }

    public void PauseLoading() => _loadingTween?.Pause();

    public void ResumeLoading() => _loadingTween?.Play();

    public void SetMessage(string msg)
    {
        if (msg == _message.Value) return;
        _message.Value = msg;
        if (msg.Length > 0) World.Log.Info("Loading: " + msg);
    }

    public void SetNotice(string notice) => _notice.Value = notice;

    // ---- the screen ----

    private static readonly Color Backdrop = new(0.05f, 0.06f, 0.14f);
    private static readonly Color Hull = new(0.72f, 0.76f, 0.84f);
    private static readonly Color Dome = new(0.45f, 0.85f, 1f, 0.9f);
    private static readonly Color Beam = new(0.55f, 1f, 0.6f, 0.25f);

    private void Build()
    {
        var atlas = UISystem.For(World).Atlas;
        var root = new SceneObject("LoadingCanvas", Transform);
        root.AddComponent<RectTransform>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>().SortingOrder = 1000;

        var screen = UIHierarchy.Create("LoadingScreen", root.Transform);
        screen.Stretch();
        var back = screen.SceneObject.AddComponent<Image>();
        back.Color = Backdrop; // takes every press: nothing under the loading screen is clickable
        _loadingScreen = screen.SceneObject;

        // The emblem: a saucer with a dome, lights and a tractor beam, over a soft halo.
        var emblem = Place("Emblem", screen, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(640, 560));
        Picture("Halo", emblem, atlas["circle"], new Vector2(0, 40), new Vector2(560, 560), new Color(0.3f, 0.45f, 1f, 0.12f));
        Picture("Beam", emblem, null, new Vector2(0, -140), new Vector2(220, 240), Beam);
        Picture("Dome", emblem, atlas["circle"], new Vector2(0, 70), new Vector2(240, 240), Dome);
        Picture("Hull", emblem, atlas["pill"], new Vector2(0, 0), new Vector2(560, 130), Hull);
        Picture("Rim", emblem, atlas["pill"], new Vector2(0, -40), new Vector2(400, 60), new Color(0.5f, 0.54f, 0.64f));
        for (var i = 0; i < 5; i++)
            Picture("Light" + i, emblem, atlas["circle"], new Vector2(-200 + i * 100, 0), new Vector2(44, 44), new Color(1f, 0.85f, 0.3f));

        var title = Place("Title", screen, new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(1000, 180));
        var t = title.SceneObject.AddComponent<Text>();
        t.Value = "Saucerfall";
        t.FontSize = 140;
        t.Color = Color.White;
        t.OutlineWidth = 6;
        t.OutlineColor = new Color(0.1f, 0.15f, 0.45f);

        var track = Place("ProgressTrack", screen, new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(820, 56));
        var ti = track.SceneObject.AddComponent<Image>();
        ti.Sprite = atlas["panel_small"];
        ti.Type = ImageType.Sliced;
        ti.Color = new Color(0.22f, 0.25f, 0.42f);
        var fill = Place("ProgressFill", track, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        fill.Stretch();
        fill.OffsetMin = new Vector2(6, 6);
        fill.OffsetMax = new Vector2(-6, -6);
        _loadingProgress = fill.SceneObject.AddComponent<Image>();
        _loadingProgress.Sprite = null; // flat colour, crisp at both ends
        _loadingProgress.Type = ImageType.Filled;
        _loadingProgress.FillMethod = FillMethod.Horizontal;
        _loadingProgress.FillOrigin = 0;
        _loadingProgress.Color = new Color(0.4f, 0.95f, 0.5f);

        _message = Line("Status", screen, new Vector2(0.5f, 0.17f), 38, new Color(0.8f, 0.85f, 1f));
        _notice = Line("Notice", screen, new Vector2(0.5f, 0.11f), 34, new Color(1f, 0.8f, 0.4f));
    }

    private static RectTransform Place(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = UIHierarchy.Create(name, parent.Transform);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    private static void Picture(string name, RectTransform parent, Sprite? sprite, Vector2 position, Vector2 size, Color color)
    {
        var image = Place(name, parent, new Vector2(0.5f), position, size).SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
    }

    private static Text Line(string name, RectTransform parent, Vector2 anchor, float size, Color color)
    {
        var text = Place(name, parent, anchor, Vector2.Zero, new Vector2(980, 150)).SceneObject.AddComponent<Text>();
        text.FontSize = size;
        text.Font = UIFont.Regular;
        text.Color = color;
        return text;
    }
}

using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>
/// The blocking popup shown while the game is offline. The connectivity monitor shows and hides
/// it directly; while it is up the game's time stands still and all audio is paused. It does not
/// announce itself to the popup manager, so it never counts as a popup showing.
/// </summary>
public sealed class PopupNoInternet : Popup
{
    private bool _hiding;

    public int ShowCount { get; private set; }

    /// <summary>Shown, and not on its way out.</summary>
    public bool IsShowing => SceneObject.ActiveSelf && !_hiding;

    /// <summary>Builds the popup, hidden, on its own canvas under <paramref name="parent"/>, above the loading screen.</summary>
    public static PopupNoInternet Create(Transform parent)
    {
        var canvas = new SceneObject("NoInternetCanvas", parent);
        var canvasRect = canvas.AddComponent<RectTransform>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>().SortingOrder = 2000;
        var popup = UILook.BuildPopup<PopupNoInternet>(nameof(PopupNoInternet), new Vector2(860, 560), "No internet");
        popup._transitionDuration = 0.3f;
        popup._showTransition = PopupTransition.Scale;
        var content = popup._panel.SceneObject.GetComponent<RectTransform>()!;
        var text = UILook.Rect("Message", content, new Vector2(0.5f), new Vector2(0, -40), new Vector2(760, 300));
        UILook.Label(text, "Saucerfall needs a connection to start and waits here until one is back. Check the network settings of this computer.", 42, UILook.Ink);
        popup.SetParent(canvasRect.Transform);
        return popup;
    }

    public void Show()
    {
        ShowCount++;
        _hiding = false;
        Show(null);
    }

    public void Hide()
    {
        if (!SceneObject.ActiveSelf || _hiding) return;
        _hiding = true;
        Hide(() => _hiding = false, false);
    }

    // Not the base hooks: the popup manager never lists this one.
    protected override void OnEnable()
    {
        World.Time.TimeScale = 0f;
        AudioListener.Pause = true;
    }

    protected override void OnDisable()
    {
        World.Time.TimeScale = 1f;
        AudioListener.Pause = false;
    }
}

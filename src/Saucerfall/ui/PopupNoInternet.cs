using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>
/// The blocking popup shown while the device is offline: it stops game time and audio while
/// active and offers the desktop's network settings. The connectivity monitor shows and hides
/// it directly; it is not one of the manager's popups and is never in its showing list.
/// </summary>
public sealed class PopupNoInternet : Popup
{
    public const string OpenSettingsFailed = "Open settings fail!\nPlease check the network manually.";

    // No base hook: the class-wide popup events stay silent for this one.
    protected override void OnEnable()
    {
        World.Time.TimeScale = 0;
        AudioSystem.For(World).Mixer.Paused = true;
    }

    protected override void OnDisable()
    {
        World.Time.TimeScale = 1;
        AudioSystem.For(World).Mixer.Paused = false;
    }

    public void OnOpenSetting()
    {
        if (UrlOpener.For(World).OpenNetworkSettings()) return;
        World.Log.Error("The network settings could not be opened.");
        UIManager.Instance?.ShowToast(OpenSettingsFailed);
    }

    /// <summary>Builds the popup (inactive) under <paramref name="holder"/>, filling it.</summary>
    public static PopupNoInternet Create(Transform holder)
    {
        var popup = (PopupNoInternet)Asset.Instantiate().GetComponent<PopupNoInternet>()!;
        popup.SetParent(holder);
        return popup;
    }

    public static readonly Prefab Asset = new(nameof(PopupNoInternet), Build);

    private static SceneObject Build()
    {
        var popup = UILook.BuildPopup<PopupNoInternet>(nameof(PopupNoInternet), new Vector2(860, 640), "No internet");
        popup._targetAlpha = 0.85f;
        popup._transitionDuration = 0.3f;
        var content = popup._panel.SceneObject.GetComponent<RectTransform>()!;
        var message = UILook.Rect("Message", content, new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(720, 200));
        var text = UILook.Label(message, "Check your connection<br>and come back soon.", 44, UILook.Ink);
        text.LineSpacing = 1.15f;
        var button = UILook.Button("BtnOpenSetting", content, "blue", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(500, 130));
        UILook.Label(button.SceneObject.GetComponent<RectTransform>()!, "Open settings", 46, Color.White, outline: true);
        button.OnClick.AddListener(popup.OnOpenSetting);
        return popup.SceneObject;
    }
}

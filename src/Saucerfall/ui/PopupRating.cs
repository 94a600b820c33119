/*
 * Shows a five-star prompt and hands addresses or the network settings to the operating system. A
 * star press goes to OnStar, which keeps the count and repaints the row; the Rate button goes to
 * OnRate, which reads that count and, when it is high enough, opens the store page through the
 * world's UrlOpener. UrlOpener holds two replaceable delegates whose defaults choose a command per
 * platform and end in Launch. Failure comes back as false, and the caller decides what to report.
 */
using System.Diagnostics;
using System.Numerics;
using Saucerfall.Engine;
using Saucerfall.Engine.UI;

namespace Saucerfall;

/// <summary>
/// Hands addresses and the network settings to the operating system (xdg-open, open, start;
/// the desktop's network settings tool where there is one). Tests put recorders in their
/// place, per world.
/// </summary>
public sealed class UrlOpener
{
    /// <summary>
    /// With the default, true means that the launcher process started, not that a page came up.
    /// </summary>
    public Func<string, bool> Open { get; set; } = OpenWithSystem;

    /// <summary>Opens the desktop's network settings; false where there is no such tool or it fails to start.</summary>
    public Func<bool> OpenNetworkSettings { get; set; } = OpenSystemNetworkSettings;

    public static UrlOpener For(World world) => WorldSlot<UrlOpener>.Of(world);

    private static bool OpenWithSystem(string address) =>
        OperatingSystem.IsWindows() ? Launch("cmd", "/c", "start", "", address)
        : Launch(OperatingSystem.IsMacOS() ? "open" : "xdg-open", address);

    private static bool OpenSystemNetworkSettings()
    {
        // The Windows and macOS branches return the launch result directly; the search of PATH
        // below is reached only on other systems.
        if (OperatingSystem.IsWindows()) return Launch("cmd", "/c", "start", "", "ms-settings:network");
        if (OperatingSystem.IsMacOS()) return Launch("open", "x-apple.systempreferences:com.apple.preference.network");
        // Linux desktops: GNOME, KDE, then NetworkManager's own editor.
        foreach (var (tool, args) in new[] { ("gnome-control-center", new[] { "network" }), ("systemsettings", new[] { "kcm_networkmanagement" }), ("nm-connection-editor", Array.Empty<string>()) })
            if (OnPath(tool)) return Launch(tool, args);
        // Reached when none of the tools is on PATH; PopupNoInternet answers this false with a
        // toast. A tool that is found but fails to start also gives false, without trying the next
        // one.
        return false;
    }

    /// <summary>
    /// An unset PATH becomes one empty entry, which the length check drops, so the answer is then
    /// false.
    /// </summary>
    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    private static bool Launch(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            // Nothing waits for the process: disposing p releases this side's handle and leaves
            // the launched program running.
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // A missing executable raises Win32Exception. On a Linux desktop without xdg-open, for
            // example, Open returns false and OnRate logs the address.
            return false;
        }
    }
}

/// <summary>The five-star rating prompt: four or five stars open the game's store page; every rating is remembered.</summary>
public sealed class PopupRating : Popup
{
    /// <summary>Preference holding the store page address; <see cref="DefaultStorePage"/> when unset.</summary>
    public const string StorePageKey = "store_page_url";
    public const string DefaultStorePage = "https://saucerfall.game/store";

    public Image[] _stars = Array.Empty<Image>();
    /// <summary>
    /// Starts at five, so pressing Rate without touching a star counts as five and leads to the
    /// store page. A later showing of the same popup keeps the last choice.
    /// </summary>
    private int _starCount = 5;

    public int StarCount => _starCount;

    /// <summary>
    /// The index counts from 1, while the array counts from 0: with 3, stars 0 to 2 become opaque
    /// and stars 3 and 4 transparent, which uncovers the empty star of their cell.
    /// </summary>
    public void OnStar(int index)
    {
        _starCount = index;
        for (var i = 0; i < _stars.Length; i++) _stars[i].Alpha = i < index ? 1f : 0f;
    }

    public void OnRate()
    {
        // Stored before the star check, so low ratings are remembered too.
        World.Preferences.SetInt("Rated", 1);
        OnClickClose();
        // Three stars end here with the popup closed; four go on to the store page.
        if (_starCount <= 3) return;
        var address = World.Preferences.GetString(StorePageKey, DefaultStorePage);
        if (!UrlOpener.For(World).Open(address)) World.Log.Error($"The store page '{address}' could not be opened.");
    }

    public static readonly Prefab Asset = new(nameof(PopupRating), Build);

    private static SceneObject Build()
    {
        var popup = UILook.BuildPopup<PopupRating>(nameof(PopupRating), new Vector2(860, 640), "Rate us");
        popup._showTransition = PopupTransition.Scale;
        popup._transitionDuration = 0.3f;
        var content = popup._panel.SceneObject.GetComponent<RectTransform>()!;
        UILook.CloseButton(popup, content);
        var question = UILook.Rect("Question", content, new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(740, 80));
        UILook.Label(question, "Enjoying the invasion?", 52, UILook.Ink);
        var row = UILook.Rect("Stars", content, new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(700, 130));
        var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10;
        h.ChildAlignment = Alignment.MiddleCenter;
        var stars = new Image[5];
        for (var i = 0; i < 5; i++)
        {
            var cell = UILook.Rect("Star" + (i + 1), row, new Vector2(0.5f), Vector2.Zero, new Vector2(130, 130));
            UILook.Image(cell, "icon_star_empty");
            // Each handler needs its own copy, because the lambdas would share the loop variable,
            // which stands at 5 once the loop is done.
            var index = i + 1;
            cell.SceneObject.AddComponent<Button>().OnClick.AddListener(() => popup.OnStar(index));
            cell.SceneObject.AddComponent<ButtonAnimation>();
            stars[i] = UILook.Icon(cell, "icon_star", 130);
        }
        popup._stars = stars;
        var rate = UILook.Button("BtnRate", content, "green", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(360, 130));
        UILook.Label(rate.SceneObject.GetComponent<RectTransform>()!, "Rate", 60, Color.White, outline: true);
        rate.OnClick.AddListener(popup.OnRate);
        return popup.SceneObject;
    }
}

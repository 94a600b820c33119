using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Stands in for the loading screen until the boot sequence lands: there is no bar, so every
/// request completes at once. It does show what the boot is waiting for: the status line (and a
/// notice, when the boot had to go on without something), drawn while its scene is up and
/// written to the log whenever it changes.
/// </summary>
public sealed class Loading : ISingletonComponent<Loading>, IOverlayDrawer
{
    private bool _isDoneLoading = true;

    public bool IsLoadDone => _isDoneLoading;

    public float Progress { get; private set; } = 1f;

    /// <summary>The status line: what the boot is waiting for.</summary>
    public string Status { get; private set; } = "";

    /// <summary>A line that stays under the status, e.g. that the game started without fresh remote values.</summary>
    public string Notice { get; private set; } = "";

    public int OverlayOrder => 100;

    public void SetProgress(float progress, float time) => Progress = Math.Clamp(progress, 0f, 1f);

    public void SetLoadTimeToDone(float loadingTime) => DoneLoading();

    public void DoneLoading()
    {
        Progress = 1f;
        _isDoneLoading = true;
    }

    public void SetMessage(string msg)
    {
        if (msg == Status) return;
        Status = msg;
        if (msg.Length > 0) World.Log.Info("Loading: " + msg);
    }

    public void SetNotice(string notice) => Notice = notice;

    protected override void OnEnable() => RenderRegistry.For(World).AddOverlay(this);

    protected override void OnDisable() => RenderRegistry.For(World).RemoveOverlay(this);

    public void DrawOverlay(IPainter2D painter)
    {
        var w = painter.Width;
        var h = painter.Height;
        var title = Math.Max(24f, h * 0.05f);
        DrawCentred(painter, "Saucerfall", h * 0.4f, title, Color.White);
        var size = Math.Max(12f, h * 0.018f);
        var y = h * 0.8f;
        foreach (var line in Wrap(painter, Status, size, w * 0.9f))
        {
            DrawCentred(painter, line, y, size, new Color(0.8f, 0.85f, 1f));
            y += size * 1.3f;
        }
        y += size * 0.5f;
        foreach (var line in Wrap(painter, Notice, size, w * 0.9f))
        {
            DrawCentred(painter, line, y, size, new Color(1f, 0.8f, 0.4f));
            y += size * 1.3f;
        }
    }

    private static void DrawCentred(IPainter2D painter, string text, float y, float size, Color color)
    {
        var width = painter.MeasureText(text, size).X;
        painter.DrawText(text, (painter.Width - width) / 2f, y, size, color);
    }

    // Greedy word wrap: the status names addresses and reasons that outgrow a portrait window.
    private static List<string> Wrap(IPainter2D painter, string text, float size, float maxWidth)
    {
        var lines = new List<string>();
        if (text.Length == 0) return lines;
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && painter.MeasureText(candidate, size).X > maxWidth)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }
        lines.Add(line);
        return lines;
    }
}

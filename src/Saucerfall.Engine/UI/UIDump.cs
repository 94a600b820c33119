using System.Text.Json;

namespace Saucerfall.Engine.UI;

/// <summary>
/// Writes the interface tree as a JSON array, one object per element in drawing order: its
/// path from the canvas, what it is, whether it is active in the hierarchy, its window
/// rectangle (pixels, origin top-left: x, y, width, height), whether it takes input, and its
/// text if it is a text.
/// </summary>
public static class UIDump
{
    public static void Write(World world, string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var stream = File.Create(full);
        Write(world, stream);
    }

    public static void Write(World world, Stream stream)
    {
        var ui = UISystem.For(world);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartArray();
        foreach (var canvas in ui.Canvases)
            Element(json, ui, canvas.Transform, canvas.SceneObject.Name);
        json.WriteEndArray();
    }

    private static void Element(Utf8JsonWriter json, UISystem ui, Transform t, string path)
    {
        var o = t.SceneObject;
        var rt = o.GetComponent<RectTransform>();
        if (rt is null) return;
        json.WriteStartObject();
        json.WriteString("path", path);
        json.WriteString("type", TypeOf(o));
        json.WriteBoolean("active", o.ActiveInHierarchy);
        var r = ui.ScreenRect(rt);
        json.WriteStartArray("rect");
        json.WriteNumberValue(MathF.Round(r.X, 1));
        json.WriteNumberValue(MathF.Round(r.Y, 1));
        json.WriteNumberValue(MathF.Round(r.Width, 1));
        json.WriteNumberValue(MathF.Round(r.Height, 1));
        json.WriteEndArray();
        var selectable = o.GetComponent<Selectable>();
        json.WriteBoolean("interactable", selectable?.IsInteractable() ?? UIHierarchy.GroupsAllowInteraction(o));
        if (o.GetComponent<Text>() is { } text) json.WriteString("text", text.Value);
        else json.WriteNull("text");
        json.WriteEndObject();
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            Element(json, ui, child, path + "/" + child.SceneObject.Name);
        }
    }

    /// <summary>What an element is: its control, else its canvas, else its own behaviour (a popup), else its graphic.</summary>
    public static string TypeOf(SceneObject o)
    {
        Component? graphic = null, own = null, canvas = null;
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case Selectable: return c.GetType().Name;
                case Graphic: graphic ??= c; break;
                case Canvas: canvas ??= c; break;
                case RectTransform or CanvasGroup or CanvasScaler or LayoutGroup or LayoutElement or ContentSizeFitter or RectMask: break;
                default: own ??= c; break;
            }
        }
        return (canvas ?? own ?? graphic)?.GetType().Name ?? nameof(RectTransform);
    }
}

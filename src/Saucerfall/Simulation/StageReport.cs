using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Spectre.Console;

namespace Saucerfall;

/// <summary>What one simulated stage took and earned.</summary>
public sealed record StageReport
{
    public int stage { get; init; }
    /// <summary>Simulated seconds from the start of releasing to the goal; null when it was not reached.</summary>
    public double? timeToGoal { get; init; }
    public int kills { get; init; }
    public int gemMobs { get; init; }
    public double drops { get; init; }
    public SortedDictionary<string, int> upgrades { get; init; } = new(StringComparer.Ordinal);
    public int peakMobs { get; init; }
    /// <summary>Offers claimed during the stage, by kind.</summary>
    public SortedDictionary<string, int> offersTaken { get; init; } = new(StringComparer.Ordinal);
    /// <summary>Full-screen advertisements (rewarded and interstitial) shown from the stage's start until its reward was taken.</summary>
    public int adsWatched { get; init; }
    /// <summary>Gems gained over the same span: gem mobs, gem offers, the stage reward, ads-break rewards.</summary>
    public int gemsEarned { get; init; }
    /// <summary>Whether the goal was reached within the time limit.</summary>
    [JsonIgnore] public bool Reached => timeToGoal is not null;
}

/// <summary>Writes simulation results as a table, as JSON, or as a chart.</summary>
public static class StageReportWriter
{
    /// <summary>One JSON array, one object per stage; keys and numbers written the same way every run.</summary>
    public static string ToJson(IReadOnlyList<StageReport> reports)
    {
        var sb = new StringBuilder();
        using var writer = new JsonTextWriter(new StringWriter(sb, CultureInfo.InvariantCulture)) { Formatting = Formatting.Indented };
        var serializer = JsonSerializer.Create(new JsonSerializerSettings { Culture = CultureInfo.InvariantCulture });
        writer.WriteStartArray();
        foreach (var r in reports)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("stage"); writer.WriteValue(r.stage);
            writer.WritePropertyName("timeToGoal");
            if (r.timeToGoal is { } t) writer.WriteValue(Math.Round(t, 2)); else writer.WriteNull();
            writer.WritePropertyName("kills"); writer.WriteValue(r.kills);
            writer.WritePropertyName("gemMobs"); writer.WriteValue(r.gemMobs);
            writer.WritePropertyName("drops"); writer.WriteValue(Math.Round(r.drops, 2));
            writer.WritePropertyName("upgrades"); serializer.Serialize(writer, r.upgrades);
            writer.WritePropertyName("peakMobs"); writer.WriteValue(r.peakMobs);
            writer.WritePropertyName("offersTaken"); serializer.Serialize(writer, r.offersTaken);
            writer.WritePropertyName("adsWatched"); writer.WriteValue(r.adsWatched);
            writer.WritePropertyName("gemsEarned"); writer.WriteValue(r.gemsEarned);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.Flush();
        return sb.ToString();
    }

    public static Table ToTable(IReadOnlyList<StageReport> reports)
    {
        var table = new Table().AddColumns("stage", "time to goal", "kills", "gem mobs", "drops", "upgrades", "peak mobs", "offers", "ads", "gems");
        foreach (var r in reports)
        {
            var time = r.timeToGoal is { } t ? $"{TimeSpan.FromSeconds(t):m\\:ss} ({t:0.0} s)" : "[red]not reached[/]";
            var ups = string.Join(" ", r.upgrades.Select(u => $"{u.Key} {u.Value}"));
            table.AddRow(r.stage.ToString(CultureInfo.InvariantCulture), time, r.kills.ToString(CultureInfo.InvariantCulture),
                r.gemMobs.ToString(CultureInfo.InvariantCulture), r.drops.ToString("0", CultureInfo.InvariantCulture),
                Markup.Escape(ups), r.peakMobs.ToString(CultureInfo.InvariantCulture),
                Markup.Escape(string.Join(" ", r.offersTaken.Select(o => $"{o.Key} {o.Value}"))),
                r.adsWatched.ToString(CultureInfo.InvariantCulture), r.gemsEarned.ToString(CultureInfo.InvariantCulture));
        }
        return table;
    }

    /// <summary>A PNG chart of the time to goal per stage; stages not reached are drawn at the limit in red.</summary>
    public static void SavePlot(IReadOnlyList<StageReport> reports, string path, double limitSeconds)
    {
        var plot = new ScottPlot.Plot();
        var reached = reports.Where(r => r.Reached).ToList();
        var missed = reports.Where(r => !r.Reached).ToList();
        if (reached.Count > 0)
        {
            var s = plot.Add.Scatter(reached.Select(r => (double)r.stage).ToArray(), reached.Select(r => r.timeToGoal!.Value / 60.0).ToArray());
            s.LegendText = "time to goal";
        }
        if (missed.Count > 0)
        {
            var m = plot.Add.Scatter(missed.Select(r => (double)r.stage).ToArray(), missed.Select(_ => limitSeconds / 60.0).ToArray(), ScottPlot.Colors.Red);
            m.LineWidth = 0;
            m.LegendText = "not reached";
        }
        plot.Title("Saucerfall balance: time to goal per stage");
        plot.XLabel("stage");
        plot.YLabel("simulated minutes");
        plot.ShowLegend();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        plot.SavePng(full, 900, 500);
    }
}

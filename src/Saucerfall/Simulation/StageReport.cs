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
    /// <summary>Kills by the kind of the trap that dealt the killing hit ("none": a hit from no trap).</summary>
    public SortedDictionary<string, int> killsByTrap { get; init; } = new(StringComparer.Ordinal);
    /// <summary>Share of the kills made by the trap kind that killed most (0 without kills).</summary>
    public double topTrapShare { get; init; }
    /// <summary>Mean number of hits a killed mob took, the killing one included.</summary>
    public double hitsPerKill { get; init; }
    /// <summary>Mobs the UFO released (gem mobs included).</summary>
    public int released { get; init; }
    /// <summary>Copies the doubling gate made.</summary>
    public int cloned { get; init; }
    /// <summary>Mobs that reached the end of their lane alive.</summary>
    public int leaked { get; init; }
    /// <summary>Mobs recycled alive before the end of their lane because they left every camera's view.</summary>
    public int lost { get; init; }
    /// <summary>Leaked share of the mobs put on the lanes in the first, second and last third of the stage.</summary>
    public double[] leakByThird { get; init; } = new double[3];
    /// <summary>Share of the releases by mob type.</summary>
    public SortedDictionary<string, double> typeShares { get; init; } = new(StringComparer.Ordinal);
    /// <summary>Traps standing when the stage ended.</summary>
    public int trapsShown { get; init; }
    /// <summary>Trap kinds that killed at least once.</summary>
    [JsonIgnore] public int killingTraps => killsByTrap.Count(k => k.Key != "none" && k.Value > 0);
    /// <summary>Leaked share of every mob put on the lanes (releases and gate copies).</summary>
    [JsonIgnore] public double leakShare => released + cloned == 0 ? 0 : (double)leaked / (released + cloned);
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
            writer.WritePropertyName("killsByTrap"); serializer.Serialize(writer, r.killsByTrap);
            writer.WritePropertyName("topTrapShare"); writer.WriteValue(Math.Round(r.topTrapShare, 4));
            writer.WritePropertyName("hitsPerKill"); writer.WriteValue(Math.Round(r.hitsPerKill, 4));
            writer.WritePropertyName("released"); writer.WriteValue(r.released);
            writer.WritePropertyName("cloned"); writer.WriteValue(r.cloned);
            writer.WritePropertyName("leaked"); writer.WriteValue(r.leaked);
            writer.WritePropertyName("lost"); writer.WriteValue(r.lost);
            writer.WritePropertyName("leakShare"); writer.WriteValue(Math.Round(r.leakShare, 4));
            writer.WritePropertyName("leakByThird");
            writer.WriteStartArray();
            foreach (var v in r.leakByThird) writer.WriteValue(Math.Round(v, 4));
            writer.WriteEndArray();
            writer.WritePropertyName("typeShares");
            writer.WriteStartObject();
            foreach (var (type, share) in r.typeShares)
            {
                writer.WritePropertyName(type);
                writer.WriteValue(Math.Round(share, 4));
            }
            writer.WriteEndObject();
            writer.WritePropertyName("trapsShown"); writer.WriteValue(r.trapsShown);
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
        var table = new Table().AddColumns("stage", "time to goal", "kills", "gem mobs", "drops", "upgrades", "peak mobs",
            "top trap", "hits/kill", "leaked", "types", "offers", "ads", "gems");
        foreach (var r in reports)
        {
            var time = r.timeToGoal is { } t ? $"{TimeSpan.FromSeconds(t):m\\:ss} ({t:0.0} s)" : "[red]not reached[/]";
            var ups = string.Join(" ", r.upgrades.Select(u => $"{u.Key} {u.Value}"));
            table.AddRow(r.stage.ToString(CultureInfo.InvariantCulture), time, r.kills.ToString(CultureInfo.InvariantCulture),
                r.gemMobs.ToString(CultureInfo.InvariantCulture), r.drops.ToString("0", CultureInfo.InvariantCulture),
                Markup.Escape(ups), r.peakMobs.ToString(CultureInfo.InvariantCulture),
                $"{r.topTrapShare:P0} ({r.killingTraps}/{r.trapsShown})", r.hitsPerKill.ToString("0.00", CultureInfo.InvariantCulture),
                $"{r.leakShare:P1}", Markup.Escape(TypeMix(r)),
                Markup.Escape(string.Join(" ", r.offersTaken.Select(o => $"{o.Key} {o.Value}"))),
                r.adsWatched.ToString(CultureInfo.InvariantCulture), r.gemsEarned.ToString(CultureInfo.InvariantCulture));
        }
        return table;
    }

    /// <summary>The types of at least a tenth of the releases, most common first ("Type3 45%").</summary>
    private static string TypeMix(StageReport r) =>
        string.Join(" ", r.typeShares.Where(t => t.Value >= 0.1).OrderByDescending(t => t.Value)
            .Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Key} {t.Value:P0}")));

    /// <summary>
    /// A PNG chart of the time to goal per stage (stages not reached are drawn at the limit in red)
    /// and, on the right axis, the share of the kills by the trap that killed most.
    /// </summary>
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
        if (reports.Count > 0)
        {
            var share = plot.Add.Scatter(reports.Select(r => (double)r.stage).ToArray(), reports.Select(r => r.topTrapShare).ToArray(), ScottPlot.Colors.Orange);
            share.LegendText = "top trap's share of kills";
            share.Axes.YAxis = plot.Axes.Right;
        }
        plot.Title("Saucerfall balance: time to goal and top trap share per stage");
        plot.XLabel("stage");
        plot.YLabel("simulated minutes");
        plot.Axes.Right.Label.Text = "top trap share";
        plot.Axes.SetLimitsY(0, 1, plot.Axes.Right);
        plot.ShowLegend();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        plot.SavePng(full, 900, 500);
    }
}

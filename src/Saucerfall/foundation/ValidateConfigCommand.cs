/*
 * Checks a remote-configuration document and turns the outcome into an exit code. Create describes
 * the command line and passes the argument and both writers to Run, which reads the text, parses
 * it and collects findings. Findings about single keys go into one list, filled by CheckAsset for
 * a defaults asset and by CheckSettings for either kind of document; the balance tables go through
 * ConfigTableSet and ConfigValidator. Print then writes both sets of results, and Run derives the
 * exit code from the same two.
 */
using System.CommandLine;
using System.Globalization;
using Spectre.Console;
using VantorSDK;

namespace Saucerfall;

/// <summary>
/// `saucerfall validate-config [FILE]`: parses every balance table of a remote-configuration
/// document (the shipped defaults without FILE) and checks what the game relies on. One row
/// per table, one line per finding; exit 0 when clean, 1 otherwise.
/// </summary>
public static class ValidateConfigCommand
{
    /// <summary>
    /// Findings about single keys carry this in place of a table name, and Print gives it to the
    /// row that sums them up.
    /// </summary>
    public const string SettingsRow = "(settings)";

    public static Command Create()
    {
        var file = new Argument<string?>("FILE")
        {
            Description = $"A remote-configuration document (JSON object of key → value, or a defaults asset with a \"_data\" list), at most {RemoteConfigDocument.MaxSizeText}; default: the shipped defaults",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var command = new Command("validate-config", "Check the balance tables of a remote-configuration document");
        command.Arguments.Add(file);
        // The writers come from the invocation, not from Console, so a caller can capture the
        // output. The number Run returns becomes the exit code.
        command.SetAction(r => Run(r.GetValue(file), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>
    /// Answers 2 when the path is not a regular file, 1 when the text cannot be read, is too large,
    /// does not parse or has a finding, and 0 otherwise. Trouble reaching the file goes to the
    /// error writer; what is wrong with the content goes to the output writer.
    /// </summary>
    public static int Run(string? file, TextWriter output, TextWriter error)
    {
        // Leaving out FILE gives null, which selects the shipped defaults. The label is both the
        // path that is read and the name used in messages.
        var label = file ?? VT_RemoteConfig.ShippedPath;
        string text;
        try
        {
            text = RemoteConfigDocument.ReadFileText(label);
        }
        catch (NotARegularFileException e)
        {
            // Refused like a command line that cannot be carried out.
            error.WriteLine($"saucerfall validate-config: {e.Message}.");
            return 2;
        }
        catch (InvalidDataException e)
        {
            // Too large: a finding about the document, not a file that cannot be read.
            output.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"saucerfall validate-config: cannot read {label}: {e.Message}");
            return 1;
        }

        // The reader a fetch uses, so what passes here is what the game would load.
        RemoteConfigDocument doc;
        try
        {
            doc = RemoteConfigDocument.Parse(text);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            // The exception's message finishes this sentence, so the parser's messages have to
            // read on from "is".
            output.WriteLine($"{label} is {e.Message}");
            return 1;
        }

        var settingFindings = new List<ConfigFinding>();
        string kind;
        if (doc.Asset is { } asset)
        {
            kind = "defaults asset";
            // Both checks add to the same list, so one key can get a finding from each.
            CheckAsset(asset, settingFindings);
        }
        else
        {
            kind = "remote document";
        }

        CheckSettings(doc, settingFindings);
        // An absent key is answered with null before GetValue is asked, which keeps a missing
        // table apart from one whose text is empty.
        var set = ConfigTableSet.Parse(key => doc.Contains(key) ? doc.GetValue(key).AsString() : null);
        var reports = ConfigValidator.Check(set);
        Print(label, kind, reports, settingFindings, doc, output);
        // One settings finding is enough for 1, even when the tables are all clean.
        return reports.All(static r => r.IsClean) && settingFindings.Count == 0 ? 0 : 1;
    }

    /// <summary>Every key the game reads must be in the asset with the getter's type, NUMBER defaults as decimal integers.</summary>
    private static void CheckAsset(VT_RemoteConfig asset, List<ConfigFinding> findings)
    {
        foreach (var (key, type) in RemoteConfigKeys.All)
        {
            var entry = asset.Find(key);
            if (entry is null) findings.Add(new ConfigFinding(SettingsRow, key, "missing from the defaults asset: its getter answers 0, false or none", false));
            else if (entry.Type != type) findings.Add(new ConfigFinding(SettingsRow, key, $"has type {entry.Type}; its getter reads {type}", false));
        }
        // This pass walks the asset's own entries, so a NUMBER that the key list lacks is checked
        // too. The integer style allows a leading sign and blanks around the digits: "-3" and " 12
        // " pass, while "1.5", "1,000" and "3000000000" (over the 32-bit range) become findings.
        foreach (var entry in asset.Data)
            if (entry.Type == RemoteConfigData.DATA_TYPE.NUMBER && !int.TryParse(entry.DefaultValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                findings.Add(new ConfigFinding(SettingsRow, entry.VariableName, $"default \"{entry.DefaultValue}\" is not a decimal 32-bit integer", false));
    }

    /// <summary>A key the document lacks is cached empty by the next fetch; a number must be a number.</summary>
    private static void CheckSettings(RemoteConfigDocument doc, List<ConfigFinding> findings)
    {
        foreach (var (key, type) in RemoteConfigKeys.Settings)
        {
            if (!doc.Contains(key))
            {
                var empty = type switch { RemoteConfigData.DATA_TYPE.NUMBER => "0", RemoteConfigData.DATA_TYPE.BOOLEAN => "false", _ => "empty text" };
                findings.Add(new ConfigFinding(SettingsRow, key, $"missing: a fetch of this document caches {empty} for it", false));
                // There is no value to test, so the type checks below are skipped and the key gets
                // just this one finding from here.
                continue;
            }
            var value = doc.GetValue(key);
            // The value only has to read as a double here, whereas CheckAsset wants a 32-bit
            // integer from an asset's defaults. Types other than NUMBER and BOOLEAN are checked
            // for presence alone.
            if (type == RemoteConfigData.DATA_TYPE.NUMBER && !value.TryGetDouble(out _))
                findings.Add(new ConfigFinding(SettingsRow, key, $"\"{value.AsString()}\" is not a number (it would be cached as 0)", false));
            if (type == RemoteConfigData.DATA_TYPE.BOOLEAN && !value.TryGetBool(out _))
                findings.Add(new ConfigFinding(SettingsRow, key, $"\"{value.AsString()}\" is not a switch (it would be cached as false)", false));
        }
    }

    private static void Print(string label, string kind, IReadOnlyList<TableReport> reports, List<ConfigFinding> settings, RemoteConfigDocument doc, TextWriter output)
    {
        output.WriteLine($"{label} ({kind})");
        // Colours, escape codes and prompts are switched off, so the report is plain text wherever
        // the writer leads.
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
            Out = new AnsiConsoleOutput(output),
        });
        var table = new Table().Border(TableBorder.Ascii2);
        table.AddColumn("Table");
        table.AddColumn(new TableColumn("Rows").RightAligned());
        table.AddColumn("Verdict");
        // Cells are Text objects because Spectre.Console reads plain strings as markup, and a
        // square bracket in a cell would be taken for a tag.
        foreach (var r in reports)
            table.AddRow(new Text(r.Table), new Text(r.Rows), new Text(Verdict(r.Findings)));
        // Counts the settings keys the document contains, whatever their values: 7 present out of
        // 9 shows as "7/9", even if one of the 7 has a finding.
        var present = RemoteConfigKeys.Settings.Count(k => doc.Contains(k.Key));
        table.AddRow(new Text(SettingsRow), new Text($"{present}/{RemoteConfigKeys.Settings.Count}"), new Text(Verdict(settings)));
        console.Write(table);

        // Table findings come first, then settings findings. The closing line counts both kinds,
        // but its number of tables leaves out the settings row.
        var all = reports.SelectMany(static r => r.Findings).Concat(settings).ToList();
        foreach (var f in all) output.WriteLine(f.ToString());
        output.WriteLine(all.Count == 0
            ? $"{reports.Count} tables checked: no findings."
            : $"{reports.Count} tables checked: {all.Count} finding{(all.Count == 1 ? "" : "s")}.");
    }

    /// <summary>
    /// One blocking finding outweighs the count: three findings with a blocking one among them give
    /// "FAIL (game not ready)", three without give "FAIL (3)".
    /// </summary>
    private static string Verdict(IReadOnlyList<ConfigFinding> findings) =>
        findings.Count == 0 ? "ok" : findings.Any(static f => f.Blocking) ? "FAIL (game not ready)" : $"FAIL ({findings.Count})";
}

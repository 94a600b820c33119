/*
 * Turns the command-line switches of `play` into a `DevStart` record. Each switch is one `Option`
 * object held in a field, because the same instance registers the switch on the command and later
 * looks up its value. `AddTo` must therefore run on the command before parsing, and `Read` takes
 * the result afterwards. Range checks hang on the options as validators, so a bad value becomes a
 * parse error rather than a silent clamp.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Saucerfall;

/// <summary>The developer options of `play`: each cheat of the developer panel, given at start.</summary>
internal sealed class DevStartOptions
{
    private readonly Option<string> _scene = new("--scene") { Description = "Scene the boot opens: home or gameplay (default: as the player left it)", HelpName = "home|gameplay" };
    private readonly Option<int> _stage = new("--stage") { Description = "Start on a fresh record of stage N", HelpName = "N" };
    private readonly Option<int> _gems = new("--gems") { Description = "Start with N gems", HelpName = "N" };
    private readonly Option<int> _tickets = new("--tickets") { Description = "Start with N ad-skip tickets", HelpName = "N" };
    private readonly Option<double> _drops = new("--drops") { Description = "Start the stage with N drops to spend", HelpName = "N" };
    private readonly Option<int> _luck = new("--luck") { Description = "Raise the gem-mob chance N times by 0.01 once the stage plays", HelpName = "N" };
    private readonly Option<string> _offer = new("--offer") { Description = "Force an offer once the stage plays: gem, gatex2, earningx2, mobspeedx2 or trapspeedx2", HelpName = "KIND" };
    private readonly Option<bool> _adsBreak = new("--ads-break") { Description = "Force an ads break once the stage plays" };
    private readonly Option<bool> _win = new("--win") { Description = "Win the stage as soon as it plays" };
    private readonly Option<string> _open = new("--open") { Description = "Open a popup once the scene is up: upgrades or settings", HelpName = "POPUP" };
    private readonly Option<bool> _panel = new("--dev-panel") { Description = "Open the developer panel (F1) at start" };
    private readonly Option<string> _globals = new("--global-upgrades") { Description = "Global upgrade levels to start with: earning,obstacle,click,fortune (e.g. 3,1,2,1)", HelpName = "E,O,C,F" };

    public void AddTo(Command command)
    {
        // Stage must be at least 1, while gems, tickets and luck accept 0. The lambda may capture
        // `o` because each `foreach` pass has its own variable.
        foreach (var o in new Option[] { _stage, _gems, _tickets, _luck })
            o.Validators.Add(r => AtLeast(r, o.Name == "--stage" ? 1 : 0));
        _drops.Validators.Add(r =>
        {
            // Written as a negated `d >= 0` so that NaN, which fails every comparison, is rejected
            // along with negatives and infinities.
            foreach (var t in r.Tokens)
                if (double.TryParse(t.Value, System.Globalization.CultureInfo.InvariantCulture, out var d) && !(d >= 0 && double.IsFinite(d)))
                    r.AddError("--drops must be a finite number, 0 or more.");
        });
        // `Read` switches on these same words for scene and offer; a word added here without an
        // arm there would be accepted and then read as null.
        _scene.AcceptOnlyFromAmong("home", "gameplay");
        _open.AcceptOnlyFromAmong("upgrades", "settings");
        _offer.AcceptOnlyFromAmong("gem", "gatex2", "earningx2", "mobspeedx2", "trapspeedx2");
        _globals.Validators.Add(r =>
        {
            foreach (var t in r.Tokens)
                if (ParseLevels(t.Value) is null) r.AddError("--global-upgrades takes four levels of 1 or more, comma-separated: earning,obstacle,click,fortune.");
        });
        // Keep this list in step with the one in `Read`: an option absent there would yield no
        // record when used alone.
        foreach (var o in new Option[] { _scene, _stage, _gems, _tickets, _drops, _luck, _offer, _adsBreak, _win, _panel, _globals, _open })
            command.Options.Add(o);
    }

    private static void AtLeast(OptionResult r, int min)
    {
        // Text that is not an integer is passed over here, leaving only the range to this check.
        foreach (var t in r.Tokens)
            if (int.TryParse(t.Value, out var n) && n < min) r.AddError($"{r.Option.Name} must be {min} or more.");
    }

    /// <summary>
    /// Answers null unless there are exactly four integers of 1 or more, so the validator and
    /// `Read` share one rule. "3,1,2" and "3,0,2,1" both give null.
    /// </summary>
    private static Dictionary<GlobalUpgrade, int>? ParseLevels(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 4) return null;
        var levels = new Dictionary<GlobalUpgrade, int>();
        for (var i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i].Trim(), out var level) || level < 1) return null;
            // Position alone picks the upgrade: "3,1,2,1" gives `GlobalUpgrades.All[0]` level 3,
            // so the order of `All` has to match the help text.
            levels[GlobalUpgrades.All[i]] = level;
        }
        return levels;
    }

    /// <summary>The options given, or none when no developer option was used.</summary>
    public DevStart? Read(ParseResult r)
    {
        // Tells an option given as 0 from one left out, since `GetValue` answers 0 for both:
        // `--gems 0` empties the gems, no `--gems` keeps the player's.
        bool Has(Option o) => r.GetResult(o) is not null;
        if (!new Option[] { _scene, _stage, _gems, _tickets, _drops, _luck, _offer, _adsBreak, _win, _panel, _globals, _open }.Any(Has)) return null;
        return new DevStart
        {
            Scene = r.GetValue(_scene) switch { "home" => SceneIndex.Home, "gameplay" => SceneIndex.Gameplay, _ => null },
            Stage = Has(_stage) ? r.GetValue(_stage) : null,
            Gems = Has(_gems) ? r.GetValue(_gems) : null,
            Tickets = Has(_tickets) ? r.GetValue(_tickets) : null,
            Drops = Has(_drops) ? r.GetValue(_drops) : null,
            Luck = r.GetValue(_luck),
            Offer = r.GetValue(_offer) switch
            {
                "gem" => IngameOffer.Gem,
                "gatex2" => IngameOffer.GateX2,
                "earningx2" => IngameOffer.EarningX2,
                "mobspeedx2" => IngameOffer.MobSpeedX2,
                "trapspeedx2" => IngameOffer.TrapSpeedX2,
                _ => null,
            },
            AdsBreak = r.GetValue(_adsBreak),
            Win = r.GetValue(_win),
            Panel = r.GetValue(_panel),
            Open = r.GetValue(_open),
            GlobalLevels = r.GetValue(_globals) is { } g ? ParseLevels(g) : null,
        };
    }
}

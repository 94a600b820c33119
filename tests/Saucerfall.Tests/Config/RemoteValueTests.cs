/*
 * Runs the VT_Data getters against a fresh TestHost per case, with no fetch started, so a value
 * can come only from the defaults asset or the preferences store. A test builds an asset in
 * memory, installs it in the host's world with TestAssets.Use and then calls a getter; some also
 * write the store under the same key to see which source is answered. The host must exist before
 * the asset is installed, since the asset goes into its world. The last two tests need no host:
 * they give asset text straight to VT_RemoteConfig.Parse and check the entries or the error
 * message.
 */
using Saucerfall.Engine;
using Saucerfall.Tests.Foundation;
using VantorSDK;
using static VantorSDK.RemoteConfigData;

namespace Saucerfall.Tests.Config;

/// <summary>The typed getters before any fetch: shipped defaults, cached values, missing keys, bad JSON.</summary>
public sealed class RemoteValueTests
{
    /// <summary>
    /// Only the word counts: "yes" and "1" read as false although other formats take them as true,
    /// and an empty default is false rather than an error.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("true", true)]
    [InlineData("True", true)]
    [InlineData("yes", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    public void A_bool_default_is_true_exactly_for_the_word_true_in_any_case(string defaultText, bool expected)
    {
        using var t = new TestHost();
        TestAssets.Use(t.World, TestAssets.Asset(("flag", DATA_TYPE.BOOLEAN, defaultText)));

        Assert.Equal(expected, VT_Data.GetBoolData("flag"));
    }

    [Fact]
    public void The_cached_value_wins_over_the_default_and_each_getter_reads_the_store_its_own_way()
    {
        using var t = new TestHost();
        TestAssets.Use(t.World, TestAssets.Asset(
            ("n", DATA_TYPE.NUMBER, "42"), ("b", DATA_TYPE.BOOLEAN, "true"), ("s", DATA_TYPE.STRING, "3,8"), ("j", DATA_TYPE.JSON, "[1,2]")));

        // The store holds nothing yet, so these four answers come from the asset and form the
        // baseline for the second half.
        Assert.Equal(42, VT_Data.GetIntData("n"));
        Assert.True(VT_Data.GetBoolData("b"));
        Assert.Equal("3,8", VT_Data.GetStringData("s"));
        Assert.Equal([1, 2], VT_Data.GetJsonData<List<int>>("j"));

        // Written straight into the store under the asset's own keys, which is where the getters
        // look before they fall back to the defaults.
        t.World.Preferences.SetInt("n", 7);
        t.World.Preferences.SetInt("b", 2); // only 1 is true
        // An empty text that is present still counts as cached; a getter that tested for emptiness
        // would fall back to "3,8" here.
        t.World.Preferences.SetString("s", "");
        t.World.Preferences.SetString("j", "[5]");

        Assert.Equal(7, VT_Data.GetIntData("n"));
        Assert.False(VT_Data.GetBoolData("b"));
        Assert.Equal("", VT_Data.GetStringData("s"));
        Assert.Equal([5], VT_Data.GetJsonData<List<int>>("j"));
    }

    [Fact]
    public void A_key_missing_from_the_asset_answers_empty_values_with_a_warning_and_ignores_the_store()
    {
        using var t = new TestHost();
        TestAssets.Use(t.World, TestAssets.Asset(("known", DATA_TYPE.NUMBER, "1")));
        // Stored so that the 0 expected below proves the store was not consulted; a getter that
        // read it first would answer 9.
        t.World.Preferences.SetInt("unknown", 9);

        Assert.Equal(0, VT_Data.GetIntData("unknown"));
        Assert.False(VT_Data.GetBoolData("unknown"));
        Assert.Null(VT_Data.GetStringData("unknown"));
        Assert.Null(VT_Data.GetJsonData<List<int>>("unknown"));
        Assert.True(t.World.Log.Contains("====> Vantor SDK: Fetching Remote Config Data Key unknown not found!", LogSeverity.Warning));
    }

    [Fact]
    public void Without_a_defaults_asset_every_getter_answers_empty_values()
    {
        using var t = new TestHost();
        // TestAssets.Use is not called here, so there is no asset to look the key up in, and the
        // getters must still answer rather than throw.
        Assert.Equal(0, VT_Data.GetIntData("ads_interval"));
        Assert.Null(VT_Data.GetStringData("rating_location"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1, 2")]
    [InlineData("{\"a\": 1}")]
    public void Json_that_is_empty_or_does_not_parse_answers_the_empty_value(string text)
    {
        using var t = new TestHost();
        TestAssets.Use(t.World, TestAssets.Asset(("table", DATA_TYPE.JSON, text)));

        // All three texts end in null: one is empty, one is cut off, and one is valid JSON but an
        // object where a list is asked for.
        Assert.Null(VT_Data.GetJsonData<List<int>>("table"));
        // An empty text is simply empty; broken JSON logs its message and stack trace.
        Assert.Equal(text.Length > 0, t.World.Log.Recent.Any(static e => e.Severity == LogSeverity.Error && e.Message.Contains("   at ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_number_default_that_is_not_an_integer_is_an_error_of_the_asset()
    {
        using var t = new TestHost();
        // Installing the asset must succeed, since this line stands outside the Assert.Throws; the
        // text is parsed only when the getter reads it.
        TestAssets.Use(t.World, TestAssets.Asset(("n", DATA_TYPE.NUMBER, "1.5")));

        Assert.Throws<FormatException>(() => VT_Data.GetIntData("n"));
    }

    [Fact]
    public void The_first_entry_with_a_name_wins()
    {
        using var t = new TestHost();
        TestAssets.Use(t.World, TestAssets.Asset(("n", DATA_TYPE.NUMBER, "1"), ("n", DATA_TYPE.NUMBER, "2")));

        Assert.Equal(1, VT_Data.GetIntData("n"));
        // Names are matched case-sensitively: "n" is present twice, yet "N" finds nothing.
        Assert.Null(CloudServiceManager.Instance!.GetRemoteConfigData("N"));
    }

    [Fact]
    public void Preference_values_of_the_service_layer_have_their_defaults()
    {
        using var t = new TestHost();
        Assert.Equal(0, VT_Data.InterDisplayedTime);
        Assert.True(VT_Data.MediationEnableAd);

        VT_Data.InterDisplayedTime = 3;
        VT_Data.MediationEnableAd = false;

        // Reads the raw keys, which pins the names under which the properties store their values.
        Assert.Equal(3, t.World.Preferences.GetInt("af_inters_displayed_times"));
        // The fallback of 1 makes the 0 meaningful: it shows that false was written as 0, where a
        // missing key would have answered 1.
        Assert.Equal(0, t.World.Preferences.GetInt("mediation_enable_ad", 1));
    }

    [Fact]
    public void The_asset_file_accepts_defaults_written_as_json_values_or_as_text()
    {
        var asset = VT_RemoteConfig.Parse("""
            {"_data": [
              {"VariableName": "a", "Type": "NUMBER", "DefaultValue": 60},
              {"VariableName": "b", "Type": 1, "DefaultValue": "TRUE"},
              {"VariableName": "c", "Type": "STRING", "DefaultValue": "3,8"},
              {"VariableName": "d", "Type": "JSON", "DefaultValue": [{"level": 1, "price": 0.0}]}
            ]}
            """);

        // Values that are not text become compact JSON text: 60 turns into "60", and the array
        // loses its spaces but keeps the 0.0. Values already written as text stay unchanged, so
        // "TRUE" keeps its capitals.
        Assert.Equal(["60", "TRUE", "3,8", "[{\"level\":1,\"price\":0.0}]"], asset.Data.Select(static e => e.DefaultValue));
        // A type may be given by name or by number; entry b says 1 and comes out as BOOLEAN.
        Assert.Equal([DATA_TYPE.NUMBER, DATA_TYPE.BOOLEAN, DATA_TYPE.STRING, DATA_TYPE.JSON], asset.Data.Select(static e => e.Type));
        var doc = asset.ToDocument();
        Assert.Equal(60, (int)doc["a"]!);
        Assert.True((bool)doc["b"]!);
    }

    [Theory]
    [InlineData("{\"_data\": [{\"Type\": \"NUMBER\"}]}", "no \"VariableName\"")]
    [InlineData("{\"_data\": [{\"VariableName\": \"a\", \"Type\": \"NUMBERS\"}]}", "no valid \"Type\"")]
    [InlineData("{\"_data\": [{\"VariableName\": \"a\", \"Type\": 9}]}", "no valid \"Type\"")]
    [InlineData("{\"data\": []}", "\"_data\"")]
    [InlineData("{\"_data\": [\n  {\"VariableName\": }\n]}", "line 2")]
    public void A_broken_asset_file_says_what_is_wrong(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => VT_RemoteConfig.Parse(text));
        Assert.Contains(expected, e.Message);
    }
}

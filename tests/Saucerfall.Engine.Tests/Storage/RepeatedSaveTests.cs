using Newtonsoft.Json.Linq;
using Saucerfall.Testing;
using Utf8JsonWriter = System.Text.Json.Utf8JsonWriter;

namespace Saucerfall.Engine.Tests;

/// <summary>
/// Files written again and again while a stage is played (the preferences when a currency
/// changes, a record every 10 s) go through reused buffers: after the first write, a write
/// allocates only what opening the file takes.
/// </summary>
public sealed class RepeatedSaveTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly DebugLog _log = new(null);

    public void Dispose() => _folder.Dispose();

    // Opening the file: nothing where it is opened as a plain descriptor (Linux), else a file
    // handle and what opening it holds (64 B); the text written is many times this.
    private static readonly long OpenFileBytes = AtomicFile.Descriptor.Available ? 0 : 100;

    // Twenty writes take long enough that, on a cold run beside the other tests, a collection
    // lands in each of the usual three rounds (each shows up to a kilobytes-large allocation
    // buffer nothing here allocated): more rounds, so one runs clean.
    private const int Rounds = 10;

    private sealed class Progress : IJsonRecord
    {
        public int level = 3;
        public double drops = 12.5;
        public string note = "Ünïcødé \"quoted\" 🛸";

        public void WriteJson(Utf8JsonWriter w)
        {
            w.WriteStartObject();
            w.WriteNumber(nameof(level), level);
            JsonRecordText.WriteDouble(w, nameof(drops), drops);
            w.WriteString(nameof(note), note);
            w.WriteEndObject();
        }
    }

    [Fact]
    public void Preferences_written_again_allocate_no_more_than_opening_the_file()
    {
        var store = new PreferenceStore(_folder.Path, _log);
        // The cached remote values make the file tens of kilobytes of escaped JSON text.
        var table = "[" + string.Join(",", Enumerable.Range(0, 400).Select(i => $"{{\"level\":{i},\"price\":\"{i * 1.5}\"}}")) + "]";
        store.SetString("ingame_upgrade_spawner", table);
        store.SetFloat("volume", 0.8f);
        store.SetFloat("odd", float.NaN);
        store.SetInt("Gem", 0);
        Assert.True(store.Save());
        var gem = 0;
        var bytes = Allocations.Least(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                store.SetInt("Gem", ++gem);
                Assert.True(store.Flush());
            }
        }, Rounds);
        Assert.True(bytes <= 20 * OpenFileBytes, $"{bytes} B for 20 writes of {new FileInfo(store.FilePath).Length} B");

        var back = new PreferenceStore(_folder.Path, _log);
        Assert.Equal(gem, back.GetInt("Gem"));
        Assert.Equal(table, back.GetString("ingame_upgrade_spawner"));
        Assert.Equal(0.8f, back.GetFloat("volume"));
        Assert.True(float.IsNaN(back.GetFloat("odd")));
    }

    [Fact]
    public void Keys_first_written_after_the_file_was_read_grow_nothing_and_read_back()
    {
        var first = new PreferenceStore(_folder.Path, _log);
        first.SetInt("Gem", 5);
        first.SetString("name", "pilot");
        Assert.True(first.Save());

        // Each round a store just read from the file takes forty keys it never had, the key
        // strings made beforehand.
        var keys = Enumerable.Range(0, 40).Select(i => "first_" + i).ToArray();
        var stores = Enumerable.Range(0, 3).Select(_ => new PreferenceStore(_folder.Path, _log)).ToArray();
        foreach (var s in stores) Assert.Equal(5, s.GetInt("Gem"));
        var round = 0;
        var bytes = Allocations.Least(() =>
        {
            var store = stores[round++];
            for (var i = 0; i < keys.Length; i++) store.SetInt(keys[i], i);
        }, stores.Length);
        Assert.Equal(0, bytes);
        Assert.True(stores[0].Save());

        var back = new PreferenceStore(_folder.Path, _log);
        Assert.Equal(5, back.GetInt("Gem"));
        Assert.Equal("pilot", back.GetString("name"));
        for (var i = 0; i < keys.Length; i++) Assert.Equal(i, back.GetInt(keys[i], -1));
    }

    [Fact]
    public void A_save_after_a_key_first_written_in_play_sorts_the_keys_again_without_allocating_more_than_opening_the_file()
    {
        var store = new PreferenceStore(_folder.Path, _log);
        store.SetInt("Gem", 5);
        store.SetString("name", "pilot");
        Assert.True(store.Save()); // builds the writer
        var keys = Enumerable.Range(0, Rounds).Select(i => "later_" + i).ToArray();
        var round = 0;
        var bytes = Allocations.Least(() =>
        {
            store.SetInt(keys[round++], 1);
            Assert.True(store.Save());
        }, Rounds);
        Assert.True(bytes <= OpenFileBytes, $"{bytes} B for a save with a new key");

        // Sorted as before, ordinal: capitals before small letters.
        var text = File.ReadAllText(store.FilePath);
        var order = new[] { "\"Gem\"", "\"later_0\"", "\"later_1\"", "\"later_9\"" }.Select(k => text.IndexOf(k, StringComparison.Ordinal)).ToArray();
        Assert.All(order, i => Assert.True(i >= 0));
        Assert.Equal(order.Order(), order);
    }

    [Fact]
    public void A_record_saved_again_allocates_no_more_than_opening_the_file()
    {
        var library = new SaveFileLibrary(_folder.Path, _log);
        var record = new Progress();
        Assert.True(library.SaveRecord("Progress", record));
        var bytes = Allocations.Least(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                record.drops += 0.25;
                Assert.True(library.SaveRecord("Progress", record));
            }
        }, Rounds);
        Assert.True(bytes <= 20 * OpenFileBytes, $"{bytes} B for 20 saves");

        var back = JObject.Parse(library.Load("Progress").Text!);
        Assert.Equal(3, (int)back["level"]!);
        Assert.Equal(record.drops, (double)back["drops"]!);
        Assert.Equal(record.note, (string)back["note"]!);
        Assert.Equal(["Progress.json"], _folder.FileNames());
    }

    [Fact]
    public void A_record_saved_in_background_allocates_nothing_on_the_main_thread()
    {
        using var library = new SaveFileLibrary(_folder.Path, _log);
        var record = new Progress();
        library.SaveRecordInBackground("Progress", record);
        library.Flush();
        var bytes = Allocations.Least(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                record.drops += 0.25;
                library.SaveRecordInBackground("Progress", record);
                library.ReportBackgroundWrites();
            }
            library.Flush();
        }, Rounds);
        Assert.Equal(0, bytes);

        var back = JObject.Parse(library.Load("Progress").Text!);
        Assert.Equal(record.drops, (double)back["drops"]!);
        Assert.Equal(record.note, (string)back["note"]!);
    }
}

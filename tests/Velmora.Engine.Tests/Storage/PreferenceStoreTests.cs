/*
 * Checks that PreferenceStore keeps ints, floats and strings across a reload, leaves the old file
 * whole when a save fails and starts empty from a file it cannot read. A typical test makes a
 * TempDir, opens a store on a path inside it, saves, and opens the path a second time to see what
 * reached the disk. TempDir also serves the other storage tests and deletes its folder on Dispose.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests.Storage;

public sealed class TempDir : IDisposable
{
    /// <summary>
    /// The Path initializer runs before this body, so the folder name is already set.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);

    /// <summary>
    /// Set once per instance; the Guid keeps tests that run side by side out of each other's
    /// folders. The member names Path and File hide the System.IO types here, hence the full names.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

public class PreferenceStoreTests
{
    [Fact]
    public void Values_of_each_kind_survive_a_reload_with_any_key_characters()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        var keys = new[] { "LEVEL1", "SKINlabel with spaces1", "ключ/\"quoted\"\\back", "皮肤", "" };
        var store = PreferenceStore.Open(file);
        for (var i = 0; i < keys.Length; i++)
        {
            store.SetInt(keys[i], i * 7 - 3);
        }
        store.SetFloat("volume", 0.35f);
        store.SetString("PSEUDO1", "Ada \n \u0000 ✓");
        store.Save();

        // The first store still holds the file, so this one may only read it, which is enough
        // here.
        var again = PreferenceStore.Open(file);
        for (var i = 0; i < keys.Length; i++)
        {
            Assert.Equal(i * 7 - 3, again.GetInt(keys[i]));
        }
        Assert.Equal(0.35f, again.GetFloat("volume"));
        Assert.Equal("Ada \n \u0000 ✓", again.GetString("PSEUDO1"));
        Assert.Equal(5, again.GetInt("missing", 5));
        Assert.False(again.IsDirty);
    }

    [Fact]
    public void A_save_writes_each_kind_by_key_in_ordinal_order_and_later_saves_reuse_its_buffers()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        var store = PreferenceStore.Open(file);
        store.SetInt("b", 2);
        store.SetInt("B", 1);
        store.SetInt("a", 3);
        store.SetString("name", "Ada");
        store.Save();
        // Ordinal order compares character codes: B (66), a (97), b (98). An empty kind is still
        // written as {}, and the expected line ending is \n on any platform.
        Assert.Equal("""
            {
              "version": 1,
              "ints": {
                "B": 1,
                "a": 3,
                "b": 2
              },
              "floats": {},
              "strings": {
                "name": "Ada"
              }
            }
            """.ReplaceLineEndings("\n"), File.ReadAllText(file));

        // A race saves at its start and at its result: with forty values, little beyond the file's handle and name.
        for (var i = 0; i < 40; i++)
        {
            store.SetInt("LEVEL" + i, i);
        }
        // This save lets the buffers grow to the size of forty more values, so the measured one
        // can reuse them.
        store.Save();
        store.SetInt("LEVEL0", 99);
        // Counts this thread's allocations alone, so tests running in parallel do not disturb the
        // figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        store.Save();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(99, PreferenceStore.Open(dir.File("prefs.json")).GetInt("LEVEL0"));
        Assert.InRange(allocated, 0, 1500);
    }

    [Fact]
    public void A_key_holds_one_kind_and_delete_removes_it()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("k", 3);
        // Setting the text removes the int, so GetInt falls back to 0.
        store.SetString("k", "text");
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal("text", store.GetString("k"));
        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("f", float.NaN));
    }

    /// <summary>
    /// Cut-off text, wrong shapes, duplicate keys, one key under two kinds, 3000000000 above the
    /// int maximum of 2147483647, a fraction and a null string each condemn the whole file, unlike
    /// an out-of-range float, which is dropped alone.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"ints\":{\"LEVEL1\":")]
    [InlineData("\u0001\u0002garbage")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"LEVEL1\":\"three\"}}")]
    [InlineData("{\"ints\":[1]}")]
    [InlineData("{\"ints\":{\"LEVEL1\":2,\"LEVEL1\":3}}")]
    [InlineData("{\"ints\":{\"LEVEL1\":2},\"ints\":{}}")]
    [InlineData("{\"ints\":{\"LEVEL1\":2},\"strings\":{\"LEVEL1\":\"2\"}}")]
    [InlineData("{\"ints\":{\"LEVEL1\":3000000000}}")]
    [InlineData("{\"ints\":{\"LEVEL1\":1.5}}")]
    [InlineData("{\"strings\":{\"SKIN1\":null}}")]
    public void Unreadable_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        File.WriteAllText(file, content);
        using var cap = Log.Capture();
        var store = PreferenceStore.Open(file);
        // Holds for the cases with a valid LEVEL1 too: nothing is kept from a file that fails part
        // way.
        Assert.False(store.HasKey("LEVEL1"));
        Assert.False(File.Exists(file));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var warning = Assert.Single(cap.At(LogLevel.Warning));
        Assert.Contains("prefs.json", warning);
        Assert.Contains("defaults", warning);

        store.SetInt("LEVEL1", 2);
        store.Save();
        Assert.Equal(2, PreferenceStore.Open(file).GetInt("LEVEL1"));
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_old_file_intact()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        var store = PreferenceStore.Open(file);
        store.SetInt("LEVEL1", 4);
        store.Save();

        store.SetInt("LEVEL1", 5);
        store.BeforeReplace = () => throw new IOException("power cut");
        Assert.Throws<IOException>(store.Save);
        Assert.True(store.IsDirty);

        // The hook still throws, so no save made on closing could put 5 in the file either.
        store.Dispose();
        var reopened = PreferenceStore.Open(file);
        Assert.Equal(4, reopened.GetInt("LEVEL1"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Fact]
    public void Attached_store_saves_at_the_end_of_a_changing_frame_and_on_quit()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        var store = PreferenceStore.Open(file);
        var scene = new Scene();
        store.AttachTo(scene);
        scene.Tick(0.016f);
        Assert.False(File.Exists(file));
        store.SetInt("LEVEL1", 1);
        scene.Tick(0.016f);
        Assert.Equal(1, PreferenceStore.Open(file).GetInt("LEVEL1"));
        store.SetInt("LEVEL1", 2);
        scene.Quit();
        Assert.Equal(2, PreferenceStore.Open(file).GetInt("LEVEL1"));
    }

    [Fact]
    public void Data_directory_prefers_the_override_then_xdg()
    {
        Assert.Equal(Path.GetFullPath("some/dir"), DataDirectory.Resolve("some/dir"));
        // With null just the last part is checked, because the folders before it depend on the
        // machine.
        Assert.EndsWith(Path.Combine("velmora"), DataDirectory.Resolve(null));
    }
}

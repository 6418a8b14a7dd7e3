/*
 * Exercises PreferenceStore and FileLogSink against bad file content, endless or unwritable paths,
 * a second open of the same file and saves that throw. Several tests attach the store to a Scene
 * and let Play change a value before each Tick, so that there is something new to save in each
 * frame. Complaints filters the captured log to count warnings and errors, and ReadBack reopens
 * the file to see what reached the disk. A log capture has to begin before the step whose warnings
 * are counted.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests.Storage;

/// <summary>Preference files and data folders as a damaged disk, a hand edit or a second copy of the game leave them.</summary>
public class HostilePreferenceTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The query is lazy and runs over cap.Lines again at each call, so a later call also counts
    /// lines logged in between.
    /// </summary>
    private static IEnumerable<string> Complaints(LogCapture cap) =>
        cap.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message);

    private static void Play(Scene scene, PreferenceStore store, int frames)
    {
        // i differs from frame to frame, so the store is dirty at each Tick; the last value
        // written is frames - 1.
        for (var i = 0; i < frames; i++)
        {
            store.SetInt("FRAME1", i);
            scene.Tick(Frame);
        }
    }

    [Fact]
    public void A_float_out_of_range_is_refused_with_one_warning_and_the_next_save_drops_it()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        // Both 1e40 and -1e39 lie outside the float range of about ±3.4e38, while 0.5 and the int
        // are fine; one bad float must not cost the rest of the file.
        File.WriteAllText(file, """{ "version": 1, "ints": { "LEVEL1": 4 }, "floats": { "SKINUNLOCK1": 1e40, "VOLUME1": -1e39, "FILL1": 0.5 } }""");
        using var cap = Log.Capture();
        var store = PreferenceStore.Open(file);
        var scene = new Scene();
        store.AttachTo(scene);
        Play(scene, store, 120);
        scene.Quit();

        var warning = Assert.Single(Complaints(cap));
        Assert.Contains("SKINUNLOCK1, VOLUME1", warning);
        Assert.Equal((4, 0f, 0.5f), (store.GetInt("LEVEL1"), store.GetFloat("SKINUNLOCK1"), store.GetFloat("FILL1")));
        Assert.DoesNotContain("1e40", File.ReadAllText(file), StringComparison.OrdinalIgnoreCase);
        using var again = Log.Capture();
        Assert.Equal(0.5f, PreferenceStore.Open(file).GetFloat("FILL1"));
        Assert.Empty(Complaints(again));
    }

    [Fact]
    public void A_file_that_never_ends_is_damage_not_a_hang()
    {
        if (!File.Exists("/dev/zero"))
        {
            return;
        }
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        File.CreateSymbolicLink(file, "/dev/zero");
        using var cap = Log.Capture();
        var store = PreferenceStore.Open(file);
        Assert.False(store.IsReadOnly);
        Assert.Contains("larger than 16 MB", Assert.Single(Complaints(cap)));
        // The link itself must be gone from the path: a save that followed it would write into the
        // device and leave nothing to read back.
        Assert.False(File.Exists(file));
        store.SetInt("LEVEL1", 2);
        store.Save();
        store.Dispose();
        Assert.Equal(2, ReadBack(file));
    }

    [Fact]
    public void A_second_copy_of_the_game_reads_the_progress_saves_nothing_and_says_so_once()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        var first = PreferenceStore.Open(file);
        var firstScene = new Scene();
        first.AttachTo(firstScene);
        first.SetInt("LEVEL1", 5);
        firstScene.Tick(Frame);

        // Capture starts after the owner has opened the file, so it covers what is logged from the
        // second open on.
        using var cap = Log.Capture();
        var second = PreferenceStore.Open(file);
        var secondScene = new Scene();
        second.AttachTo(secondScene);
        Assert.Equal(5, second.GetInt("LEVEL1"));
        Assert.True(second.IsReadOnly);
        Assert.Contains("another copy of the game", Assert.Single(Complaints(cap)));

        // Both play on; only the owner's progress reaches the file, and the reader floods nothing.
        for (var i = 0; i < 600; i++)
        {
            first.SetInt("LEVEL1", 6);
            // The value changes each frame, which keeps the reader dirty; a store that complained
            // on each refused save would log 600 lines here.
            second.SetInt("LEVEL1", 9 + i);
            firstScene.Tick(Frame);
            secondScene.Tick(Frame);
        }
        Assert.Single(Complaints(cap));
        // Save called directly on a read-only store throws; together with the Quit after it, it
        // adds a single complaint.
        Assert.Throws<IOException>(second.Save);
        secondScene.Quit();
        Assert.Equal(2, Complaints(cap).Count());
        Assert.Contains("not saved", Complaints(cap).Last());
        Assert.Equal(6, ReadBack(file));

        // The owner quits: the next copy owns the file again and clears stale temporary files.
        File.WriteAllText(file + ".tmp", "stale");
        File.WriteAllText($"{file}.4242-0badf00d.tmp", "stale");
        // Quit lets go of the file; opening the third store before it would make that one a reader
        // too.
        firstScene.Quit();
        var third = PreferenceStore.Open(file);
        Assert.False(third.IsReadOnly);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
        third.SetInt("LEVEL1", 7);
        third.Save();
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
        third.Dispose();
        Assert.Equal(7, ReadBack(file));
    }

    /// <summary>
    /// Opens a fresh store so the value comes from disk, not from memory, and disposes it so that
    /// the next Open can own the file.
    /// </summary>
    private static int ReadBack(string file)
    {
        using var store = PreferenceStore.Open(file);
        return store.GetInt("LEVEL1");
    }

    /// <summary>
    /// The test compares these names with the first one and treats any other as the second case, so
    /// a new place needs its own branch.
    /// </summary>
    public static TheoryData<string> UnwritablePlaces => new()
    {
        "prefs.json is a folder",
        "the data folder is a file",
    };

    [Theory]
    [MemberData(nameof(UnwritablePlaces))]
    public void A_store_that_cannot_be_written_says_so_once_at_start_and_never_per_frame(string place)
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        if (place == "prefs.json is a folder")
        {
            Directory.CreateDirectory(file);
        }
        else
        {
            // An ordinary file stands where a folder is needed, so no path below it can be
            // created.
            File.WriteAllText(dir.File("data"), "");
            file = Path.Combine(dir.File("data"), "prefs.json");
        }
        using var cap = Log.Capture();
        var store = PreferenceStore.Open(file);
        var scene = new Scene();
        store.AttachTo(scene);
        Play(scene, store, 2400);

        Assert.True(store.IsReadOnly);
        Assert.Contains("saves nothing", Assert.Single(Complaints(cap)));
        scene.Quit();
        Assert.Contains("not saved", Complaints(cap).Last());
        Assert.Equal(2, Complaints(cap).Count());
    }

    [Fact]
    public void A_folder_where_the_old_temporary_file_went_is_no_obstacle()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        // The save must succeed although this exact name is taken by a folder, which cannot be
        // written as a file.
        Directory.CreateDirectory(file + ".tmp");
        using var cap = Log.Capture();
        var store = PreferenceStore.Open(file);
        store.SetInt("LEVEL1", 4);
        store.Save();
        store.Dispose();
        Assert.Equal(4, ReadBack(file));
        Assert.Empty(Complaints(cap));
    }

    [Fact]
    public void Failing_saves_log_once_then_a_line_a_minute_keep_the_values_and_recover()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        var store = PreferenceStore.Open(file);
        var scene = new Scene();
        store.AttachTo(scene);
        var attempts = 0;
        // The hook runs inside the save before the new file takes the old one's place, so throwing
        // here acts like a full disk and counts the attempts.
        store.BeforeReplace = () =>
        {
            attempts++;
            throw new IOException("No space left on device");
        };
        using var cap = Log.Capture();
        Play(scene, store, 2400);

        // 40 s of play: one error at the first failure, one attempt a second, no reminder yet.
        Assert.Contains("No space left on device", Assert.Single(Complaints(cap)));
        Assert.InRange(attempts, 40, 42);
        Assert.True(store.IsDirty);
        Assert.Equal("No space left on device", store.LastSaveError);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));

        // A further 60 s brings play to 100 s: past one reminder, not yet at a second.
        Play(scene, store, 3600);
        Assert.Equal(2, Complaints(cap).Count());
        Assert.Contains("still cannot save", Complaints(cap).Last());

        store.BeforeReplace = null;
        // One frame more than a second, so that one of the once-a-second retries falls inside it;
        // i ends at 60, the value read back below.
        Play(scene, store, 61);
        Assert.Null(store.LastSaveError);
        Assert.Contains(cap.At(LogLevel.Info), l => l.Contains("saved again"));
        scene.Quit();
        Assert.Equal(2, Complaints(cap).Count());
        Assert.Equal(60, ReadBackFrame(file));
    }

    [Fact]
    public void A_save_that_fails_at_quit_says_the_progress_is_lost()
    {
        using var dir = new TempDir();
        var store = PreferenceStore.Open(dir.File("prefs.json"));
        var scene = new Scene();
        store.AttachTo(scene);
        store.BeforeReplace = () => throw new IOException("No space left on device");
        using var cap = Log.Capture();
        // No frame runs between the change and Quit, so the save at Quit is the first and last
        // chance.
        store.SetInt("LEVEL1", 3);
        scene.Quit();
        Assert.Contains("lost", Assert.Single(Complaints(cap)));
        Assert.False(File.Exists(dir.File("prefs.json")));
    }

    private static int ReadBackFrame(string file)
    {
        using var store = PreferenceStore.Open(file);
        return store.GetInt("FRAME1");
    }

    [Fact]
    public void The_log_file_falls_back_to_standard_error_when_it_is_a_folder_or_the_disk_is_full()
    {
        using var dir = new TempDir();
        var folder = dir.File("velmora.log");
        Directory.CreateDirectory(folder);
        var told = new StringWriter();
        using (var sink = new FileLogSink(folder, fallback: told))
        {
            sink.Write(LogLevel.Error, "lost");
            Assert.False(sink.IsWriting);
        }
        Assert.Single(told.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("(it is a folder); the log goes to standard error only", told.ToString());

        if (File.Exists("/dev/full"))
        {
            told = new StringWriter();
            using var full = new FileLogSink("/dev/full", fallback: told);
            // /dev/full refuses writes with "no space left"; a hundred failed lines must produce
            // one notice, not a hundred.
            for (var i = 0; i < 100; i++)
            {
                full.Write(LogLevel.Info, "a line the disk has no room for");
            }
            Assert.False(full.IsWriting);
            Assert.Contains("No space left on device", Assert.Single(told.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
    }
}

/*
 * Checks that the preference store keeps values and their kinds on disk and survives crashes,
 * corrupt files, failed writes and concurrent use. A store loads its file when constructed and
 * saves on each change unless a batch is open. Tests therefore write through one instance and read
 * through a second one on the same path, which can only know what reached the disk. Each test gets
 * its own temporary folder, so counting the files in it is meaningful.
 */
using System.Text.Json;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Storage;

namespace Wyrm.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    private string PrefsPath => _folder.File(Preferences.FileName);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_RoundTripThroughTheFile_WithTheirKind()
    {
        // Edge values for text storage: the smallest and largest magnitudes, negative zero and the
        // non-finite values, for which JSON has no number form. 16777217 is 2^24 + 1 and already
        // rounds to 16777216 as a float.
        float[] floats = [0.1f, 1f / 3f, float.Epsilon, float.MaxValue, float.MinValue, -0f, 16777217f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        int[] ints = [int.MinValue, -1, 0, 2, int.MaxValue];
        string[] texts = ["", "1.0", "Привет, драконы!", "quote \" backslash \\ newline \n tab \t", "🐉"];

        var prefs = new Preferences(PrefsPath);
        for (var i = 0; i < floats.Length; i++)
        {
            prefs.SetFloat("f" + i, floats[i]);
        }

        for (var i = 0; i < ints.Length; i++)
        {
            prefs.SetInt("i" + i, ints[i]);
        }

        for (var i = 0; i < texts.Length; i++)
        {
            prefs.SetString("s" + i, texts[i]);
        }

        // A new instance reads only what reached the disk.
        var reloaded = new Preferences(PrefsPath);
        for (var i = 0; i < floats.Length; i++)
        {
            // Compares bits because -0f equals 0f as a number, so a lost sign would otherwise
            // pass.
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reloaded.GetFloat("f" + i)));
        }

        for (var i = 0; i < ints.Length; i++)
        {
            // The default is not among the stored values, so a missing key cannot pass as a stored
            // 0.
            Assert.Equal(ints[i], reloaded.GetInt("i" + i, 12345));
        }

        for (var i = 0; i < texts.Length; i++)
        {
            Assert.Equal(texts[i], reloaded.GetString("s" + i, "default"));
        }

        // Kinds are kept: an integer key is not a float or a text, and reading it so gives the default.
        Assert.Equal(7.5f, reloaded.GetFloat("i3", 7.5f));
        Assert.Equal("none", reloaded.GetString("i3", "none"));
        Assert.Equal(9, reloaded.GetInt("f0", 9));
        // Reading a key as the wrong kind returns the default but leaves the entry in place.
        Assert.True(reloaded.HasKey("i3"));
    }

    [Fact]
    public void MissingFile_IsAnEmptyStore_AndReadingCreatesNothing()
    {
        var prefs = new Preferences(_folder.File("sub/folder/" + Preferences.FileName));

        Assert.False(prefs.HasKey("quality"));
        Assert.Equal(2, prefs.GetInt("quality", 2));
        Assert.Equal("0.0", prefs.GetString("version", "0.0"));
        Assert.Equal(1f, prefs.GetFloat("SM_MusicVolume", 1f));
        // Constructing and reading must not create the folders; the write below has to create both
        // levels.
        Assert.False(Directory.Exists(_folder.File("sub")));

        prefs.SetInt("quality", 1);
        Assert.Equal(1, new Preferences(prefs.FilePath).GetInt("quality", 2));
    }

    [Fact]
    public void DeletesAndOverwrites_AreFlushedAtOnce()
    {
        var prefs = new Preferences(PrefsPath);
        prefs.SetString("l", "guest-17");
        prefs.SetInt("t", 1);
        // Setting a key again replaces its kind along with its value, so reading "t" as an integer
        // after the reload gives 0.
        prefs.SetString("t", "now a text");
        prefs.DeleteKey("l");

        var reloaded = new Preferences(PrefsPath);
        Assert.False(reloaded.HasKey("l"));
        Assert.Equal("now a text", reloaded.GetString("t"));
        Assert.Equal(0, reloaded.GetInt("t"));

        reloaded.DeleteAll();
        Assert.False(new Preferences(PrefsPath).HasKey("t"));
    }

    [Fact]
    public void Batch_WritesOnceAtTheEnd()
    {
        var prefs = new Preferences(PrefsPath);
        prefs.SetInt("mail_last_id_pref", 4);
        using (prefs.BeginBatch())
        {
            prefs.SetString("mail_message_pref7", "hi");
            prefs.SetInt("mail_last_id_pref", 7);
            // A second store opened inside the batch still finds the old 4, which shows that
            // neither change has been written yet. Disposing the batch writes both.
            Assert.Equal(4, new Preferences(PrefsPath).GetInt("mail_last_id_pref"));
        }

        var reloaded = new Preferences(PrefsPath);
        Assert.Equal(7, reloaded.GetInt("mail_last_id_pref"));
        Assert.Equal("hi", reloaded.GetString("mail_message_pref7"));
    }

    [Fact]
    public void CrashBeforeTheRename_LeavesTheOldContent_AndTheLeftoverIsSwept()
    {
        var prefs = new Preferences(PrefsPath);
        prefs.SetString("version", "1.0");
        prefs.SetInt("quality", 1);
        var intact = File.ReadAllBytes(PrefsPath);

        // What a kill in the middle of the next write leaves: a torn temporary file beside the real one.
        var leftover = PrefsPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        // Half of a valid file cannot parse, so loading it by mistake would lose the values
        // checked below.
        File.WriteAllBytes(leftover, intact.AsSpan(0, intact.Length / 2).ToArray());

        var reloaded = new Preferences(PrefsPath);
        Assert.Equal("1.0", reloaded.GetString("version"));
        Assert.Equal(1, reloaded.GetInt("quality"));
        Assert.False(File.Exists(leftover));
        // Only the real file may remain: constructing the store removed the leftover.
        Assert.Single(Directory.GetFiles(_folder.Path));
    }

    [Fact]
    public void ReaderDuringWrites_AlwaysSeesAWholeFile()
    {
        var prefs = new Preferences(PrefsPath);
        // The file must exist before the reader starts, since a missing file raises an IOException
        // and would count as torn.
        prefs.SetString("payload", "start");
        using var done = new CancellationTokenSource();
        var torn = 0;
        var reads = 0;
        var reader = new Thread(() =>
        {
            while (!done.IsCancellationRequested)
            {
                try
                {
                    using var document = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
                    var text = document.RootElement.GetProperty("values").GetProperty("payload").GetProperty("string").GetString()!;
                    // The letter is derived from the length, so a payload can be checked on its
                    // own: 998 characters give 998 % 26 = 10, hence 'k'. A mix of two writes would
                    // break the match.
                    if (text != "start" && text != new string((char)('a' + (text.Length % 26)), text.Length))
                    {
                        Interlocked.Increment(ref torn);
                    }
                }
                catch (Exception ex) when (ex is JsonException or IOException)
                {
                    Interlocked.Increment(ref torn);
                }

                // A plain increment is enough, because only this thread writes the counter and the
                // test reads it after Join.
                reads++;
            }
        });
        reader.Start();

        // Sizes change on every write, so an in-place rewrite would be caught half done.
        for (var n = 1; n <= 150; n++)
        {
            // Lengths rise by 997 and wrap at 20000, staying between 1 and 20000: the first is
            // 998, and the 21st drops back to 938.
            var length = (n * 997) % 20000 + 1;
            prefs.SetString("payload", new string((char)('a' + (length % 26)), length));
        }

        done.Cancel();
        reader.Join();
        // Without at least one read, the zero torn count would prove nothing.
        Assert.True(reads > 0);
        Assert.Equal(0, torn);
    }

    /// <summary>
    /// The cases are cut-off JSON, an empty file, a root that is not an object, an integer given as
    /// text, a fractional integer, a value without its kind, an unknown format number and a missing
    /// one. One bad value condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"int\":3}")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":1,\"values\":{\"quality\":{\"int\":\"two\"}}}")]
    [InlineData("{\"format\":1,\"values\":{\"quality\":{\"int\":2.5}}}")]
    [InlineData("{\"format\":1,\"values\":{\"quality\":2}}")]
    [InlineData("{\"format\":9,\"values\":{}}")]
    [InlineData("{\"values\":{}}")]
    public void CorruptFile_IsMovedAsideWithAWarning_AndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(PrefsPath, content);
        using var log = new CapturedLog();

        var prefs = new Preferences(PrefsPath);

        Assert.False(prefs.HasKey("quality"));
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, Preferences.FileName + ".corrupt-*"));
        // The suffix is a date and time such as 20240131T120000Z.
        Assert.Matches(@"\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Equal(content, File.ReadAllText(aside));
        // The bad file is moved rather than copied, so the next load will not trip over it again.
        Assert.False(File.Exists(PrefsPath));
        var warning = Assert.Single(log.Entries, e => e.Line.Contains(PrefsPath, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("[Preferences] ", warning.Line, StringComparison.Ordinal);
        Assert.Contains(aside, warning.Line, StringComparison.Ordinal);

        // New writes go to a fresh file and leave the set-aside copy alone.
        prefs.SetInt("quality", 0);
        // The stored 0 differs from the default 2, so the result must come from the new file.
        Assert.Equal(0, new Preferences(PrefsPath).GetInt("quality", 2));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void ConcurrentWriters_LoseNothing()
    {
        const int Threads = 6;
        const int KeysPerThread = 25;
        var prefs = new Preferences(PrefsPath);
        // Holds the threads until all six have arrived, so their writes overlap instead of running
        // one after another.
        using var start = new Barrier(Threads);
        var writers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var k = 0; k < KeysPerThread; k++)
            {
                // The value encodes its thread and key, such as 3007 for thread 3, key 7, so a
                // mixed-up entry is caught as well as a lost one.
                prefs.SetInt($"t{t}k{k}", t * 1000 + k);
                prefs.SetFloat("shared", k);
            }
        })).ToList();
        writers.ForEach(w => w.Start());
        writers.ForEach(w => w.Join());

        // All 150 separate keys must be on disk. Saving an older snapshot over a newer one would
        // drop some of them.
        var reloaded = new Preferences(PrefsPath);
        for (var t = 0; t < Threads; t++)
        {
            for (var k = 0; k < KeysPerThread; k++)
            {
                Assert.Equal(t * 1000 + k, reloaded.GetInt($"t{t}k{k}", -1));
            }
        }

        // Each thread writes 0 to 24 in order, so whichever thread writes last, its final value is
        // 24.
        Assert.Equal(KeysPerThread - 1, reloaded.GetFloat("shared"));
    }

    [Fact]
    public void FailedWrite_IsReported_KeptInMemory_AndSavedLater()
    {
        var prefs = new Preferences(PrefsPath);
        // A folder in the file's place makes the rename fail, as a full or read-only disk would.
        Directory.CreateDirectory(PrefsPath);
        // The store was built before the folder took its file's place, so loading succeeded and
        // only the save can fail.
        using var log = new CapturedLog();

        prefs.SetString("l", "guest-42");

        // SetString does not throw when saving fails: the value stays readable and the store is
        // marked as unsaved.
        Assert.Equal("guest-42", prefs.GetString("l"));
        Assert.True(prefs.HasUnsavedChanges);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Line.StartsWith($"[Preferences] could not save \"{PrefsPath}\"", StringComparison.Ordinal));
        // The single entry is the blocking folder itself, so the failed attempt left no temporary
        // file behind.
        Assert.Single(Directory.GetFileSystemEntries(_folder.Path));

        Directory.Delete(PrefsPath);
        // With the obstacle gone, Save alone writes the pending value, without setting it again.
        prefs.Save();

        Assert.False(prefs.HasUnsavedChanges);
        Assert.Equal("guest-42", new Preferences(PrefsPath).GetString("l"));
    }
}

/*
 * Checks that preferences kept in a JSON file survive reloading, keep their kinds apart and
 * recover from a damaged file. Each test case works on prefs.json in its own temporary directory,
 * which Dispose removes. Saving is checked by opening a second JsonFilePreferences on the same
 * path: no save call comes in between, so every change has to reach the disk by itself.
 */
using Marrowick.Engine.Host;
using Xunit;

namespace Marrowick.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own GUID and cases cannot
    /// see each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marrowick-prefs-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        // The directory is created by the first save or by the test itself, so it may not exist if
        // a case fails early.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Values_survive_a_reload_by_kind_and_deletes_stick()
    {
        // Neither the directory nor the file exists yet; the store starts empty and creates both
        // when it saves.
        var p = new JsonFilePreferences(FilePath);
        p.SetInt("Date", 20260401);
        p.SetFloat("BgmVolume", 0.25f);
        p.SetString("UpdatedAt", "2026/04/01 04:00:00");
        p.SetString("ReadNews1", "ひらがな");
        p.SetInt("Gone", 1);
        p.DeleteKey("Gone");

        var q = new JsonFilePreferences(FilePath);
        Assert.Equal(20260401, q.GetInt("Date"));
        Assert.Equal(0.25f, q.GetFloat("BgmVolume"));
        Assert.Equal("2026/04/01 04:00:00", q.GetString("UpdatedAt"));
        Assert.Equal("ひらがな", q.GetString("ReadNews1"));
        Assert.False(q.HasKey("Gone"));
        Assert.Equal(7, q.GetInt("Gone", 7));

        // A key holds one kind: reading it as another gives the default.
        Assert.Equal(0.5f, q.GetFloat("Date", 0.5f));
        // Writing the key as a float replaces the integer, so 20260401 is gone and GetInt falls
        // back to its default.
        q.SetFloat("Date", 1.5f);
        Assert.Equal(-1, q.GetInt("Date", -1));

        // A value JSON cannot hold is refused without spoiling the file.
        Assert.Throws<ArgumentOutOfRangeException>(() => q.SetFloat("SeVolume", float.NaN));
        Assert.Equal(0.25f, new JsonFilePreferences(FilePath).GetFloat("BgmVolume"));

        // Deleting everything empties the file but leaves it in place, as the directory listing
        // below shows.
        q.DeleteAll();
        Assert.False(new JsonFilePreferences(FilePath).HasKey("BgmVolume"));

        // No temporary file is left beside it.
        Assert.Equal(["prefs.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_file_saved_by_an_editor_with_a_byte_order_mark_still_reads()
    {
        Directory.CreateDirectory(_dir);
        // The encoding makes WriteAllText put the three mark bytes before the opening brace.
        File.WriteAllText(FilePath, "{ \"ints\": { \"Date\": 20260401 } }", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Equal(20260401, new JsonFilePreferences(FilePath).GetInt("Date"));
        Assert.False(File.Exists(FilePath + ".corrupt"));
    }

    /// <summary>
    /// The cases are JSON cut off midway, a root that is not an object, a value of the wrong type
    /// and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"a\": 1 ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"ints\": { \"a\": \"text\" } }")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_preferences_start_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var logged = new List<LogEntry>();
        var path = FilePath;
        // The log is shared by the whole process and other test classes may run at the same time,
        // so lines are matched by this case's unique path.
        using (Log.Subscribe(e =>
               {
                   if (e.Message.Contains(path))
                   {
                       logged.Add(e);
                   }
               }))
        {
            var p = new JsonFilePreferences(FilePath);
            Assert.False(p.HasKey("a"));
            // Saving after the recovery writes a new file and must leave the copy that was moved
            // aside untouched.
            p.SetInt("a", 2);
        }

        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        Assert.Equal(2, new JsonFilePreferences(FilePath).GetInt("a"));
        Assert.Equal(LogLevel.Warning, Assert.Single(logged).Level);
    }
}

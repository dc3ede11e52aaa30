using Microsoft.Data.Sqlite;

namespace Tideworks.Engine.Tests.Prefs;

/// <summary>
/// Values a hand-edited or damaged store can hold where a 32-bit integer belongs, and reads that fail: no read
/// throws, each gives the documented value, and a warning names the key once.
/// </summary>
public sealed class DamagedValueTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Rebuilds the table without its type rules, as a database editor does, and stores <paramref name="sqlValue"/>
    /// (an SQL literal) under <paramref name="key"/>. The markers stay, so the file is still our store.
    /// </summary>
    private void HandEdit(string key, string sqlValue)
    {
        using (var prefs = SqlitePreferences.Open(_folder.Path, null, TempFolder.Clock))
        {
            prefs.SetInt("arrow", 1);
        }
        using var connection = new SqliteConnection($"Data Source={_folder.Store};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText =
            "CREATE TABLE loose (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID;" +
            "INSERT INTO loose SELECT key, value FROM prefs;" +
            "DROP TABLE prefs;" +
            "ALTER TABLE loose RENAME TO prefs;" +
            $"INSERT OR REPLACE INTO prefs VALUES ('{key}', {sqlValue});";
        command.ExecuteNonQuery();
    }

    [Theory]
    [InlineData("5000000000", 2147483647, "holds 5000000000, not a 32-bit integer; it reads as 2147483647.")]
    [InlineData("-5000000000", -2147483648, "holds -5000000000, not a 32-bit integer; it reads as -2147483648.")]
    [InlineData("9223372036854775807", 2147483647, "holds 9223372036854775807, not a 32-bit integer; it reads as 2147483647.")]
    [InlineData("NULL", 0, "holds NULL, not a 32-bit integer; it reads as 0.")]
    [InlineData("2.75", 2, "holds the real number 2.75, not a 32-bit integer; it reads as 2.")]
    [InlineData("-2.75", -2, "holds the real number -2.75, not a 32-bit integer; it reads as -2.")]
    [InlineData("7.0", 7, "holds the real number 7, not a 32-bit integer; it reads as 7.")]
    [InlineData("1e300", 2147483647, "holds the real number 1E+300, not a 32-bit integer; it reads as 2147483647.")]
    [InlineData("9e999", 2147483647, "holds the real number Infinity, not a 32-bit integer; it reads as 2147483647.")]
    [InlineData("'12'", 12, "holds the text \"12\", not a 32-bit integer; it reads as 12.")]
    [InlineData("' -7 '", -7, "holds the text \" -7 \", not a 32-bit integer; it reads as -7.")]
    [InlineData("'3.9'", 3, "holds the text \"3.9\", not a 32-bit integer; it reads as 3.")]
    [InlineData("'99999999999999999999'", 2147483647, "holds the text \"99999999999999999999\", not a 32-bit integer; it reads as 2147483647.")]
    [InlineData("'lots'", 0, "holds the text \"lots\", not a 32-bit integer; it reads as 0.")]
    [InlineData("'NaN'", 0, "holds the text \"NaN\", not a 32-bit integer; it reads as 0.")]
    [InlineData("''", 0, "holds the text \"\", not a 32-bit integer; it reads as 0.")]
    [InlineData("x'00ff10'", 0, "holds 3 bytes of binary data, not a 32-bit integer; it reads as 0.")]
    public void An_odd_stored_value_reads_as_documented_and_is_named_once(string sqlValue, int reads, string says)
    {
        HandEdit("BOXRESOURCE", sqlValue);
        var log = new DebugLog();
        using (var prefs = SqlitePreferences.Open(_folder.Path, log, TempFolder.Clock))
        {
            Assert.Null(prefs.RecoveredFrom);
            Assert.Equal(reads, prefs.GetInt("BOXRESOURCE"));
            Assert.Equal(reads, prefs.GetInt("BOXRESOURCE"));
            Assert.True(prefs.HasKey("BOXRESOURCE"));
            Assert.Equal(1, prefs.GetInt("arrow"));

            var warning = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Equal($"Preferences: 'BOXRESOURCE' in '{_folder.Store}' {says}", warning.Text);

            // The game's next save puts a proper number there.
            prefs.SetInt("BOXRESOURCE", reads == int.MaxValue ? 5 : reads + 1);
        }
        var later = new DebugLog();
        using var reopened = SqlitePreferences.Open(_folder.Path, later, TempFolder.Clock);
        Assert.Equal(reads == int.MaxValue ? 5 : reads + 1, reopened.GetInt("BOXRESOURCE"));
        Assert.Empty(later.Entries);
    }

    [Fact]
    public void Long_text_is_cut_short_in_the_warning()
    {
        HandEdit("arrow", "'" + new string('x', 500) + "'");
        var log = new DebugLog();
        using var prefs = SqlitePreferences.Open(_folder.Path, log, TempFolder.Clock);
        Assert.Equal(0, prefs.GetInt("arrow"));
        Assert.Contains($"holds the text \"{new string('x', 40)}...\", not", Assert.Single(log.Lines));
    }

    /// <summary>Reads that fail (made to fail here: a lock held for too long or a disk error mid-session cannot be staged for real).</summary>
    [Theory]
    [InlineData(5, "another program has the file locked (a second Tideworks?)")]
    [InlineData(266, "the disk reported an input/output error")] // SQLITE_IOERR_READ
    [InlineData(11, "the file is damaged")]
    public void A_key_whose_read_failed_is_not_written_over_this_session(int failure, string reason)
    {
        using (var prefs = SqlitePreferences.Open(_folder.Path, null, TempFolder.Clock))
        {
            prefs.SetInt("BOXRESOURCE", 57);
            prefs.SetInt("HarbourGate", 2);
            prefs.SetInt("arrow", 1);
        }

        bool failing = true;
        var log = new DebugLog();
        var options = new StoreOptions { ReadResult = key => failing && key is "BOXRESOURCE" or "HarbourGate" ? failure : 0 };
        using (var prefs = SqlitePreferences.Open(_folder.Path, log, TempFolder.Clock, options))
        {
            // What the game reads at start: 0 for both.
            Assert.Equal(0, prefs.GetInt("BOXRESOURCE"));
            Assert.False(prefs.HasKey("HarbourGate"));
            Assert.Equal(1, prefs.GetInt("arrow"));

            // The game works on from 0: a piece picked up, an area it takes for new.
            prefs.SetInt("BOXRESOURCE", 1);
            prefs.SetInt("HarbourGate", 1);
            prefs.SetInt("arrow", 0);

            // The session sees what it saved, even once the file can be read again.
            failing = false;
            Assert.Equal(1, prefs.GetInt("BOXRESOURCE"));
            Assert.Equal(1, prefs.GetInt("HarbourGate"));
            prefs.SetInt("BOXRESOURCE", 2);
            Assert.Equal(2, prefs.GetInt("BOXRESOURCE"));
            Assert.Equal(0, prefs.GetInt("arrow"));

            Assert.Equal(new[]
            {
                $"Preferences: could not read 'BOXRESOURCE' from '{_folder.Store}' ({reason}); it reads as 0, and this session will not save over what the file holds under it.",
                $"Preferences: could not read 'HarbourGate' from '{_folder.Store}' ({reason}); it reads as 0, and this session will not save over what the file holds under it.",
            }, log.Lines);
        }

        using var reopened = SqlitePreferences.Open(_folder.Path, null, TempFolder.Clock);
        Assert.Equal(57, reopened.GetInt("BOXRESOURCE"));
        Assert.Equal(2, reopened.GetInt("HarbourGate"));
        Assert.Equal(0, reopened.GetInt("arrow")); // read fine, so written
    }

    [Fact]
    public void A_level_pass_frees_the_unread_game_keys_but_not_an_unread_setting()
    {
        using (var prefs = SqlitePreferences.Open(_folder.Path, null, TempFolder.Clock))
        {
            prefs.SetInt("BOXRESOURCE", 57);
            prefs.SetInt("settings.window.width", 1600);
        }
        var options = new StoreOptions { ReadResult = key => key is "BOXRESOURCE" or "settings.window.width" ? 5 : 0 };
        using (var prefs = SqlitePreferences.Open(_folder.Path, null, TempFolder.Clock, options))
        {
            Assert.Equal(0, prefs.GetInt("BOXRESOURCE"));
            Assert.Equal(0, prefs.GetInt("settings.window.width"));

            // The pass wipes the game's keys on purpose; what the game saves after it starts from nothing.
            prefs.DeleteAllThenSet("frompasslevel", 1);
            prefs.SetInt("BOXRESOURCE", 3);
            prefs.SetInt("settings.window.width", 800);
        }
        using var reopened = SqlitePreferences.Open(_folder.Path, null, TempFolder.Clock);
        Assert.Equal(3, reopened.GetInt("BOXRESOURCE"));
        Assert.Equal(1600, reopened.GetInt("settings.window.width"));
        Assert.Equal(1, reopened.GetInt("frompasslevel"));
    }
}

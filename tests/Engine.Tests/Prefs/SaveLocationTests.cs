/*
 * Checks how SaveLocation.Resolve picks the save folder: an explicit override first, then
 * "tideworks" under XDG_DATA_HOME, then ".local/share/tideworks" under HOME, and a
 * SaveLocationException when none will do. The environment is passed in as a lookup function, so
 * Env can supply made-up variables and leave the process's own alone. Under builds paths inside a
 * temporary folder, which lets a test assert both what was created and what was not. Unusable
 * folders are staged by putting a plain file in the way.
 */
namespace Tideworks.Engine.Tests.Prefs;

public sealed class SaveLocationTests : IDisposable
{
    private readonly TempFolder _root = new();

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// Null stands for an unset variable and "" for one that is set but empty; any other name looks
    /// unset.
    /// </summary>
    private static Func<string, string?> Env(string? xdgDataHome, string? home) => name => name switch
    {
        "XDG_DATA_HOME" => xdgDataHome,
        "HOME" => home,
        _ => null,
    };

    private string Under(params string[] parts) => Path.Combine(_root.Path, Path.Combine(parts));

    [Fact]
    public void The_override_wins_and_is_created()
    {
        string wanted = Under("custom", "saves");
        string folder = SaveLocation.Resolve(wanted, Env(Under("xdg"), Under("home")));

        Assert.Equal(wanted, folder);
        Assert.True(Directory.Exists(wanted));
        Assert.False(Directory.Exists(Under("xdg")));
        Assert.False(Directory.Exists(Under("home")));
    }

    [Fact]
    public void The_override_is_returned_without_a_trailing_separator()
    {
        string wanted = Under("saves");
        Assert.Equal(wanted, SaveLocation.Resolve(wanted + Path.DirectorySeparatorChar, Env(null, null)));
    }

    [Fact]
    public void XDG_DATA_HOME_comes_before_HOME()
    {
        string folder = SaveLocation.Resolve(null, Env(Under("xdg"), Under("home")));

        Assert.Equal(Under("xdg", "tideworks"), folder);
        Assert.True(Directory.Exists(folder));
        Assert.False(Directory.Exists(Under("home")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/data")]
    public void HOME_is_the_fallback_when_XDG_DATA_HOME_is_unset_empty_or_relative(string? xdg)
    {
        // A relative path would depend on the directory the game was started from, so it is passed
        // over just like an unset variable.
        string folder = SaveLocation.Resolve(null, Env(xdg, Under("home")));

        Assert.Equal(Under("home", ".local", "share", "tideworks"), folder);
        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void Without_any_location_the_message_asks_for_save_dir()
    {
        // An empty HOME counts as no location. No folder was ever chosen, hence the null Path.
        var e = Assert.Throws<SaveLocationException>(() => SaveLocation.Resolve(null, Env(null, "")));
        Assert.Null(e.Path);
        Assert.Contains("--save-dir", e.Message);
    }

    [Fact]
    public void An_empty_override_is_refused()
    {
        // Blanks alone count as empty. HOME is usable here, so the exception shows that a blank
        // override, unlike a null one, does not fall through to it.
        var e = Assert.Throws<SaveLocationException>(() => SaveLocation.Resolve("  ", Env(null, Under("home"))));
        Assert.Contains("--save-dir", e.Message);
        Assert.False(Directory.Exists(Under("home")));
    }

    [Theory]
    [InlineData("")]          // the folder itself is a file
    [InlineData("saves")]     // its parent is a file
    [InlineData("a/b/saves")] // a file further up
    public void A_folder_that_cannot_be_created_is_named_with_the_reason(string below)
    {
        string blocker = Under("blocker");
        File.WriteAllText(blocker, "not a folder");
        string wanted = below.Length == 0 ? blocker : Path.Combine(blocker, below);

        var e = Assert.Throws<SaveLocationException>(() => SaveLocation.Resolve(wanted, Env(null, null)));

        // The exception carries the folder asked for, not the file in the way: for "a/b/saves"
        // that is the full path below the blocker.
        Assert.Equal(wanted, e.Path);
        Assert.Contains($"'{wanted}'", e.Message);
        Assert.Contains("is a file, not a folder", e.Message);
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_bad_XDG_DATA_HOME_is_named_too()
    {
        string blocker = Under("blocker");
        File.WriteAllText(blocker, "not a folder");

        var e = Assert.Throws<SaveLocationException>(() => SaveLocation.Resolve(null, Env(blocker, Under("home"))));

        // An absolute but unusable XDG_DATA_HOME is an error, not a reason to try HOME, where the
        // player's saves would seem to be missing.
        Assert.Equal(Path.Combine(blocker, "tideworks"), e.Path);
        Assert.False(Directory.Exists(Under("home")));
    }

    [Fact]
    public void Opening_a_store_in_an_unusable_folder_gives_the_same_exception()
    {
        string blocker = Under("blocker");
        File.WriteAllText(blocker, "not a folder");

        // The path goes straight to Open, so a caller can handle a bad folder with the same catch
        // in both places.
        var e = Assert.Throws<SaveLocationException>(() => SqlitePreferences.Open(blocker, null, TempFolder.Clock));
        Assert.Equal(blocker, e.Path);
    }

    [Fact]
    public void Resolving_leaves_no_probe_file_behind()
    {
        string folder = SaveLocation.Resolve(Under("saves"), Env(null, null));
        // The listing covers files and subfolders, so anything Resolve writes to try out the
        // folder must be gone when it returns.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }
}

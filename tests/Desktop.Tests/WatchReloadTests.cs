/*
 * Drives LiveReload against a private copy of the game's content while a GameSession runs. A test
 * edits a file in the copy, queues its relative path in FakeWatcher, and calls Poll, which takes
 * the change and either restarts the level (true) or keeps the running scene (false), listing what
 * is wrong in Faults. The queue stands in for file system events, so nothing depends on their
 * timing; the edit must be on disk before Poll is called. One further test covers how the source
 * content folder is located.
 */
using System.Numerics;
using Tideworks.Desktop.Hosting;
using Tideworks.Engine;

namespace Tideworks.Desktop.Tests;

/// <summary>Live reload on a content copy with the file watcher injected: the test says which file changed.</summary>
[Collection(GameStateCollection.Name)]
public class WatchReloadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder and can damage its
    /// content freely.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tideworks-watch-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private sealed class FakeWatcher : IContentWatcher
    {
        /// <summary>
        /// Paths are relative to the content root and use forward slashes, the form in which faults
        /// name files too.
        /// </summary>
        public readonly Queue<string> Changed = new();
        /// <summary>
        /// Answers at once, with false when the queue is empty, so Poll never waits.
        /// </summary>
        public bool TryTake(out string relativePath) => Changed.TryDequeue(out relativePath!);
        public void Dispose() { }
    }

    [Fact]
    public void A_changed_level_file_shows_its_fault_while_the_level_plays_on_then_the_fix_restarts_it_with_the_save_and_camera()
    {
        string root = Path.Combine(_dir, "content");
        RecordReplayTests.CopyTree(Path.Combine(AppContext.BaseDirectory, "Content"), root);
        string levelFile = Path.Combine(root, "levels", "harbour_isle.level.json");
        // Both edits below start from this text, so the second one also undoes the first.
        string original = File.ReadAllText(levelFile);

        var prefs = new MemoryPreferences();
        var services = new EngineServices { Preferences = prefs, Input = new ScriptedInput() };
        var session = new GameSession(ContentLevels.Open(root), services, null);
        var first = session.Load(0);
        // Half a second of play, so the reload meets a level that is under way.
        for (int i = 0; i < 30; i++) session.Step(1f / 60f);
        var watcher = new FakeWatcher();
        var reload = new LiveReload(root, watcher, session);

        // Nothing changed, or only an editor's scratch file: nothing happens.
        Assert.False(reload.Poll());
        watcher.Changed.Enqueue("levels/.harbour_isle.level.json.swp");
        Assert.False(reload.Poll());
        Assert.Same(first, session.Scene);

        // A broken level: the fault names the file and line; the running level is kept and steps on.
        File.WriteAllText(levelFile, original.Replace("\"type\": \"GameManager\"", "\"type\": \"GameManagr\"", StringComparison.Ordinal));
        watcher.Changed.Enqueue("levels/harbour_isle.level.json");
        Assert.False(reload.Poll());
        Assert.Same(first, session.Scene);
        // Exactly one fault may mention the bad name; a second report of the same mistake would
        // fail here.
        var fault = Assert.Single(reload.Faults, f => f.Contains("GameManagr", StringComparison.Ordinal));
        Assert.Matches(@"^levels/harbour_isle\.level\.json:\d+: ", fault);
        session.Step(1f / 60f);
        Assert.Same(first, session.Scene);

        // The fix, with a change that shows: the level's name. The save and the camera's place are kept.
        prefs.SetInt("BOXPRODUCT", 4);
        var camera = MainCamera(first);
        // A place set by hand, so finding it again after the reload means it was carried over and
        // not read from the level file.
        camera.Transform.Position = new Vector3(3f, 21f, -7f);
        File.WriteAllText(levelFile, original.Replace("\"name\": \"Harbour Isle\"", "\"name\": \"Harbour Isle Reloaded\"", StringComparison.Ordinal));
        watcher.Changed.Enqueue("levels/harbour_isle.level.json");
        // The same session now holds a new scene, so objects taken from first, such as camera,
        // belong to the old one and must be looked up again.
        Assert.True(reload.Poll());
        Assert.Empty(reload.Faults);
        Assert.NotSame(first, session.Scene);
        Assert.Equal("Harbour Isle Reloaded", session.Scene!.Name);
        Assert.Equal(new Vector3(3f, 21f, -7f), MainCamera(session.Scene).Transform.Position);
        Assert.Same(prefs, session.Services.Preferences);
        Assert.Equal(4, prefs.GetInt("BOXPRODUCT"));
        // The failed attempt is not counted, only the one that restarted the level.
        Assert.Equal(1, reload.Reloads);
    }

    [Fact]
    public void A_template_with_a_json_fault_is_reported_with_its_line()
    {
        string root = Path.Combine(_dir, "content");
        RecordReplayTests.CopyTree(Path.Combine(AppContext.BaseDirectory, "Content"), root);
        var services = new EngineServices { Preferences = new MemoryPreferences(), Input = new ScriptedInput() };
        var session = new GameSession(ContentLevels.Open(root), services, null);
        var first = session.Load(0);
        var watcher = new FakeWatcher();
        var reload = new LiveReload(root, watcher, session);

        // Which template comes first does not matter, as the whole text is replaced.
        string template = Directory.GetFiles(Path.Combine(root, "templates"), "*.json")[0];
        // The text stops inside an open object and array, so it fails as JSON before its content
        // can be considered.
        File.WriteAllText(template, "{\n  \"name\": \"Broken\",\n  \"components\": [ {\n");
        // On Windows the relative path has backslashes, while the watcher's paths use forward
        // slashes.
        watcher.Changed.Enqueue(Path.GetRelativePath(root, template).Replace('\\', '/'));
        Assert.False(reload.Poll());
        Assert.Same(first, session.Scene);
        Assert.Contains(reload.Faults, f => f.StartsWith($"templates/{Path.GetFileName(template)}:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The search starts at the test program's folder and goes up, so this passes only when run
    /// from inside a checkout. The temporary folder has no such content above it and must give
    /// null.
    /// </summary>
    [Fact]
    public void The_source_content_folder_is_found_above_the_program_in_a_checkout()
    {
        string? found = LiveReload.SourceContentFolder(AppContext.BaseDirectory);
        Assert.NotNull(found);
        Assert.True(File.Exists(Path.Combine(found!, "build.json")));
        Assert.EndsWith(Path.Combine("src", "Game", "Content"), found);
        Assert.Null(LiveReload.SourceContentFolder(_dir));
    }

    /// <summary>
    /// Returns the first active camera marked as main. It throws instead of returning null, so a
    /// level without one fails with a clear message.
    /// </summary>
    private static Camera MainCamera(Scene scene)
    {
        foreach (var c in scene.FindAll<Camera>()) if (c.isMain && c.SceneObject.ActiveInHierarchy) return c;
        throw new Xunit.Sdk.XunitException("no main camera");
    }
}

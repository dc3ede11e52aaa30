/*
 * Checks that a recorded game run plays back to the same end state. A run is driven in this
 * process or through the command line, its inputs and frame times go to a recording, the launcher
 * replays that recording headless, and the fingerprints of the two end states are compared as
 * text. Other tests edit, cut or corrupt a recording and look at the exit code and message. The
 * game keeps its managers in static instances, so in-process runs must unload their scene before
 * the next run starts. The last class avoids that by starting the program as separate processes.
 */
using System.Numerics;
using Tideworks.Desktop.App;
using Tideworks.Desktop.Cli;
using Tideworks.Desktop.Hosting;
using Tideworks.Engine;

namespace Tideworks.Desktop.Tests;

/// <summary>Runs recorded in this process with seeded random input and frame times, replayed headless through the launcher.</summary>
[Collection(GameStateCollection.Name)]
public class RecordReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case works in a
    /// temporary folder of its own and file names such as run.twrec cannot clash.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tideworks-replay-").FullName;
    private static string Shipped => Path.Combine(AppContext.BaseDirectory, "Content");
    /// <summary>
    /// Computed on first use and then shared by the cases of this class, which hold the shipped
    /// content unchanged. A test that needs other content must change a copy, or this value would
    /// no longer match.
    /// </summary>
    private static readonly Lazy<string> ShippedHash = new(() => RecordFormat.ContentHash(Shipped));

    /// <summary>
    /// The delete is recursive and needs the readers and writers of the test to be closed by now,
    /// since an open file can block it on Windows.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Runs the launcher inside the test process, so it sees the same static game managers as
    /// RecordRun. That is why runs here unload their scene when they end.
    /// </summary>
    private static (int Code, string Out, string Err) Launch(string contentRoot, params string[] args) =>
        InProcessLaunch.Run(contentRoot, args);

    /// <summary>
    /// Plays <paramref name="level"/> for <paramref name="seconds"/> of frame time with a random stick that
    /// changes every few frames, random taps on the screen and random key presses, at frame times between
    /// 1/144 s and 1/20 s, all from <paramref name="seed"/>; records it and returns the end state.
    /// </summary>
    private static string RecordRun(string file, int level, int seed, float seconds, IPreferences? save = null, Action<long, ScriptedInput>? script = null, bool dev = false)
    {
        // A level an earlier test left loaded would keep its singletons from this run's level.
        if (Game.GameManager.Instance is { } stale) stale.Scene.Unload();
        if (Game.HotkeyManager.Instance is { } staleKeys) staleKeys.Scene.Unload();
        // A save passed in is both copied into the header and played on. Without one the run
        // starts from empty preferences, which the huge-count case relies on.
        var prefs = save ?? new MemoryPreferences();
        var input = new ScriptedInput();
        var services = new EngineServices { Preferences = prefs, Input = input, ScreenWidth = 1280, ScreenHeight = 720, DevTools = dev };
        var levels = ContentLevels.Open(Shipped);
        var session = new GameSession(levels, services, null);
        // Built before the level loads, so SaveCopy.Read takes the save as it stood at the start.
        // Read after play, it could hold values the run itself wrote, and a replay would start
        // from the wrong save.
        var header = new RecordingHeader(CommandLine.Version, ShippedHash.Value, RecordFormat.RuntimeIdentity,
            RecordFormat.ProcessorIdentity, level, null, SaveCopy.Read(prefs), dev);
        var random = new Random(seed);
        using (var recorder = RecordWriter.Create(file, header))
        {
            // Attached before Load, so the recorder is in place for the opening level load as well
            // as for the steps.
            session.Recorder = recorder;
            session.Load(level);
            float t = 0f;
            // Stops at the first frame whose summed time reaches the limit. Since a frame is
            // shorter than 0.05 s, the run overshoots by less than that.
            for (long frame = 0; t < seconds; frame++)
            {
                // Runs before the step, so a key the script presses for frame 60 is there when
                // frame 60 is stepped.
                script?.Invoke(frame, input);
                // The stick changes in about one frame in eight and holds its value in between.
                // The draws happen in a fixed order, so adding or moving a random call changes the
                // whole run that a seed gives.
                if (random.Next(8) == 0)
                {
                    var stick = new Vector2(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
                    // The draw covers a square, whose corners lie outside the unit circle. For
                    // example (1, 1) has length 1.41 and becomes (0.71, 0.71), while shorter
                    // vectors keep their length.
                    if (stick.LengthSquared() > 1f) stick = Vector2.Normalize(stick);
                    input.SetAxes(stick.X, stick.Y);
                }
                bool tap = random.Next(90) == 0;
                // Pressed and down are both rewritten each frame, so a tap lasts exactly one
                // frame.
                input.PointerPressedThisFrame = tap;
                input.PointerDown = tap;
                input.PointerReleasedThisFrame = false;
                if (tap) input.PointerPosition = new Vector2(random.Next(1280), random.Next(720));
                if (random.Next(200) == 0) input.Press(Key.Space);
                // NextSingle lies in [0, 1), so the step runs from 1/144 s (0.0069) to just under
                // 1/20 s (0.05), with a mean near 0.0285 s. A 180 s run is therefore about 6300
                // frames.
                float dt = 1f / 144f + random.NextSingle() * (1f / 20f - 1f / 144f);
                session.Step(dt);
                input.EndFrame();
                t += dt;
            }
            // Detached first, so the session does not keep a writer that the end of the using
            // block closes. The file has to be closed before a caller replays it as a finished
            // recording.
            session.Recorder = null;
        }
        // Taken while the scene is still loaded, since the description is made from the live scene
        // together with the save.
        string state = ReplayState.Fingerprint(ReplayState.Describe(session.Scene!, prefs));
        // The level's singletons (game manager, hotkeys) go with it, as at the end of a program run.
        session.Scene!.Unload();
        return state;
    }

    /// <summary>
    /// Finds the line by its prefix wherever it stands in the output and returns the fingerprint
    /// after it. Trim also drops the carriage return that splitting on a line feed leaves on
    /// Windows. Without such a line the test fails and shows the whole output.
    /// </summary>
    private static string StateLine(string output)
    {
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("replay state ", StringComparison.Ordinal)) return line["replay state ".Length..].Trim();
        throw new Xunit.Sdk.XunitException($"no state line in: {output}");
    }

    /// <summary>
    /// A delegate of its own because the record is passed by ref: the edit has to change the very
    /// record that Copy writes next.
    /// </summary>
    private delegate void FrameEdit(long index, ref FrameRecord f);

    /// <summary>Copies a recording, letting <paramref name="frame"/> change frame records and <paramref name="header"/> the header.</summary>
    private static void Copy(string from, string to, Func<RecordingHeader, RecordingHeader>? header = null, FrameEdit? frame = null)
    {
        using var reader = ReplayReader.Open(from);
        using var writer = RecordWriter.Create(to, header?.Invoke(reader.Header) ?? reader.Header);
        while (true)
        {
            switch (reader.Next())
            {
                case ReplayItem.Frame:
                    var f = reader.Frame;
                    // The edit gets a key array of its own, so changing a key in place does not
                    // reach into the array the reader handed out.
                    f.Keys = (Key[])f.Keys.Clone();
                    // The index is the reader's count after Next has returned this frame. It is
                    // the numbering the messages use: the bad-frame case edits index 3 and expects
                    // "frame 3".
                    frame?.Invoke(reader.FramesRead, ref f);
                    writer.WriteFrame(f);
                    break;
                case ReplayItem.Load:
                    // Level loads are copied in their place between the frames, with the flag that
                    // tells host loads from others, so the copy differs from its source only by
                    // the edits.
                    writer.SceneLoad(reader.Load.Index, reader.Load.ByHost);
                    break;
                // Anything but a frame or a load ends the copy, and leaving the method closes the
                // new file.
                default:
                    return;
            }
        }
    }

    /// <summary>
    /// Three minutes on each level leave time for a small difference to grow into another
    /// fingerprint. The exit code is checked first, with the error text as the failure message.
    /// </summary>
    [Theory]
    [InlineData(0, 11)]
    [InlineData(1, 12)]
    [InlineData(2, 13)]
    public void A_recorded_run_of_each_level_replays_headless_to_the_same_state_to_the_bit(int level, int seed)
    {
        string file = Path.Combine(_dir, $"level{level}.twrec");
        string recorded = RecordRun(file, level, seed, 180f);

        var (code, output, err) = Launch(Shipped, "--replay", file, "--headless");
        Assert.True(code == 0, err);
        Assert.DoesNotContain("went its own way", err);
        Assert.Equal(recorded, StateLine(output));
        // The line feed put in front lets the pattern demand a line start even on the first line.
        // The time may read 180.00 to 189.99, which leaves room for the overshoot of the last
        // frame.
        Assert.Matches($@"\nlevel {level} \(.+\): 18\d\.\d\d s game time, \d+ frames, \d+ physics steps, \d+ live objects, \d+ bodies, [\d.]+ s wall", "\n" + output);
    }

    [Fact]
    public void A_replay_starts_from_the_recorded_save_and_changing_one_input_record_changes_the_end_state()
    {
        var save = new MemoryPreferences();
        // A value the replay can know only from the recording, since the command line names no
        // save.
        save.SetInt("BOXPRODUCT", 9);
        string file = Path.Combine(_dir, "run.twrec");
        string recorded = RecordRun(file, 0, 21, 40f, save);
        var (code, output, err) = Launch(Shipped, "--replay", file, "--headless");
        Assert.True(code == 0, err);
        Assert.Equal(recorded, StateLine(output));

        // Frame 1000 (some 28 s in) with its stick pushed the other way: the player ends elsewhere.
        string changed = Path.Combine(_dir, "changed.twrec");
        Copy(file, changed, frame: (long i, ref FrameRecord f) =>
        {
            // At a mean of 0.0285 s a 40 s run has about 1400 frames, so index 1000 falls inside
            // it. In a much shorter run the edit would never apply and the copy would replay to
            // the same state.
            if (i != 1000) return;
            f.Horizontal = f.Horizontal > 0 ? -1f : 1f;
            f.Vertical = 0f;
        });
        (code, output, err) = Launch(Shipped, "--replay", changed, "--headless");
        Assert.True(code == 0, err);
        Assert.True(recorded != StateLine(output), output + err);
    }

    [Fact]
    public void A_level_the_game_loads_during_a_frame_is_replayed_with_the_developer_tools_the_run_had()
    {
        string file = Path.Combine(_dir, "next.twrec");
        // The developer hotkey N loads the next level in the frame it is pressed.
        string recorded = RecordRun(file, 0, 51, 8f, script: (frame, input) => { if (frame == 60) input.Press(Key.N); }, dev: true);
        var (code, output, err) = Launch(Shipped, "--replay", file, "--headless");
        Assert.True(code == 0, err);
        Assert.True(!err.Contains("went its own way", StringComparison.Ordinal), err);
        Assert.Equal(recorded, StateLine(output));
        // The run began on level 0, so a summary naming level 1 shows that the load in mid-run was
        // replayed too.
        Assert.Matches(@"\nlevel 1 \(", "\n" + output);
    }

    [Fact]
    public void A_recording_from_another_version_or_other_content_is_refused_unless_replayed_anyway()
    {
        string file = Path.Combine(_dir, "run.twrec");
        RecordRun(file, 0, 31, 3f);

        string other = Path.Combine(_dir, "other-version.twrec");
        Copy(file, other, header: h => h with { ProgramVersion = "0.0.1 (abcdef0)" });
        var (code, _, err) = Launch(Shipped, "--replay", other, "--headless");
        Assert.Equal(Launcher.Failure, code);
        Assert.Contains("refusing to replay: it was recorded by tideworks 0.0.1 (abcdef0)", err);
        (code, _, err) = Launch(Shipped, "--replay", other, "--headless", "--replay-anyway");
        Assert.True(code == 0, err);
        Assert.Contains("replaying anyway", err);

        // One level file of a content copy changed by a space.
        string copy = Path.Combine(_dir, "content");
        // The whole tree is copied because the shipped folder is shared with other tests and must
        // keep its hash.
        CopyTree(Shipped, copy);
        string levelFile = Path.Combine(copy, "levels", "harbour_isle.level.json");
        // JSON allows white space after its last value, so the level still parses while the bytes
        // of the file, and with them the content hash, change.
        File.AppendAllText(levelFile, " ");
        (code, _, err) = Launch(Shipped, "--replay", file, "--headless", "--content", copy);
        Assert.Equal(Launcher.Failure, code);
        Assert.Contains("recorded on other content", err);
    }

    /// <summary>
    /// Creates each file's folder from its relative path, so empty folders are not carried over.
    /// File.Copy refuses to overwrite, so the target should be a new folder.
    /// </summary>
    internal static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    [Theory]
    [InlineData("header", "is truncated: it stops inside its header")]
    [InlineData("frame", "is truncated: the recording stops inside frame")]
    [InlineData("no-end", "with no end record")]
    [InlineData("garbage", "is not a Tideworks recording")]
    [InlineData("empty", "is not a Tideworks recording")]
    [InlineData("bad-frame", "is not a sound recording: frame 3 has a time step of")]
    [InlineData("huge-count", "is not a sound recording: the save holds")]
    [InlineData("missing", "cannot read the recording")]
    public void Bad_and_truncated_recordings_get_a_plain_message_and_exit_2(string kind, string message)
    {
        string file = Path.Combine(_dir, "run.twrec");
        // A 1 s run has at least 20 frames, as each is shorter than 0.05 s, so the cuts and the
        // edit at frame 3 below have frames to work on.
        RecordRun(file, 0, 41, 1f);
        byte[] bytes = File.ReadAllBytes(file);
        string bad = Path.Combine(_dir, "bad.twrec");
        int headerEnd = HeaderLength(file);
        switch (kind)
        {
            case "header": File.WriteAllBytes(bad, bytes[..(headerEnd - 3)]); break;
            // Leaves the header, 6 bytes, the fixed bytes of two frames and 7 more, so the data
            // ends part way through a frame record.
            case "frame": File.WriteAllBytes(bad, bytes[..(headerEnd + 6 + RecordFormat.FrameFixedBytes * 2 + 7)]); break;
            case "no-end": File.WriteAllBytes(bad, bytes[..^9]); break;
            // Draws 500 bytes, repeats allowed, from the 256 possible values. The fixed seed gives
            // the same bytes on each run.
            case "garbage": File.WriteAllBytes(bad, new Random(5).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 500)); break;
            case "empty": File.WriteAllBytes(bad, Array.Empty<byte>()); break;
            case "bad-frame":
                // The copy is complete in form, with its header, frames and end. The time step
                // that is not a number is its one defect, so the refusal has to come from checking
                // the value.
                Copy(file, bad, frame: (long i, ref FrameRecord f) => { if (i == 3) f.Dt = float.NaN; });
                break;
            case "huge-count":
                {
                    // The save's key count sits just before the save's keys: an empty save ends the header with it.
                    var b = (byte[])bytes.Clone();
                    // Claims 2,147,483,647 entries where none follow. The reader has to reject the
                    // number itself, before it tries to make room for or read that many.
                    BitConverter.TryWriteBytes(b.AsSpan(headerEnd - 4), int.MaxValue);
                    File.WriteAllBytes(bad, b);
                    break;
                }
            // No file is written in this case; the path points at nothing.
            case "missing": bad = Path.Combine(_dir, "nothing-here.twrec"); break;
        }
        var (code, _, err) = Launch(Shipped, "--replay", bad, "--headless");
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        // .NET starts the lines of a stack trace with this text, so its absence shows that the
        // user gets a message and not a trace.
        Assert.DoesNotContain("   at ", err);
    }

    /// <summary>
    /// Opening a reader consumes the header, so the stream's position right afterwards is the
    /// header's length. It has to be read before any call to Next moves on.
    /// </summary>
    private static int HeaderLength(string file)
    {
        using var s = File.OpenRead(file);
        using var reader = ReplayReader.Open(new NonBuffered(s), file);
        return (int)s.Position;
    }

    /// <summary>Reads byte by byte through a stream that reports where the reader stopped.</summary>
    private sealed class NonBuffered(Stream inner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        /// <summary>
        /// Left empty so that closing the reader does not close the inner stream, which
        /// HeaderLength owns and disposes itself.
        /// </summary>
        protected override void Dispose(bool disposing) { }
    }

    [Fact]
    public void A_headless_run_records_and_its_recording_replays_to_the_same_state_and_summary()
    {
        string file = Path.Combine(_dir, "cli.twrec");
        string save = Path.Combine(_dir, "save");
        // Closed before the launch, which opens the same save folder. One game key and one window
        // key are stored so that the header can be checked for holding just the first.
        using (var store = SqlitePreferences.Open(save, null, new FixedClock(new DateTime(2026, 1, 1))))
        {
            store.SetInt("BOXPRODUCT", 6);
            store.SetInt(WindowSettings.WidthKey, 900);
        }
        var (code, live, err) = Launch(Shipped, "--headless", "--seconds", "5", "--drive", "0.6,0.8", "--save-dir", save,
            "--seed", "3", "--record", file);
        Assert.True(code == 0, err);
        // The live run's level stays loaded when the program ends; a program of its own has no such neighbour.
        if (Game.GameManager.Instance is { } stale) stale.Scene.Unload();
        // The reader is closed again before the replay opens the same file.
        using (var reader = ReplayReader.Open(file))
        {
            // The game's keys of the player's save, not the window settings.
            Assert.Equal(new[] { new KeyValuePair<string, int>("BOXPRODUCT", 6) }, reader.Header.Save);
            Assert.Equal(3, reader.Header.Seed);
            Assert.Equal(ShippedHash.Value, reader.Header.ContentHash);
        }
        (code, string replay, err) = Launch(Shipped, "--replay", file, "--headless");
        Assert.True(code == 0, err);
        // The summary's figures agree; only the wall time may differ.
        static string Figures(string line) => line[..line.LastIndexOf(", ", StringComparison.Ordinal)];
        static string Last(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].Trim();
        Assert.Equal(Figures(Last(live)), Figures(Last(replay)));
        Assert.Equal(StateLine(live), StateLine(replay));
    }

    [Theory]
    [InlineData("--record and --replay do not go together", "--record", "a", "--replay", "b")]
    [InlineData("--replay-anyway is for --replay runs", "--replay-anyway")]
    [InlineData("--replay runs as long as its recording", "--replay", "a", "--headless", "--seconds", "3")]
    [InlineData("--watch is for window runs", "--watch", "--headless", "--seconds", "3")]
    [InlineData("--record and --replay are for play and --headless runs", "--record", "a", "--validate")]
    [InlineData("--replay takes the level, seed, save and --dev from its recording", "--replay", "a", "--level", "1")]
    [InlineData("--replay takes the level, seed, save and --dev from its recording", "--replay", "a", "--dev")]
    [InlineData("--watch restarts levels from changed files", "--watch", "--record", "a")]
    public void Record_replay_and_watch_options_that_do_not_fit_are_usage_errors(string message, params string[] args)
    {
        var e = new StringWriter();
        // Only the arguments are parsed and nothing is run, so the recordings "a" and "b" need not
        // exist.
        var parsed = CommandLine.Parse(args, new StringWriter(), e);
        Assert.False(parsed.ShouldRun);
        Assert.Equal(2, parsed.ExitCode);
        Assert.Contains(message, e.ToString());
    }
}

/// <summary>A recording whose run dies: what is on disk while the writer is still open replays up to its last complete frame.</summary>
[Collection(GameStateCollection.Name)]
public class CutRecordingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tideworks-cutrec-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_file_of_a_run_that_never_closed_its_recording_replays_every_frame_written_and_says_it_was_cut()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "Content");
        string file = Path.Combine(_dir, "open.twrec");
        var prefs = new MemoryPreferences();
        var input = new ScriptedInput();
        var services = new EngineServices { Preferences = prefs, Input = input };
        var session = new GameSession(ContentLevels.Open(shipped), services, null);
        var recorder = RecordWriter.Create(file, new RecordingHeader(CommandLine.Version, RecordFormat.ContentHash(shipped),
            RecordFormat.RuntimeIdentity, RecordFormat.ProcessorIdentity, 0, null, SaveCopy.Read(prefs)));
        session.Recorder = recorder;
        session.Load(0);
        input.SetAxes(0.5f, 0.8f);
        // 300 equal steps of 1/60 s make 5 s of play, and 300 is the frame count expected in the
        // message below.
        for (int i = 0; i < 300; i++) session.Step(1f / 60f);
        string state = ReplayState.Fingerprint(ReplayState.Describe(session.Scene!, prefs));

        // The copy is what a kill at this moment leaves: every frame handed to the system, no end record.
        string cut = Path.Combine(_dir, "cut.twrec");
        // The writer still has the file open for writing, so this handle must share both reading
        // and writing or the open would fail on Windows.
        using (var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var to = File.Create(cut))
            s.CopyTo(to);
        // Closed only after the copy was taken, because closing is what completes a recording. The
        // scene is then unloaded so that the replay in this process starts without its managers.
        recorder.Dispose();
        session.Scene!.Unload();

        var o = new StringWriter();
        var e = new StringWriter();
        var parsed = CommandLine.Parse(new[] { "--replay", cut, "--headless" }, o, e);
        int code = Launcher.Run(parsed.Options!, o, e, shipped);
        // The exit code reports the cut even though the frames were replayed, and the state
        // printed is still the one reached at frame 300.
        Assert.Equal(2, code);
        Assert.Contains("the recording stops after frame 300 with no end record (the recording run was killed or crashed); replayed its 300 complete frames", e.ToString());
        Assert.Contains($"replay state {state}", o.ToString());
    }
}

/// <summary>Recorded by one program run and replayed by another: no state shared through the process.</summary>
public class SeparateProcessReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tideworks-procrec-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        using var p = System.Diagnostics.Process.Start(ProcessTests.Program(args))!;
        // Both pipes are read from the start, before the wait. If the child filled one that nobody
        // was reading, it would block and never exit.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) p.Kill(entireProcessTree: true);
        return (p.ExitCode, await o, await e);
    }

    [Fact]
    public async Task A_recording_made_by_one_run_of_the_program_replays_in_another_to_the_same_state()
    {
        string file = Path.Combine(_dir, "run.twrec");
        var (code, live, err) = await Run("--headless", "--seconds", "40", "--mute", "--level", "2", "--drive", "0.7,0.7",
            "--save-dir", Path.Combine(_dir, "save"), "--record", file);
        Assert.True(code == 0, err);
        var (code2, replay, err2) = await Run("--replay", file, "--headless");
        Assert.True(code2 == 0, err2);
        static string State(string output) => output.Split('\n')[0].Trim();
        // Makes sure the first line is the state line. Without this, two equal lines of some other
        // kind would satisfy the comparison below.
        Assert.StartsWith("replay state ", State(live));
        Assert.Equal(State(live), State(replay));
    }
}

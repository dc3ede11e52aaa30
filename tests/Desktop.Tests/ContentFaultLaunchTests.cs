/*
 * Writes small broken content folders to a temporary directory, launches on them and compares the
 * exit code and the error text. A case name ties the parts together: Cases pairs it with the
 * expected line, Arrange writes the folder for it, and Launch runs the program on that folder. The
 * names in Cases and Arrange must therefore stay equal. One test runs all cases in this process in
 * two modes, and the other starts the real program once to check its exit code and its complete
 * output.
 */
using System.Text;

namespace Tideworks.Desktop.Tests;

/// <summary>Damaged content folders as a user meets them: every run mode names the fault in plain words and exits 2.</summary>
[Collection(GameStateCollection.Name)]
public sealed class ContentFaultLaunchTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// folder with a unique name and no broken file carries over to the next.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tideworks-content-fault-").FullName;

    public void Dispose()
    {
        // A file that is still held open makes the delete throw. That is swallowed, so a failed
        // cleanup leaves a folder behind but does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The content folder sits one level below the temporary one. "../secret.level.json" thus
    /// leaves the content folder but still lands inside _dir, where Dispose removes it.
    /// </summary>
    private string Root => Path.Combine(_dir, "content");

    /// <summary>A one-level content folder whose level's third line is <paramref name="line3"/> (raw bytes allowed).</summary>
    private void Write(byte[] line3, string build = """{ "scenes": ["levels/a.level.json"] }""")
    {
        Directory.CreateDirectory(Path.Combine(Root, "levels"));
        File.WriteAllText(Path.Combine(Root, "build.json"), build);
        var level = new List<byte>(Encoding.UTF8.GetBytes("{ \"name\": \"A\", \"objects\": [\n  { \"name\": \"Ground\" },\n"));
        level.AddRange(line3);
        level.AddRange(Encoding.UTF8.GetBytes("\n] }\n"));
        File.WriteAllBytes(Path.Combine(Root, "levels", "a.level.json"), level.ToArray());
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>Each case writes a broken folder; the line stderr must hold.</summary>
    public static TheoryData<string, string> Cases() => new()
    {
        { "lone surrogate", "levels/a.level.json:3: the string holds a lone surrogate escape (\\uD800 to \\uDFFF without its pair), which is not text" },
        { "invalid UTF-8", "levels/a.level.json:3: the file is not UTF-8 text: the byte 0xFF at column 15 begins no valid UTF-8 character" },
        { "scene outside the folder", "build.json:1: scenes[1]: level file \"../secret.level.json\" leads outside the content folder" },
        { "player speed beyond sense", "levels/a.level.json:3: Player, MovementController.speed: 3e38 is outside the allowed range 0 to 1000" },
        { "negative collider size", "levels/a.level.json:3: Crate, BoxCollider.size[1]: -1 is outside the allowed range 0 to 100000" },
        { "oversized level", "levels/a.level.json: the file is larger than 4 MB, the most a content file may hold" },
    };

    /// <summary>
    /// An unknown name throws, so a case added to Cases without a branch here fails at once instead
    /// of launching on a missing folder.
    /// </summary>
    private void Arrange(string name)
    {
        switch (name)
        {
            case "lone surrogate":
                // In a raw string the backslash stays as typed. The file is valid UTF-8 holding a
                // six-character escape, and the fault appears only when the JSON string is
                // decoded.
                Write(Utf8("""  { "name": "B\ud800" }"""));
                break;
            case "invalid UTF-8":
                // Two blanks, the brace, a blank, the quoted name, the colon, a blank, the opening
                // quote and B fill columns 1 to 14, so 0xFF stands at column 15, as the message
                // says.
                Write([.. Utf8("""  { "name": "B"""), 0xFF, .. Utf8("\" }")]);
                break;
            case "scene outside the folder":
                // The outside file exists and is well formed, so the fault can only come from its
                // place and not from a missing or broken level. It is the second scene, hence
                // scenes[1] in the message.
                File.WriteAllText(Path.Combine(_dir, "secret.level.json"), """{ "name": "Secret", "objects": [] }""");
                Write(Utf8("""  { "name": "B" }"""), """{ "scenes": ["levels/a.level.json", "../secret.level.json"] }""");
                break;
            case "player speed beyond sense":
                // 3e38 is still below the float maximum, so it is read as a finite number and only
                // the range check can refuse it.
                Write(Utf8("""  { "name": "Player", "components": [ { "type": "MovementController", "speed": 3e38 } ] }"""));
                break;
            case "negative collider size":
                Write(Utf8("""  { "name": "Crate", "components": [ { "type": "BoxCollider", "size": [1, -1, 1] } ] }"""));
                break;
            case "oversized level":
                // 5 * 1024 * 1024 blanks make 5,242,880 bytes, above the 4 MB limit. Blanks mean
                // nothing in JSON, so the size is the only fault, and the message names no line.
                Write(Utf8("  " + new string(' ', 5 * 1024 * 1024) + """{ "name": "B" }"""));
                break;
            default:
                throw new ArgumentException(name);
        }
    }

    private (int Code, string Out, string Err) Launch(params string[] args) =>
        InProcessLaunch.Run(Root, args);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Validate_and_headless_name_the_fault_in_plain_words_and_exit_2(string name, string line)
    {
        Arrange(name);
        foreach (var mode in new[] { new[] { "--validate" }, new[] { "--headless", "--seconds", "1" } })
        {
            // The save folder is put under the temporary directory too, which keeps the run away
            // from the user's own saves.
            var (code, output, err) = Launch([.. mode, "--save-dir", Path.Combine(_dir, "save")]);
            // The message carries the mode and the error text, because one test case covers two
            // launches and a bare code would not tell which one failed.
            Assert.True(code == 2, $"{string.Join(' ', mode)}: exit {code}\n{err}");
            Assert.Contains(line, err);
            // "   at " is how a line of a .NET stack trace begins.
            Assert.DoesNotContain("   at ", err);
            Assert.DoesNotContain("Exception", err);
            Assert.DoesNotContain("no faults", output);
        }
    }

    [Fact]
    public async Task The_program_itself_validates_a_damaged_folder_given_with_content_and_exits_2()
    {
        Arrange("lone surrogate");
        using var p = System.Diagnostics.Process.Start(ProcessTests.Program("--validate", "--content", Root))!;
        // This read is started before standard error is awaited, so both pipes are drained
        // together. If one were left unread, the program could block on a full pipe and never
        // exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        string err = await p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the run did not stop");
        Assert.True(p.ExitCode == 2, $"exit {p.ExitCode}\n{err}");
        // The whole text is compared, so a second fault or a stray log line would fail the test as
        // well. Line ends are made equal first because they differ between platforms.
        Assert.Equal(
            "tideworks: the content has 1 fault(s):\n  levels/a.level.json:3: the string holds a lone surrogate escape (\\uD800 to \\uDFFF without its pair), which is not text\n",
            err.Replace("\r\n", "\n"));
        Assert.Equal("", await stdout);
    }
}

/*
 * Checks what the content loader refuses: bytes or escapes that are not valid text, paths and
 * links that lead out of the content folder, and files that are too large or not regular. Tests
 * write real folders through TempContent, then call ContentLibrary.ValidateFolder, which returns
 * the faults, or Load, which throws a ContentException carrying them; a few call ContentPath
 * directly. xUnit makes a new class instance for each test case, so each case works in its own
 * temporary folder, which Dispose deletes. Faults are matched by file and by line or a piece of
 * the message.
 */
using System.Text;

namespace Tideworks.Engine.Tests.Content;

/// <summary>Content files that are not text, that lead outside the content folder, or that are far too large.</summary>
public sealed class ContentTextTests : IDisposable
{
    /// <summary>
    /// Used both as the build list entry and as the file expected in the fault, so a fault must
    /// name its file relative to the content folder, with forward slashes.
    /// </summary>
    private const string LevelFile = "levels/test.level.json";
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Line 3 of a level, with "BAD" replaced by the case's raw bytes: each must be a fault at line 3
    /// that says what is wrong, never an exception.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenText() => new()
    {
        { "a stray byte in a string", """  { "name": "BBAD" } ] }""", "FF", "the byte 0xFF at column 15 begins no valid UTF-8 character" },
        { "a sequence cut short", """  { "name": "BBAD" } ] }""", "C3", "the byte 0xC3 at column 15 begins no valid UTF-8 character" },
        { "an overlong slash", """  { "name": "BBAD" } ] }""", "C0 AF", "the byte 0xC0" },
        { "a surrogate encoded as UTF-8", """  { "name": "BBAD" } ] }""", "ED A0 80", "the byte 0xED" },
        { "a code point above U+10FFFF", """  { "name": "BBAD" } ] }""", "F4 90 80 80", "the byte 0xF4" },
        { "a stray byte in a key", """  { "naBADme": "B" } ] }""", "FE", "the byte 0xFE" },
        { "a stray byte in a comment", """  { "name": "B" } ] } // cafBAD""", "E9", "the byte 0xE9" },
        { "a lone high surrogate escape", """  { "name": "B\ud800" } ] }""", "", "the string holds a lone surrogate escape" },
        { "a lone low surrogate escape", """  { "name": "\udc00B" } ] }""", "", "the string holds a lone surrogate escape" },
        { "a high surrogate before a letter", """  { "name": "\ud800\u0041" } ] }""", "", "the string holds a lone surrogate escape" },
        { "a pair in the wrong order", """  { "name": "\udc00\ud800" } ] }""", "", "the string holds a lone surrogate escape" },
        { "a lone surrogate escape in a key", """  { "name": "B", "\ud834x": 1 } ] }""", "", "the string holds a lone surrogate escape" },
    };

    /// <summary>
    /// Builds bytes, not a string, because encoding a string could never yield these broken
    /// sequences. In "BBAD" the first B stays and BAD starts at index 14, so the byte FF lands at
    /// column 15 counted from 1, as the expected message says.
    /// </summary>
    private static byte[] LevelWith(string line3, string hex)
    {
        var bytes = new List<byte>(Encoding.UTF8.GetBytes("{ \"name\": \"Test\", \"objects\": [\n  { \"name\": \"A\" },\n"));
        // The escape cases hold no BAD, so at is -1: the whole line becomes before, after is
        // empty, and the escapes reach the file as plain ASCII for the JSON reader to judge.
        int at = line3.IndexOf("BAD", StringComparison.Ordinal);
        string before = at < 0 ? line3 : line3[..at], after = at < 0 ? "" : line3[(at + 3)..];
        bytes.AddRange(Encoding.UTF8.GetBytes(before));
        // "C0 AF" adds the two bytes 0xC0 and 0xAF. An empty hex adds none: without
        // RemoveEmptyEntries it would split into one empty string, and Convert.ToByte would throw
        // on it.
        foreach (var h in hex.Split(' ', StringSplitOptions.RemoveEmptyEntries)) bytes.Add(Convert.ToByte(h, 16));
        bytes.AddRange(Encoding.UTF8.GetBytes(after + "\n"));
        return bytes.ToArray();
    }

    [Theory]
    [MemberData(nameof(BrokenText))]
    public void Text_that_is_not_UTF_8_is_a_fault_at_its_line(string name, string line3, string hex, string message)
    {
        _content.Build(LevelFile).WithBytes(LevelFile, LevelWith(line3, hex));

        var faults = ContentLibrary.ValidateFolder(_content.Root, Kit.Registry());

        // Exactly one fault is allowed, so a bad byte must not set off further faults about the
        // JSON around it.
        var fault = Assert.Single(faults);
        Assert.True(fault.Message.Contains(message, StringComparison.Ordinal), $"{name}: {fault}");
        Assert.Equal((LevelFile, 3), (fault.File, fault.Line));
        // The same folder must also stop a real load: ValidateFolder returns the fault, while Load
        // throws.
        Assert.Throws<ContentException>(() => _content.Load());
    }

    [Fact]
    public void Valid_text_beyond_ASCII_and_escaped_pairs_read_as_written()
    {
        _content.Build(LevelFile).With(LevelFile, "{ \"name\": \"Test\", \"objects\": [ { \"name\": \"Café \\ud83d\\ude00 \\u00e9 \u2615\" } ] }");
        var scene = _content.Load().BuildScene(0, new EngineServices());
        Assert.Equal("Café \U0001F600 é \u2615", Assert.Single(scene.Roots).Name);
    }

    [Fact]
    public void A_template_or_asset_that_is_not_text_is_named_with_its_line()
    {
        _content.Level("[]")
            .With("templates/t.json", "{ \"name\": \"T\",\n  \"tag\": \"\\udfff\" }")
            .With("assets/a.json", "{ \"assets\": [] }")
            .WithBytes("assets/b.json", new byte[] { (byte)'{', (byte)'\n', 0x80, (byte)'}' });
        var ex = Assert.Throws<ContentException>(() => _content.Load());
        // The comparison is ordered: the asset fault must come before the template fault, although
        // the template was written first.
        Assert.Equal(new[] { ("assets/b.json", 2), ("templates/t.json", 2) }, ex.Faults.Select(f => (f.File, f.Line)));
    }
}

/// <summary>Every file the content names resolves inside the content folder, links followed.</summary>
public sealed class ContentFolderTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly string _outside;

    /// <summary>
    /// The JSON files put outside are well formed, so a loader that strayed there could read them,
    /// and "Stolen" in a fault would give it away.
    /// </summary>
    public ContentFolderTests()
    {
        // A sibling whose name starts with the content folder's: a plain prefix test would let it in.
        _outside = _content.Root + "-outside";
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_outside, "x.level.json"), """{ "name": "Stolen", "objects": [] }""");
        File.WriteAllText(Path.Combine(_outside, "t.json"), """{ "name": "Stolen" }""");
        File.WriteAllText(Path.Combine(_outside, "a.json"), """{ "assets": [] }""");
        File.WriteAllText(Path.Combine(_outside, "build.json"), """{ "scenes": ["levels/a.level.json"] }""");
        File.WriteAllBytes(Path.Combine(_outside, "i.png"), new byte[] { 0x89, 0x50, 0x4E, 0x47 });
    }

    public void Dispose()
    {
        // Recursive deletion removes a link itself and does not enter its target, so the outside
        // folder is still whole when its own turn comes.
        _content.Dispose();
        try { Directory.Delete(_outside, true); } catch (IOException) { }
    }

    private string OutsideName => Path.GetFileName(_outside);
    /// <summary>
    /// The target is stored as given: a relative one is resolved from the folder holding the link,
    /// not from the content root. The link's parent folder must exist already, and nothing may
    /// exist at the link's own path.
    /// </summary>
    private void Link(string relative, string target) => File.CreateSymbolicLink(Path.Combine(_content.Root, relative), target);
    private void LinkFolder(string relative, string target) => Directory.CreateSymbolicLink(Path.Combine(_content.Root, relative), target);

    /// <summary>
    /// Writes the build list and a valid level A, whether or not the list names it. Names go into
    /// the JSON unescaped, so they must hold no quote or backslash.
    /// </summary>
    private void Scenes(params string[] scenes)
    {
        _content.With("build.json", "{ \"scenes\": [" + string.Join(", ", scenes.Select(s => $"\"{s}\"")) + "] }")
            .With("levels/a.level.json", """{ "name": "A", "objects": [] }""");
    }

    /// <summary>Each case sets up the folder and names the file and message of the fault it must give.</summary>
    public static TheoryData<string> Cases() => new()
    {
        "a scene up and out", "a scene in a sibling folder sharing the name's start", "a scene by absolute path",
        "a scene file linked out", "a levels folder linked out", "a template linked out", "a templates folder linked out",
        "an assets sub-folder linked out", "the build list linked out", "a loop of links", "an icon image linked out",
    };

    /// <summary>
    /// Sets up one case and returns the file and a piece of the message its fault must carry. The
    /// labels must match those in Cases exactly; an unknown one ends in the ArgumentException
    /// below.
    /// </summary>
    private (string File, string Message) Arrange(string name)
    {
        // Made first because the cases that link inside levels need the folder to exist.
        Directory.CreateDirectory(Path.Combine(_content.Root, "levels"));
        switch (name)
        {
            case "a scene up and out":
                // The first ".." only undoes "levels"; the second climbs above the content folder,
                // from where the path goes down into the sibling.
                Scenes("levels/a.level.json", $"levels/../../{OutsideName}/x.level.json");
                return ("build.json", "leads outside the content folder");
            case "a scene in a sibling folder sharing the name's start":
                Scenes($"../{OutsideName}/x.level.json");
                return ("build.json", "leads outside the content folder");
            case "a scene by absolute path":
                Scenes(Path.Combine(_outside, "x.level.json"));
                return ("build.json", "is an absolute path");
            case "a scene file linked out":
                Scenes("levels/a.level.json", "levels/x.level.json");
                Link("levels/x.level.json", Path.Combine(_outside, "x.level.json"));
                return ("build.json", "level file \"levels/x.level.json\" leads outside the content folder");
            case "a levels folder linked out":
                Directory.CreateDirectory(Path.Combine(_content.Root, "stage"));
                _content.With("stage/a.level.json", """{ "name": "A", "objects": [] }""")
                    .With("build.json", """{ "scenes": ["stage/a.level.json", "more/x.level.json"] }""");
                // The linked folder is called "more" because "levels" already exists by now and
                // could not be replaced by a link.
                LinkFolder("more", _outside);
                return ("build.json", "\"more/x.level.json\" leads outside");
            case "a template linked out":
                Scenes("levels/a.level.json");
                Directory.CreateDirectory(Path.Combine(_content.Root, "templates"));
                Link("templates/t.json", Path.Combine(_outside, "t.json"));
                return ("templates/t.json", "leads outside the content folder");
            case "a templates folder linked out":
                Scenes("levels/a.level.json");
                // No templates folder may have been made before this. The refusal covers the
                // folder as a whole, so the fault names "templates" and not a file in it.
                LinkFolder("templates", _outside);
                return ("templates", "the folder is not read: \"templates\" leads outside");
            case "an assets sub-folder linked out":
                Scenes("levels/a.level.json");
                // Writing this file also creates assets, the parent that the link on the next line
                // needs.
                _content.With("assets/own.json", """{ "assets": [] }""");
                LinkFolder("assets/more", _outside);
                return ("assets/more", "the folder is not read");
            case "the build list linked out":
                // Scenes is not called here: a build.json already written would make creating the
                // link fail.
                Link("build.json", Path.Combine(_outside, "build.json"));
                return ("build.json", "leads outside the content folder");
            case "a loop of links":
                Scenes("levels/a.level.json", "levels/loop.level.json");
                // The two links point at each other, one by absolute and one by relative target.
                // The first can be made while its target is still missing.
                Link("levels/loop.level.json", Path.Combine(_content.Root, "levels/loop2.level.json"));
                Link("levels/loop2.level.json", "loop.level.json");
                return ("build.json", "goes through a loop of links");
            case "an icon image linked out":
                Scenes("levels/a.level.json");
                // The fault belongs to the asset file that names the image, not to the image
                // itself.
                _content.With("assets/icons.json", """{ "assets": [ { "type": "Icon", "name": "Badge", "image": "images/i.png" } ] }""");
                Directory.CreateDirectory(Path.Combine(_content.Root, "images"));
                Link("images/i.png", Path.Combine(_outside, "i.png"));
                return ("assets/icons.json", "\"images/i.png\" leads outside the content folder");
        }
        throw new ArgumentException(name);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_file_outside_the_content_folder_is_a_fault_and_is_not_read(string name)
    {
        if (OperatingSystem.IsWindows()) return; // links need rights there
        var (file, message) = Arrange(name);

        var faults = ContentLibrary.ValidateFolder(_content.Root, Kit.Registry());

        // Other faults may come along, since a refused file can leave more wrong; only the
        // expected one has to be there.
        Assert.True(faults.Any(f => f.File == file && f.Message.Contains(message, StringComparison.Ordinal)),
            $"{name}: no fault in {file} says \"{message}\"; got:\n{string.Join("\n", faults)}");
        Assert.DoesNotContain(faults, f => f.Message.Contains("Stolen", StringComparison.Ordinal));
    }

    [Fact]
    public void Links_that_stay_inside_the_folder_are_followed_and_a_folder_reached_twice_is_read_once()
    {
        if (OperatingSystem.IsWindows()) return;
        // The level is listed only under its alias, and the icon names only the image's alias, so
        // loading works only if both links are followed.
        _content.With("build.json", """{ "scenes": ["levels/alias.level.json"] }""")
            .With("levels/real.level.json", """{ "name": "Real", "objects": [ { "template": "crate" } ] }""")
            .With("templates/shared/crate.json", """{ "name": "Crate" }""")
            .With("images/i.png", "png")
            .With("assets/icons.json", """{ "assets": [ { "type": "Icon", "name": "Badge", "image": "images/alias.png" } ] }""");
        Link("levels/alias.level.json", "real.level.json");
        Link("images/alias.png", Path.Combine(_content.Root, "images/i.png"));
        // The crate template is now reachable as templates/shared/crate.json and
        // templates/again/crate.json; reading both would give the same template twice.
        LinkFolder("templates/again", Path.Combine(_content.Root, "templates/shared"));

        var lib = _content.Load();
        Assert.Empty(lib.Validate());
        Assert.Equal("Real", lib.BuildScene(0, new EngineServices()).Name);
        Assert.Equal(new[] { "crate" }, lib.TemplateNames);
    }

    [Fact]
    public void The_resolver_names_why_a_path_is_refused()
    {
        Assert.Null(ContentPath.Resolve(_content.Root, "", out string why));
        Assert.Equal("the path is empty", why);
        Assert.Null(ContentPath.Resolve(_content.Root, "a\0b", out why));
        Assert.Contains("NUL", why);
        Assert.Null(ContentPath.Resolve(_content.Root, "..", out why));
        Assert.Contains("leads outside", why);
        // "." resolves to the content folder itself, which is refused too: a path must name
        // something below the root.
        Assert.Null(ContentPath.Resolve(_content.Root, ".", out why));
        Assert.Contains("leads outside", why);
        // "." drops out and "x/.." cancels, leaving routes/r.json. Neither folder nor file exists
        // here, so resolving does not require the path to exist.
        Assert.Equal(Path.Combine(_content.Root, "routes", "r.json"), ContentPath.Resolve(_content.Root, "routes/./x/../r.json", out _));
    }
}

/// <summary>A content file above the size limit is refused while it is read.</summary>
public sealed class ContentSizeTests : IDisposable
{
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    [Theory]
    [InlineData("levels/test.level.json")]
    [InlineData("templates/big.json")]
    [InlineData("assets/big.json")]
    public void A_file_above_the_limit_is_refused_with_its_name(string file)
    {
        // Gives the folder a valid build list and level. In the level case the big file then
        // overwrites that level; in the others it is added beside it.
        _content.Level("[]");
        string body = file.StartsWith("assets", StringComparison.Ordinal) ? "{ \"assets\": [] }" : "{ \"name\": \"Big\", \"objects\": [] }";
        using (var w = new StreamWriter(Path.Combine(Directory.CreateDirectory(Path.Combine(_content.Root, Path.GetDirectoryName(file)!)).FullName, Path.GetFileName(file))))
        {
            // The spaces go in before the closing brace, so the JSON stays well formed and size is
            // the only thing wrong. The file ends up longer than the limit by the length of body.
            w.Write(body[..^1]);
            w.Write(new string(' ', ContentPath.MaxFileBytes));
            w.Write('}');
        }
        var ex = Assert.Throws<ContentException>(() => _content.Load());
        var fault = Assert.Single(ex.Faults);
        Assert.Equal((file, 0), (fault.File, fault.Line));
        Assert.Equal("the file is larger than 4 MB, the most a content file may hold", fault.Message);
    }

    [Fact]
    public void A_file_just_at_the_limit_is_read()
    {
        // The text is 33 ASCII characters, one byte each in UTF-8, so padding it with MaxFileBytes
        // - 33 spaces makes a file of exactly the limit.
        string text = "{ \"name\": \"Test\", \"objects\": [] }";
        _content.Build("levels/test.level.json")
            .With("levels/test.level.json", text + new string(' ', ContentPath.MaxFileBytes - text.Length));
        Assert.Equal(1, _content.Load().SceneCount);
    }

    /// <summary>A stream that never ends and says nothing of its length, like a device.</summary>
    private sealed class Endless : Stream
    {
        /// <summary>
        /// Counts the bytes handed out, which shows how far the reader went.
        /// </summary>
        public long Served;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Served; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count)
        {
            // Fills the whole request and so never signals an end by returning 0; a reader without
            // a limit of its own would not stop.
            Array.Fill(buffer, (byte)' ', offset, count);
            Served += count;
            return count;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public void Reading_stops_at_the_limit_however_much_the_source_holds()
    {
        var source = new Endless();
        Assert.Null(ContentPath.ReadCapped(source, 1000, out string why));
        Assert.Contains("larger than", why);
        // With a limit of 1000, one byte more is enough to prove the source too large. As the
        // stream fills each request completely, asking for a larger block would push the count
        // past 1001.
        Assert.Equal(1001, source.Served);
    }

    [Fact]
    public void A_named_pipe_is_not_read()
    {
        // Returns early, and so passes, where the tool that makes the pipe is not available.
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/mkfifo")) return;
        _content.Build("levels/pipe.level.json");
        // Build writes only build.json at the root, and mkfifo does not create missing parent
        // folders.
        Directory.CreateDirectory(Path.Combine(_content.Root, "levels"));
        using (var mk = System.Diagnostics.Process.Start("/usr/bin/mkfifo", Path.Combine(_content.Root, "levels/pipe.level.json")))
            mk.WaitForExit();
        // Opening a pipe for reading would wait for a writer for ever: the loader never opens it.
        var ex = Assert.Throws<ContentException>(() => _content.Load());
        Assert.Contains(ex.Faults, f => f.File == "levels/pipe.level.json" && f.Message.Contains("not a regular file", StringComparison.Ordinal));
    }
}

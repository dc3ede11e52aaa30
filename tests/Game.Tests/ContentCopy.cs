namespace Tideworks.Game.Tests;

/// <summary>A copy of the shipped content in a temporary folder, for fixture levels built from the game's own templates.</summary>
public sealed class ContentCopy : IDisposable
{
    public ContentCopy()
    {
        Root = Directory.CreateTempSubdirectory("tideworks-content-").FullName;
        Copy(GameContent.DefaultRoot, Root);
    }

    public string Root { get; }

    /// <summary>Replaces <paramref name="old"/> (which must be there) by <paramref name="replacement"/> in the file at <paramref name="path"/>.</summary>
    public ContentCopy Edit(string path, string old, string replacement)
    {
        string file = Path.Combine(Root, path);
        string text = File.ReadAllText(file);
        Assert.True(text.Contains(old, StringComparison.Ordinal), $"'{old}' is not in {path}");
        File.WriteAllText(file, text.Replace(old, replacement, StringComparison.Ordinal));
        return this;
    }

    /// <summary>Writes a file of the copy.</summary>
    public ContentCopy Write(string path, string text)
    {
        string file = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return this;
    }

    /// <summary>Makes <paramref name="levelPath"/> the only level of the build list, keeping the layers.</summary>
    public ContentCopy OnlyLevel(string levelPath)
    {
        string file = Path.Combine(Root, "build.json");
        string text = File.ReadAllText(file);
        int start = text.IndexOf("\"scenes\"", StringComparison.Ordinal);
        int end = text.IndexOf(']', start);
        File.WriteAllText(file, text[..start] + $"\"scenes\": [\"{levelPath}\"" + text[end..]);
        return this;
    }

    public Engine.ContentLibrary Load() => GameContent.Load(Root);

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>The game's side of content loading: its component and asset types, and the shipped content folder.</summary>
public static class GameContent
{
    /// <summary>Adds every game component and data asset type to <paramref name="registry"/>.</summary>
    public static ContentRegistry Register(ContentRegistry registry) =>
        registry.RegisterAssembly(typeof(GameManager).Assembly);

    /// <summary>A registry of the engine's and the game's types.</summary>
    public static ContentRegistry CreateRegistry() => Register(new ContentRegistry());

    /// <summary>The shipped content, copied beside the program.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>Reads the content folder (the shipped one when null) with the game's types registered.</summary>
    public static ContentLibrary Load(string? root = null) => ContentLibrary.Load(root ?? DefaultRoot, CreateRegistry());
}

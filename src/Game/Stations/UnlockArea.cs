namespace Tideworks.Game;

/// <summary>
/// A paid area that opens a new part of the level. Only the type exists so far, so that the game
/// manager can list the areas it restores; payment, unlocking and the saved key are not built yet.
/// </summary>
public class UnlockArea : ResourceTaker
{
}

using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>
/// A straight belt. Only the type exists so far, so that the game manager can name the main
/// conveyor; the belt's movement and speed channel are not built yet.
/// </summary>
public class LinearConveyor : Component
{
}

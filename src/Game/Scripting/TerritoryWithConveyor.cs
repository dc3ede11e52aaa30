using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>A marker a level may put on a territory that holds a conveyor; it has no behaviour.</summary>
public sealed class TerritoryWithConveyor : Component
{
}

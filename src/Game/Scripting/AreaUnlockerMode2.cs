using Tideworks.Engine;

namespace Tideworks.Game;

/// <summary>A marker a level may put on the areas it unlocks in carried-delivery play; it has no behaviour.</summary>
public sealed class AreaUnlockerMode2 : Component
{
}

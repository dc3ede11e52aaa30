using Tideworks.Engine;

namespace Tideworks.Desktop.Hosting;

/// <summary>The computer's clock: the host hands it to the engine for the little that needs the date.</summary>
internal sealed class SystemClock : IWallClock
{
    public static readonly SystemClock Instance = new();

    public DateTime Now => DateTime.Now;
}

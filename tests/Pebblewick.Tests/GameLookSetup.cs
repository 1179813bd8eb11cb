using System.Runtime.CompilerServices;

namespace Pebblewick.Tests;

internal static class GameLookSetup
{
    /// <summary>Every test sees the platform as the game sets it up: its reference screen and colours.</summary>
    [ModuleInitializer]
    internal static void install() => Wuzu.Look.GameLook.install();
}

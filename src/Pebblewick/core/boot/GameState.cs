using Pebblewick.Platform;

namespace Wuzu.Boot;

/// <summary>The one global state every touch control and world area watches.</summary>
public enum GameState
{
    LOADING = 0,
    UNDERGROUND = 1,
    ROOM_PLACEMENT = 2,
    EXTERIOR = 3,
    CAVE = 4,
}

/// <summary>An observable <see cref="GameState"/>: equal sets are silent, forced sets always notify.</summary>
public sealed class GameStateReactiveProperty : ObservableValue<GameState>
{
    public GameStateReactiveProperty() : base(GameState.LOADING) { }
    public GameStateReactiveProperty(GameState initial) : base(initial) { }
}

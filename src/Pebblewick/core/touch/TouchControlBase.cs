using Wuzu.Boot;

namespace Wuzu.Touch;

/// <summary>
/// A behaviour of the fingers bound to one game state; exactly the control whose state is current takes the input.
/// </summary>
public abstract class TouchControlBase : DataAsset
{
    public GameState targetGameState;

    public abstract void registerControl();
    public abstract void unregisterControl();

    public void registerControlForState(GameState state)
    {
        if (state == targetGameState) registerControl();
        else unregisterControl();
    }
}

// The opening event of the bag screen, declared here until that screen exists. The main
// interface answers it with a placeholder screen. When the screen arrives, its own class takes over the
// declaration below (delete it here) and the main interface builds the real screen instead.

namespace Wuzu.UI
{
    /// <summary>The bag screen's opening event, raised by the bag button while the fade covers.</summary>
    public static class InventoryCanvas
    {
        public static event Action? ToggleInventoryCanvas;

        public static void raiseToggleInventoryCanvas() => ToggleInventoryCanvas?.Invoke();

        internal static void resetForTests() => ToggleInventoryCanvas = null;
    }
}


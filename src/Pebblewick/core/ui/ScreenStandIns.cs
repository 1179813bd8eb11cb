// The opening events of the bag and gem screens, declared here until those screens exist. The main
// interface answers them with placeholder screens. When a screen arrives, its own class takes over its
// declaration below (delete it here) and the main interface builds the real screen instead of the placeholder.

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

namespace Wuzu.UI
{
    /// <summary>The gem screen's opening event, raised by the gem button while the fade covers.</summary>
    public static class IAPCanvas
    {
        public static event Action? ToggleIAPCanvas;

        public static void raiseToggleIAPCanvas() => ToggleIAPCanvas?.Invoke();

        internal static void resetForTests() => ToggleIAPCanvas = null;
    }
}

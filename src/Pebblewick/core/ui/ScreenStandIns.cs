// The opening events of the bag and settings screens, declared here until those screens exist. The main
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
    /// <summary>The settings screen's opening event, raised by the settings button.</summary>
    public static class SettingsCanvas
    {
        public static event Action? OnSettings;

        public static void raiseOnSettings() => OnSettings?.Invoke();

        internal static void resetForTests() => OnSettings = null;
    }
}

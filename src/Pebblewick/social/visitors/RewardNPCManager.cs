using Pebblewick.Platform;

namespace Wuzu.Visitors;

/// <summary>The reward visitors' area: at most one of them shows, while a video is ready and the last visit is long enough ago.</summary>
public sealed class RewardNPCManager : Component
{
    public List<SceneObject> _npcs = new();
}

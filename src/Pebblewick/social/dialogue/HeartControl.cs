using Pebblewick.Platform;

namespace Wuzu.Dialogue;

/// <summary>The row of hearts after a friendly talk: heart k is full when 2k is below the relationship.</summary>
public sealed class HeartControl : Component
{
    /// <summary>The full heart of each place, drawn over its empty outline.</summary>
    public Image[] _innerHeartImages = Array.Empty<Image>();

    public void setHeart(int relationship)
    {
        for (int k = 0; k < _innerHeartImages.Length; k++)
            _innerHeartImages[k].sceneObject.SetActive(2 * k < relationship);
    }

    /// <summary>How many hearts show full.</summary>
    public int fullHearts
    {
        get
        {
            int n = 0;
            foreach (var img in _innerHeartImages) if (img.sceneObject.activeSelf) n++;
            return n;
        }
    }
}

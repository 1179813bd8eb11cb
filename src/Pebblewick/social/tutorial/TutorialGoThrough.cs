using Pebblewick.Platform;

namespace Wuzu.Tutorial;

/// <summary>
/// The touch area over the highlight. A tap runs the waiting action once and forgets it, so a quick double tap
/// can never advance a step twice.
/// </summary>
public sealed class TutorialGoThrough : Component, IPointerClickHandler
{
    public Action? onSpotClicked;

    public void OnPointerClick(PointerEventData eventData)
    {
        var action = onSpotClicked;
        if (action == null) return;
        onSpotClicked = null;
        action();
    }
}

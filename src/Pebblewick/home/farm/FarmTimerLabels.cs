using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Look;
using Wuzu.Room;

namespace Wuzu.Farm;

/// <summary>
/// The countdown in each plot's bubble. World objects have no text, so a screen label per plot follows its bubble
/// through the main camera (and its pulse). The labels are switched off unless the farm is the room in view, so
/// elsewhere they cost one flag check a frame.
/// </summary>
public sealed class FarmTimerLabels : Component
{
    /// <summary>Where the text sits in the bubble, below its picture, in world units.</summary>
    public static readonly Vector2 TEXT_OFFSET = new(0f, -0.16f);
    /// <summary>The text's height in world units, so it keeps to the bubble at any zoom.</summary>
    public const float TEXT_HEIGHT = 0.24f;
    private const float FONT_SIZE = 48f;

    public SceneObject _root = null!;
    public Label[] _labels = Array.Empty<Label>();
    private IDisposable? _stateSub;
    private Action<RoomType>? _onRoom;

    public static FarmTimerLabels build(Transform hud)
    {
        var root = Ui.Rect(hud, "FarmTimerLabels");
        root.Stretch();
        // Under the buttons: the farm's own text belongs with the world.
        root.SetAsFirstSibling();
        var labels = new Label[Farm.PLOT_COUNT];
        for (int i = 0; i < labels.Length; i++)
        {
            var l = Ui.Label(root, "FarmTimer" + i, "", FONT_SIZE, Palette.ink);
            l.rectTransform.AnchorAt(0f, 0f).Pivot(0.5f, 0.5f).Size(200, 64);
            l.sceneObject.SetActive(false);
            labels[i] = l;
        }
        var c = hud.sceneObject.AddComponent<FarmTimerLabels>();
        c._root = root.sceneObject;
        c._labels = labels;
        root.sceneObject.SetActive(false);
        return c;
    }

    protected override void Start()
    {
        _stateSub = GameManager.instance.gameState.Subscribe(_ => refresh());
        RoomManager.onRoomChange += _onRoom ??= _ => refresh();
        refresh();
    }

    protected override void OnDestroy()
    {
        _stateSub?.Dispose();
        RoomManager.onRoomChange -= _onRoom;
    }

    /// <summary>On while the house shows the farm; edit mode hides the bubbles and so the text.</summary>
    public void refresh()
    {
        bool on = GameManager.instance.gameState.Value == GameState.UNDERGROUND
                  && RoomManager.instance?.currentRoom?.roomType == RoomType.FARM;
        if (_root.activeSelf != on) _root.SetActive(on);
        if (on) follow();
    }

    protected override void LateUpdate()
    {
        if (_root.activeSelf) follow();
    }

    /// <summary>
    /// Moves each label onto its plot's bubble. A plot without a shown bubble hides its label, and so does a ripe
    /// one: its bubble's picture says it.
    /// </summary>
    public void follow()
    {
        var farm = Farm.current;
        var cam = Camera.main;
        var canvas = sceneObject.GetComponentInParent<Canvas>();
        float canvasScale = canvas != null ? canvas.scaleFactor : 1f;
        for (int i = 0; i < _labels.Length; i++)
        {
            var label = _labels[i];
            var plot = farm != null && i < farm._sweetPotatoes.Length ? farm._sweetPotatoes[i] : null;
            bool shown = cam != null && plot != null && plot.isBought && !plot.isReady && plot._timerBubble.activeInHierarchy;
            if (label.sceneObject.activeSelf != shown) label.sceneObject.SetActive(shown);
            if (!shown) continue;
            var bubble = plot!._bubbleTransform;
            float pulse = bubble.localScale.X;
            var p = bubble.position;
            var at = new Vector3(p.X + TEXT_OFFSET.X * pulse, p.Y + TEXT_OFFSET.Y * pulse, p.Z);
            var screen = cam!.WorldToScreenPoint(at);
            float pixelsPerUnit = Screen.height / (2f * cam.orthographicSize);
            float s = TEXT_HEIGHT * pixelsPerUnit / canvasScale / FONT_SIZE * pulse;
            var rt = label.rectTransform;
            rt.anchoredPosition = new Vector2(screen.X / canvasScale, screen.Y / canvasScale);
            rt.localScale = new Vector3(s, s, 1f);
            if (label.text != plot.currentMsg) label.text = plot.currentMsg;
        }
    }
}

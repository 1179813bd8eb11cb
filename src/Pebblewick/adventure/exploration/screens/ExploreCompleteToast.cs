using Pebblewick.Platform;
using Wuzu.Look;

namespace Wuzu.Explore;

/// <summary>
/// "Wuzu is back!": fades in and out once when a trip ends, and when the game starts with a bundle waiting. It never
/// takes a tap.
/// </summary>
public sealed class ExploreCompleteToast : Component
{
    public const float FADE_IN = 0.5f;
    public const float HOLD = 1f;
    public const float FADE_OUT = 0.5f;

    public CanvasGroup _canvasGroup = null!;
    /// <summary>What the toast shows; off while it is not showing, so it costs no drawing.</summary>
    public SceneObject _content = null!;
    private IDisposable? _link;
    private bool _armed;
    private Sequence? _sequence;

    protected override void Start()
    {
        _canvasGroup.alpha = 0f;
        var trips = ExplorationManager.instance;
        if (trips != null) _link = trips.state.Subscribe(onExploreStateChange);
    }

    protected override void OnDestroy()
    {
        _link?.Dispose();
        _sequence?.Kill();
    }

    private void onExploreStateChange(ExploreState state)
    {
        // Nothing before the first bundle: a new game or a start with Wuzu home says nothing.
        if (!_armed && state != ExploreState.COMPLETED_WITH_LOOT) return;
        _armed = true;
        if (state != ExploreState.COMPLETED_WITH_LOOT) return;
        _sequence?.Kill();
        _canvasGroup.alpha = 0f;
        _content.SetActive(true);
        var seq = Tweens.Sequence().SetTarget(this);
        seq.Append(_canvasGroup.DOFade(1f, FADE_IN).SetEase(Ease.InCubic));
        seq.AppendInterval(HOLD);
        seq.Append(_canvasGroup.DOFade(0f, FADE_OUT).SetEase(Ease.OutCubic));
        seq.AppendCallback(() => _content.SetActive(false));
        _sequence = seq;
        Sfx.play(SoundKeys.WuzuReturn);
    }

    /// <summary>Builds the toast under <paramref name="parent"/>, above the explore button, invisible.</summary>
    public static ExploreCompleteToast build(Transform parent)
    {
        var group = Ui.Group(parent, "ExploreCompleteToast", 0f);
        group.blocksRaycasts = false;
        group.interactable = false;
        var rt = group.sceneObject.rectTransform!.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(0, 400).Size(720, 150);
        var content = Ui.Rect(rt, "Content").Stretch();
        rt = content;
        var bg = Ui.Image(rt, "Background", "ui/toast_bg");
        bg.type = Image.Type.Sliced;
        bg.rectTransform.Stretch();
        Ui.Image(rt, "Wuzu", "ui/explore/wuzu_back").rectTransform.AnchorAt(0f, 0.5f).Pos(40, 0).Size(120, 120);
        var label = Ui.Label(rt, "Label", Localization.Translate("exploreBack"), 60, Palette.ink);
        label.rectTransform.Stretch(20, 10);
        label.rectTransform.offsetMin = new System.Numerics.Vector2(170, 10);
        label.enableAutoSizing = true;
        label.fontSizeMin = 24;
        label.fontSizeMax = 60;
        var toast = group.sceneObject.AddComponent<ExploreCompleteToast>();
        toast._canvasGroup = group;
        toast._content = content.sceneObject;
        content.sceneObject.SetActive(false);
        return toast;
    }
}

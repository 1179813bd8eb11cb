using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Look;
using Wuzu.Overlay;
using Wuzu.Save;

namespace Wuzu.Scenes;

/// <summary>The title: drifting clouds, Wuzu on the hill and a pulsing touch-to-start label.</summary>
public sealed class SplashSceneBuilder : SceneBuilder
{
    public override string sceneName => SceneFlow.SPLASH;

    /// <summary>The title's background, shown by the splash and the intro only.</summary>
    public const string BACKGROUND = "splash/background";

    /// <summary>Set while the title is put up before the content is read: the boot installs the façades after it.</summary>
    internal static bool facadesLater;

    /// <summary>The analytics and ads façades: they live on objects that survive every scene load.</summary>
    internal static void installFacades()
    {
        Wuzu.Analytics.EventsManager.install();
        Wuzu.Ads.AdsManager.install();
    }

    public override void Build(Scene scene)
    {
        // The ads read their ids from the content.
        if (!facadesLater) installFacades();

        var canvas = Ui.Canvas("SplashCanvas", 0);
        var root = canvas.transform;
        Ui.Image(root, "Background", BACKGROUND).rectTransform.Stretch();

        var title = Ui.Group(root, "TitleGroup");
        var cloudLeft = Ui.Image(title.transform, "CloudLeft", "splash/cloud_left").rectTransform.AnchorAt(0.5f, 0.5f).Pos(-420, 1020);
        var cloudRight = Ui.Image(title.transform, "CloudRight", "splash/cloud_right").rectTransform.AnchorAt(0.5f, 0.5f).Pos(380, 760);
        var plate = Ui.Image(title.transform, "TitlePlate", "splash/title_plate").rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 560);
        var titleLabel = Ui.Label(plate, "TitleLabel", Localization.Translate("gameTitle"), 120, Palette.ink);
        titleLabel.rectTransform.Stretch(70, 60);
        titleLabel.enableAutoSizing = true;
        titleLabel.fontSizeMin = 40;
        titleLabel.fontSizeMax = 130;

        var wuzu = Ui.Image(title.transform, "Wuzu", "splash/wuzu").rectTransform.AnchorAt(0.5f, 0.5f).Pivot(0.5f, 0f).Pos(0, 40);
        var touch = Ui.Label(title.transform, "TouchToStart", Localization.Translate("touchToStart"), 72, Palette.paper);
        touch.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, -420).Size(1000, 140);

        var loading = Ui.Image(root, "Loading", "ui/loading").rectTransform.AnchorAt(1f, 0f).Pos(-60, 60);
        loading.sceneObject.SetActive(false);

        var cover = Ui.Image(root, "Cover", color: Color.black, raycastTarget: true).rectTransform.Stretch();

        var splash = canvas.sceneObject.AddComponent<LoadSceneInSplashScene>();
        splash._titleGroup = title;
        splash._cloudLeft = cloudLeft;
        splash._cloudRight = cloudRight;
        splash._wuzu = wuzu;
        splash._touchLabel = touch;
        splash._cover = cover.sceneObject.GetComponent<Image>()!;
        splash._loadingImage = loading.sceneObject;
    }
}

/// <summary>Runs the title: the intro animations, then the first touch starts the game.</summary>
public sealed class LoadSceneInSplashScene : Component
{
    internal CanvasGroup _titleGroup = null!;
    internal RectTransform _cloudLeft = null!;
    internal RectTransform _cloudRight = null!;
    internal RectTransform _wuzu = null!;
    internal Label _touchLabel = null!;
    internal Image _cover = null!;
    internal SceneObject _loadingImage = null!;
    private Tween? _wuzuIdle;
    private bool _touchRegistered;

    /// <summary>True once the first touch has been taken (later touches do nothing).</summary>
    public bool started { get; private set; }

    protected override void Start()
    {
        _cover.DOFade(0f, 0.2f).SetEase(Ease.InSine).OnComplete(() => _cover.raycastTarget = false);
        _titleGroup.sceneObject.SetActive(true);
        _touchLabel.color = ColorUtil.setAlpha(_touchLabel.color, 0f);

        _cloudLeft.DOAnchorPosX(-200, 15f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).Goto(Rand.Range(0f, 1f), true);
        _cloudRight.DOAnchorPosX(150, 13f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).Goto(Rand.Range(0f, 1f), true);

        // A gentle breathing bob stands in for the picture's own idle animation.
        _wuzuIdle = _wuzu.DOScaleY(1.03f, 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        _touchLabel.DOFade(1f, 0.3f).SetDelay(1f).SetEase(Ease.OutSine).OnComplete(enableTouch);
        _touchLabel.transform.DOScale(1.05f, 2f).SetDelay(1f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo);
    }

    private void enableTouch()
    {
        TouchInput.onFingerUp -= onFingerUp;
        TouchInput.onFingerUp += onFingerUp;
        _touchRegistered = true;
    }

    private void onFingerUp(Finger finger) => fadeAndChangeScene();

    protected override void OnDestroy()
    {
        if (_touchRegistered) TouchInput.onFingerUp -= onFingerUp;
    }

    /// <summary>The first touch: Wuzu squashes and drops, the screen goes dark, the game loads.</summary>
    public void fadeAndChangeScene()
    {
        TouchInput.onFingerUp -= onFingerUp;
        _touchRegistered = false;
        if (started) return;
        started = true;

        _wuzuIdle?.Kill();
        _wuzu.localScale = Vector3.One;
        _wuzu.DOScale(new Vector3(0.8f, 1.3f, 1f), 0.33f).SetEase(Ease.OutCubic);
        _wuzu.DOScale(new Vector3(1.2f, 0.8f, 1f), 0.33f).SetDelay(0.33f).SetEase(Ease.OutSine);
        Sfx.play(SoundKeys.Swoop);
        _wuzu.DOAnchorPosY(_wuzu.anchoredPosition.Y - 300f, 0.66f).SetEase(Ease.InBack);

        _cover.color = new Color(0, 0, 0, 0);
        _cover.raycastTarget = true;
        _cover.DOFade(1f, 0.3f).SetDelay(0.33f).SetEase(Ease.OutSine).OnComplete(changeScene);
    }

    private void changeScene()
    {
        _loadingImage.SetActive(true);
        Tweens.Kill(_cloudLeft);
        Tweens.Kill(_cloudRight);
        Tweens.Kill(_wuzu);
        Tweens.Kill(_touchLabel);
        Tweens.Kill(_touchLabel.transform);

        var fade = GlobalCanvas.instance.fadeInOut;
        fade.loadingImageObject = _loadingImage;
        _loadingImage.transform.SetParent(fade.transform, worldPositionStays: false);

        if (PlainPrefs.GetInt(KEYS.INTRO) <= 0)
        {
            SceneManager.LoadSceneAsync(SceneFlow.INTRO, LoadSceneMode.Single);
            return;
        }
        fade.fadeIn(null, 255, true);
        SceneFlow.loadMainFromSplash();
    }
}

using Pebblewick.Platform;
using Wuzu.Look;
using Wuzu.Scenes;

namespace Wuzu.Intro;

/// <summary>
/// The first-start scene: the tall picture of Wuzu finding its house, scrolling behind the captions, under a
/// flickering shadow and a jittering film of specks, with the skip button and the black cover over all.
/// </summary>
public sealed class IntroSceneBuilder : SceneBuilder
{
    public override string sceneName => SceneFlow.INTRO;

    /// <summary>The picture is drawn as panels stacked top to bottom (each bigger than an atlas page, loaded when first drawn).</summary>
    public static readonly string[] PANELS = { "intro/panel0", "intro/panel1", "intro/panel2", "intro/panel3", "intro/panel4", "intro/panel5" };
    public const float PANEL_HEIGHT = 1421f;
    public const float WIDTH = 1242f, HEIGHT = 2688f;
    public const string SHADOW = "intro/shadow", NOISE = "intro/noise", CAPTION_BOX = "intro/caption_box";

    public override void Build(Scene scene)
    {
        var canvas = Ui.Canvas("IntroCanvas", 0);
        var root = canvas.transform;
        Ui.Image(root, "Backdrop", color: Palette.ink).rectTransform.Stretch();

        // Top-anchored, so an anchored y of 5835 brings the picture's bottom edge to the screen's bottom.
        var picture = Ui.Rect(root, "IntroPicture").Anchor(new(0.5f, 1f), new(0.5f, 1f)).Pivot(0.5f, 1f)
            .Size(WIDTH, PANEL_HEIGHT * PANELS.Length).Pos(0, 0);
        for (int i = 0; i < PANELS.Length; i++)
            Ui.Image(picture, "Panel" + i, PANELS[i]).rectTransform.Anchor(new(0.5f, 1f), new(0.5f, 1f)).Pivot(0.5f, 1f)
                .Size(WIDTH, PANEL_HEIGHT).Pos(0, -PANEL_HEIGHT * i);

        var noise = Ui.Image(root, "Noise", NOISE).rectTransform.AnchorAt(0.5f, 0.5f).Size(WIDTH, HEIGHT);
        var shadow = Ui.Image(root, "Shadow", SHADOW, new Color(1, 1, 1, 0.8f));
        shadow.rectTransform.Stretch();

        var box = Ui.Image(root, "CaptionBox", CAPTION_BOX, new Color(1, 1, 1, 0));
        box.rectTransform.Anchor(new(0.5f, 0f), new(0.5f, 0f)).Pivot(0.5f, 0f).Pos(0, 230).Size(1080, 330);
        var caption = Ui.Label(box.transform, "IntroCaption", "", 58, Palette.ink);
        caption.rectTransform.Stretch(70, 40);
        caption.enableAutoSizing = true;
        caption.fontSizeMin = 36;
        caption.fontSizeMax = 58;

        var skip = Ui.Button(root, "IntroSkipButton", "ui/button_brown", caption: Localization.Translate("introSkip"), captionSize: 50);
        skip.sceneObject.rectTransform!.AnchorAt(1f, 1f).Pivot(1f, 1f).Pos(-60, -140).Size(300, 130);
        var skipImage = skip.GetComponent<Image>()!;

        var cover = Ui.Image(root, "Cover", color: Color.black, raycastTarget: true);
        cover.rectTransform.Stretch();

        var intro = canvas.sceneObject.AddComponent<IntroScript>();
        intro._cover = cover;
        intro._pictureRootRT = picture;
        intro._shadowImage = shadow;
        intro._introTextLabel = caption;
        intro._captionBox = box;
        intro._effectRectTransform = noise;
        intro._skipButtonImage = skipImage;
        intro._skipButton = skip;
        intro._currentScene = scene;
    }
}

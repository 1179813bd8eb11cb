/*
 * Builds the settings pop-up entirely in code and then runs it. `build` creates the window, its
 * rows and the credits panel, collecting translated labels with their keys in one list. It then
 * adds the `SettingsCanvas` component to the root and hands it the finished parts. While enabled,
 * the component listens to the static `OnSettings`, which opens the pop-up, and to
 * `languageChanged`, which rewrites the collected texts. The switches, buttons and scrolling
 * credits do their work in components of their own, attached during `build`.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Look;
using Wuzu.Settings;

namespace Wuzu.UI;

/// <summary>
/// The settings pop-up: the music and sound switches, the language button, the credits, the contact mail and a
/// web link. Its texts follow a language change at once.
/// </summary>
public sealed class SettingsCanvas : CanvasBase
{
    public const string NAME = "SettingsCanvas";
    public const string WEB_ADDRESS = "https://pebblewick.example";

    /// <summary>Raised by the settings button.</summary>
    public static event Action? OnSettings;

    /// <summary>
    /// Does nothing when no enabled canvas is subscribed.
    /// </summary>
    public static void raiseOnSettings() => OnSettings?.Invoke();

    /// <summary>
    /// Drops the handlers of all canvases at once. A canvas that is still enabled keeps
    /// `_listening` true, so it subscribes again only after being disabled and enabled.
    /// </summary>
    internal static void resetForTests() => OnSettings = null;

    private readonly Action _show;
    /// <summary>
    /// Held in a field because `OnDisable` must remove the very delegate that `OnEnable` added; the
    /// same lambda written out twice would make two different delegates, and the first would stay
    /// subscribed.
    /// </summary>
    private readonly Action<string> _relabel;
    private readonly List<(Label label, string key)> _texts = new();
    private Label? _languageCaption;
    /// <summary>
    /// Makes repeated enables or disables harmless: without it, a second enable would subscribe
    /// twice and run each handler twice per event.
    /// </summary>
    private bool _listening;

    public SliderToggler musicSwitch { get; private set; } = null!;
    public SliderToggler soundSwitch { get; private set; } = null!;
    public CreditPanel credits { get; private set; } = null!;

    public SettingsCanvas()
    {
        _show = open;
        _relabel = _ => relabel();
    }

    /// <summary>Opens the pop-up with the switches placed for the stored settings.</summary>
    public void open()
    {
        // A switch with no setting behind it is shown as on.
        musicSwitch.show(musicSwitch.togglable?.currentState ?? true, instant: true);
        soundSwitch.show(soundSwitch.togglable?.currentState ?? true, instant: true);
        // Language changes are not heard while the component is disabled, so the texts are
        // translated again before the canvas shows.
        relabel();
        showCanvas();
    }

    protected override void OnEnable()
    {
        if (_listening) return;
        OnSettings += _show;
        Services.localization.languageChanged += _relabel;
        _listening = true;
    }

    /// <summary>
    /// `OnSettings` is static: a handler left on it would keep this canvas in memory and go on
    /// opening it.
    /// </summary>
    protected override void OnDisable()
    {
        if (!_listening) return;
        OnSettings -= _show;
        Services.localization.languageChanged -= _relabel;
        _listening = false;
    }

    private void relabel()
    {
        // The credits text is in this list too; `CreditPanel.Update` sees that it differs from the
        // measured text and works out the scroll length again.
        foreach (var (label, key) in _texts) label.text = Localization.Translate(key);
        if (_languageCaption != null) _languageCaption.text = Localization.Translate("settingsLanguageName");
    }

    public static SettingsCanvas build(Transform? parent = null)
    {
        var root = ScreenKit.screenRoot(NAME, parent);
        ScreenKit.backdrop(root);
        var window = ScreenKit.popupWindow<PopupBase>(root, "Window", new Vector2(1040, 1560));
        var w = window.transform;
        var close = ScreenKit.closeButton(w, 36, 150);
        // Gathered in a local list because the component does not exist yet. It is copied once
        // near the end, so a label added after that copy would keep its old language.
        var texts = new List<(Label, string)>();
        var title = ScreenKit.title(w, Localization.Translate("menuSettings"), 80);
        texts.Add((title, "menuSettings"));

        var music = switchRow(w, "Music", "ui/settings/icon_music", "settingsMusic", -330, texts);
        music.sceneObject.AddComponent<BGMToggle>();
        var sound = switchRow(w, "Sound", "ui/settings/icon_sound", "settingsSound", -530, texts);
        sound.sceneObject.AddComponent<SFXToggle>();

        var language = Ui.Button(w, "LanguageButton", "ui/button_green");
        language.GetComponent<Image>()!.type = Image.Type.Sliced;
        language.rectTransform.AnchorAt(0.5f, 1f).Pos(0, -770).Size(760, 150);
        var globe = Ui.Image(language.transform, "Icon", "ui/settings/icon_language");
        globe.rectTransform.AnchorAt(0f, 0.5f).Pos(90, 4).Size(100, 100);
        var languageCaption = Ui.Label(language.transform, "Caption", Localization.Translate("settingsLanguageName"), 56, Color.white);
        languageCaption.rectTransform.Stretch(40, 0);
        // The button only sets the new language; this screen's labels follow through the
        // `languageChanged` handler.
        language.sceneObject.AddComponent<LanguageButton>();

        var creditsButton = Ui.Button(w, "CreditsButton", "ui/button_brown");
        creditsButton.GetComponent<Image>()!.type = Image.Type.Sliced;
        creditsButton.rectTransform.AnchorAt(0.5f, 1f).Pos(0, -960).Size(760, 150);
        var creditsCaption = Ui.Label(creditsButton.transform, "Caption", Localization.Translate("settingsCredits"), 56, Color.white);
        creditsCaption.rectTransform.Stretch(30, 0);
        texts.Add((creditsCaption, "settingsCredits"));

        var contact = Ui.Button(w, "ContactButton", "ui/button_brown");
        contact.GetComponent<Image>()!.type = Image.Type.Sliced;
        contact.rectTransform.AnchorAt(0.5f, 1f).Pos(0, -1150).Size(760, 150);
        var contactCaption = Ui.Label(contact.transform, "Caption", Localization.Translate("settingsContact"), 56, Color.white);
        contactCaption.rectTransform.Stretch(30, 0);
        texts.Add((contactCaption, "settingsContact"));
        // With an empty mailbox this component deactivates its button; the other controls have
        // fixed positions and do not close the gap.
        contact.sceneObject.AddComponent<CustomerServiceButton>();

        // The label's text is itself the address that `LinkToUrlButton` opens, so it is neither
        // translated nor added to `texts`.
        var link = Ui.Label(w, "WebLink", WEB_ADDRESS, 44, Palette.ink);
        link.raycastTarget = true;
        link.rectTransform.AnchorAt(0.5f, 0f).Pos(0, 110).Size(800, 70);
        link.sceneObject.AddComponent<LinkToUrlButton>();

        // The cross-promotion corner: it removes itself while the promoted list is empty (as shipped).
        var promo = Ui.Button(w, "CPButton", "ui/settings/icon_language");
        promo.rectTransform.AnchorAt(0f, 0f).Pos(110, 110).Size(100, 100);
        promo.sceneObject.AddComponent<Quillbyte.CPButton>();

        // Created after the other controls so that it lies over them; its image takes raycasts,
        // which keeps taps from reaching the buttons beneath.
        var panel = creditPanel(w, texts);
        creditsButton.onClick.AddListener(() => { Sfx.play(SoundKeys.Click); panel.showCredit(); });

        root.AddComponent<DepthController>().hasBackground = true;
        // `OnEnable` may run before the fields below are filled; it uses only the delegates made
        // in the constructor.
        var screen = root.AddComponent<SettingsCanvas>();
        screen._texts.AddRange(texts);
        screen._languageCaption = languageCaption;
        screen.musicSwitch = music;
        screen.soundSwitch = sound;
        screen.credits = panel;
        close.onClick.AddListener(screen.hideCanvas);
        root.SetActive(true);
        return screen;
    }

    /// <summary>A row of an icon, a caption and a two-picture switch; the switch's setting is added by the caller.</summary>
    private static SliderToggler switchRow(Transform parent, string name, string icon, string key, float y, List<(Label, string)> texts)
    {
        var row = Ui.Rect(parent, name + "Row");
        row.AnchorAt(0.5f, 1f).Pos(0, y).Size(860, 160);
        var pic = Ui.Image(row, "Icon", icon);
        pic.rectTransform.AnchorAt(0f, 0.5f).Pos(60, 0).Size(110, 110);
        var caption = Ui.Label(row, "Caption", Localization.Translate(key), 60, Palette.ink);
        caption.alignment = TextAlignment.Left;
        caption.rectTransform.AnchorAt(0f, 0.5f).Pivot(0f, 0.5f).Pos(190, 0).Size(300, 120);
        // The size is chosen between 30 and 56, so a long translation shrinks to fit its box,
        // which spans 190 to 490 of the 860-wide row.
        caption.enableAutoSizing = true;
        caption.fontSizeMin = 30;
        caption.fontSizeMax = 56;
        texts.Add((caption, key));

        var track = Ui.Button(row, name + "Toggle", "ui/settings/track");
        track.rectTransform.AnchorAt(1f, 0.5f).Pos(-150, 0).Size(280, 130);
        // The on picture rests on the right; the off picture shows on the left (its "on" place) and hides on the right.
        var on = knob(track.transform, "On", "ui/settings/knob_on", shown: KNOB_RIGHT, hidden: KNOB_LEFT);
        var off = knob(track.transform, "Off", "ui/settings/knob_off", shown: KNOB_LEFT, hidden: KNOB_RIGHT);
        var toggler = track.sceneObject.AddComponent<SliderToggler>();
        toggler._onButton = on;
        toggler._offButton = off;
        return toggler;
    }

    /// <summary>
    /// Offsets from the track's centre. A knob 118 wide at 72 reaches 72 + 59 = 131, inside the
    /// track's half width of 140.
    /// </summary>
    private static readonly Vector2 KNOB_RIGHT = new(72, 3), KNOB_LEFT = new(-72, 3);

    /// <summary>
    /// Stores the two places without moving the picture; `open` has the switches placed before the
    /// canvas shows.
    /// </summary>
    private static SliderButton knob(Transform track, string name, string sprite, Vector2 shown, Vector2 hidden)
    {
        var img = Ui.Image(track, name, sprite);
        img.rectTransform.AnchorAt(0.5f, 0.5f).Size(118, 118);
        var b = img.sceneObject.AddComponent<SliderButton>();
        b._image = img;
        b._onPosition = shown;
        b._offPosition = hidden;
        return b;
    }

    /// <summary>The credits over the window: the text rolls up inside a clipped view; a tap on the close button ends it.</summary>
    private static CreditPanel creditPanel(Transform window, List<(Label, string)> texts)
    {
        var panelImg = Ui.Image(window, "CreditPanel", "ui/panel_inner", raycastTarget: true);
        panelImg.type = Image.Type.Sliced;
        panelImg.rectTransform.Stretch(40, 40);
        var group = panelImg.sceneObject.AddComponent<CanvasGroup>();
        var view = Ui.Rect(panelImg.transform, "View");
        // The insets count on both sides: 1560 - 2 x 40 - 2 x 170 = 1140, the value given to
        // `_viewHeight` below. Change the window height or an inset and that sum must change too,
        // or the credits wrap at the wrong point. A text 2000 high scrolls 2000 - 1140 = 860
        // before wrapping.
        view.Stretch(50, 170);
        view.sceneObject.AddComponent<RectMask2D>();
        var content = Ui.Rect(view, "Content");
        // Pinned to the view's top edge, so y = 0 shows the first line and a growing y rolls the
        // text upwards, as `CreditPanel.Update` expects.
        content.Anchor(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1f);
        // Width 0 means as wide as the view; `CreditPanel.measure` replaces the height with the
        // text's own.
        content.sizeDelta = new Vector2(0, 100);
        // A separate group lets the text appear only after the panel has faded in, and fade out
        // before it.
        var contentGroup = content.sceneObject.AddComponent<CanvasGroup>();
        var text = Ui.Label(content, "CreditText", Localization.Translate("settingsCreditText"), 50, Palette.ink);
        text.richText = true;
        text.enableWordWrapping = true;
        text.alignment = TextAlignment.Top;
        text.rectTransform.Stretch();
        texts.Add((text, "settingsCreditText"));
        var closeCredits = ScreenKit.closeButton(panelImg.transform, 20, 120);
        closeCredits.sceneObject.name = "CreditsCloseButton";

        var panel = panelImg.sceneObject.AddComponent<CreditPanel>();
        panel._canvasGroup = group;
        panel._contentCanvasGroup = contentGroup;
        panel._contentRect = content;
        panel._creditLabel = text;
        // The view's height: the window's inner height less the insets above.
        panel._viewHeight = 1560 - 80 - 340;
        closeCredits.onClick.AddListener(panel.hideUI);
        // Starts hidden; `showCredit` activates it, and `hideUI` returns at once while it is
        // inactive.
        panelImg.sceneObject.SetActive(false);
        return panel;
    }
}

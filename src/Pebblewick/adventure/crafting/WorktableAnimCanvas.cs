/*
 * Plays what follows a successful making: a short hammering loop, then the finished item with a
 * button to leave. showAnim starts WorkingAnimShower, which counts steps from the clock and from
 * taps and, when they run out, hands the item id to CompletionEffect. Closing the result fades it,
 * hides the screen, asks for an album picture where the rules grant one, and lets the pop-up
 * reopen the item the player came from. build links these parts to each other, but the link to the
 * pop-up is set from outside.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Items;
using Wuzu.Look;
using Wuzu.Missions;
using Wuzu.UI;

namespace Wuzu.Crafting;

/// <summary>The hammering after a making, then the made item presented; taps on the hammering speed it up.</summary>
public sealed class WorktableAnimCanvas : CanvasBase
{
    public const string NAME = "WorktableAnimCanvas";

    public WorkingAnimShower _shower = null!;
    public CompletionEffect _completionEffect = null!;
    public int _itemID = -1;

    /// <summary>
    /// Clears an earlier result before the hammering starts, because close() looks at the result
    /// first and would close the old one instead of stepping the hammer.
    /// </summary>
    public void showAnim(int itemID)
    {
        _itemID = itemID;
        _completionEffect.hideImmediate();
        showCanvas();
        _shower.play(itemID);
    }

    /// <summary>The back key: the hammering cannot be skipped away; the result closes as its button would.</summary>
    public override void close()
    {
        if (_completionEffect.isShowing) _completionEffect.closeThis();
        else _shower.step();
    }

    /// <summary>
    /// The null checks matter because build adds this component before it assigns the two fields,
    /// so a hide in between finds them null. Stopping the shower keeps its clock from presenting an
    /// item on a hidden screen.
    /// </summary>
    public override void hideCanvasImmediate()
    {
        base.hideCanvasImmediate();
        _shower?.stop();
        _completionEffect?.hideImmediate();
    }

    /// <summary>Builds the screen, hidden; the result's close reopens the item pop-up the player came from.</summary>
    public static WorktableAnimCanvas build(Transform? parent = null)
    {
        var root = ScreenKit.screenRoot(NAME, parent);
        var bg = Ui.Image(root.transform, "Backdrop", color: new Color(0.1f, 0.07f, 0.05f, 0.8f), raycastTarget: true);
        bg.rectTransform.Stretch();
        var shower = WorkingAnimShower.build(root.transform);
        var completion = CompletionEffect.build(root.transform);
        root.AddComponent<DepthController>().hasBackground = true;
        var screen = root.AddComponent<WorktableAnimCanvas>();
        screen.fadeDuration = 0f;
        screen._shower = shower;
        screen._completionEffect = completion;
        shower._completion = completion;
        completion._rootCanvas = screen;
        root.SetActive(true);
        return screen;
    }
}

/// <summary>
/// Steps the hammering frames: one step every 6th rendered frame, a tap adds one, the hammer sounds every 4th
/// step; after the frames and 11 more steps the item is presented. Off (no work a frame) while not hammering.
/// </summary>
public sealed class WorkingAnimShower : Component
{
    public const int FRAME_STEP = 6;
    /// <summary>
    /// Steps beyond the number of pictures: with the four in FRAMES the limit is 4 + 11 = 15, and
    /// the pictures keep looping until then.
    /// </summary>
    public const int EXTRA_STEPS = 11;
    public static readonly string[] FRAMES = { "ui/worktable/hammer_0", "ui/worktable/hammer_1", "ui/worktable/hammer_2", "ui/worktable/hammer_3" };

    public readonly List<SpriteRef> _anims = new();
    public int counter;
    public int _framesToShow;
    public Image _targetImage = null!;
    public SceneObject _animRoot = null!;
    public CompletionEffect _completion = null!;
    private int _frame;
    private int _itemID = -1;

    public bool isPlaying => enabled && _animRoot.activeSelf;

    public void play(int itemID)
    {
        _itemID = itemID;
        _animRoot.SetActive(true);
        counter = 0;
        _framesToShow = _anims.Count + EXTRA_STEPS;
        _frame = 0;
        showFrame(0);
        enabled = true;
    }

    public void stop()
    {
        enabled = false;
        _animRoot.SetActive(false);
    }

    /// <summary>
    /// Untouched, rendered frames 6, 12 and so on up to 90 bring counter to 15, and frame 96
    /// presents the item. The limit is checked before stepping, so the clock gives the last picture
    /// its full six frames.
    /// </summary>
    protected override void Update()
    {
        if (++_frame % FRAME_STEP != 0) return;
        if (counter >= _framesToShow) { finish(); return; }
        step();
    }

    /// <summary>One step of the hammering (a tap, or the clock).</summary>
    public void step()
    {
        // Drops taps and the back key before play() and after finish(), so one hammering presents
        // its item once.
        if (!isPlaying) return;
        counter++;
        showFrame(counter);
        if (counter % 4 == 0) Sfx.play(SoundKeys.Hammering);
        // Only a tap or the back key gets past the limit: at 15 it makes 16, which shows one more
        // picture, sounds the hammer and finishes at once.
        if (counter > _framesToShow) finish();
    }

    /// <summary>
    /// Wraps round the loaded pictures, so step 5 of four shows index 1; the count check avoids a
    /// division by zero when none are loaded.
    /// </summary>
    private void showFrame(int n)
    {
        if (_anims.Count > 0) _targetImage.sprite = _anims[n % _anims.Count].sprite;
    }

    /// <summary>
    /// Stops first, so isPlaying is already false when the result appears and a late tap does
    /// nothing.
    /// </summary>
    private void finish()
    {
        stop();
        _completion.showCraftedItem(_itemID);
    }

    internal static WorkingAnimShower build(Transform parent)
    {
        var rootRect = Ui.Rect(parent, "AnimRoot").Stretch();
        var image = Ui.Image(rootRect, "Hammering", FRAMES[0]);
        image.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 100).Size(900, 780);
        image.preserveAspect = true;
        // The whole screen takes the taps that hurry the hammer.
        var tap = Ui.Button(rootRect, "FastForward", null);
        tap.rectTransform.Stretch();
        tap.GetComponent<Image>()!.color = new Color(1, 1, 1, 0);
        var shower = rootRect.sceneObject.AddComponent<WorkingAnimShower>();
        foreach (var f in FRAMES) shower._anims.Add(new SpriteRef(f));
        shower._targetImage = image;
        shower._animRoot = rootRect.sceneObject;
        tap.sceneObject.AddComponent<FastForwardAnim>()._animShower = shower;
        tap.onClick.AddListener(shower.step);
        shower.enabled = false;
        rootRect.sceneObject.SetActive(false);
        return shower;
    }
}

/// <summary>The hammering's tap area.</summary>
public sealed class FastForwardAnim : Component
{
    public WorkingAnimShower? _animShower;
}

/// <summary>The made item presented: icon, name and the button that closes it.</summary>
public sealed class CompletionEffect : Component
{
    public int _itemID = -1;
    public Image _image = null!;
    public Label _nameLabel = null!;
    public RectTransform _nameBG = null!;
    public Button _button = null!;
    public CanvasGroup _fadeGroup = null!;
    public WorktableAnimCanvas _rootCanvas = null!;
    public WorktablePopupCanvas? _popupCanvas;
    private bool _closing;

    public bool isShowing => sceneObject.activeSelf && _itemID > 0;

    /// <summary>
    /// An id the catalogue does not know still opens, with a null sprite, an empty name and scale
    /// 1. The icon, name and button grow in turn, starting at 0.2, 0.3 and 0.4 seconds and taking
    /// 0.2 each, so the button is full size at 0.6.
    /// </summary>
    public void showCraftedItem(int itemID)
    {
        var item = ItemCatalogue.getItem(itemID);
        _itemID = itemID;
        _closing = false;
        sceneObject.SetActive(true);
        _image.sprite = item?.iconSprite.sprite;
        _nameLabel.text = item != null ? Localization.Translate(item.itemName) : "";
        float s = item?.iconScale ?? 1f;
        _fadeGroup.alpha = 0;
        _fadeGroup.DOFade(1f, 0.2f);
        _button.interactable = true;
        _image.rectTransform.localScale = CONSTANTS.REALLYSMALLVEC3;
        _nameBG.localScale = CONSTANTS.REALLYSMALLVEC3;
        _button.rectTransform.localScale = CONSTANTS.REALLYSMALLVEC3;
        _image.rectTransform.DOScale(new Vector3(s, s, 1), 0.2f).SetDelay(0.2f).SetEase(Ease.OutBack);
        _nameBG.DOScale(Vector3.One, 0.2f).SetDelay(0.3f).SetEase(Ease.OutBack);
        _button.rectTransform.DOScale(Vector3.One, 0.2f).SetDelay(0.4f).SetEase(Ease.OutBack);
        Sfx.play(SoundKeys.CraftCompletion);
        // The mission is counted as the item is presented, so it is not raised if the screen is
        // hidden during the hammering.
        DailyMissionController.raise(DailyMissionType.CRAFT_N_TIMES);
    }

    /// <summary>
    /// _closing holds from the first tap to the end of the fade. The back key does not go through
    /// the button, so switching the button off would not be enough to stop a second close.
    /// </summary>
    public void closeThis()
    {
        if (!isShowing || _closing) return;
        _closing = true;
        _button.interactable = false;
        _fadeGroup.DOFade(0f, 0.2f).OnComplete(afterFade);
    }

    private void afterFade()
    {
        // Copied before hideImmediate() sets _itemID to -1, since the album rule needs the real
        // id.
        int id = _itemID;
        hideImmediate();
        _rootCanvas.hideCanvasImmediate();
        if (WorktableRules.unlocksCraftPicture(id)) AlbumUnlocks.request(WorktableRules.CRAFT_ALBUM_ID, true);
        // Comes last, so the hammering screen is gone before the pop-up opens again.
        _popupCanvas?.checkAndShowCanvas();
    }

    /// <summary>
    /// Kills the fade first, so it does not go on working on a result already put away; the reset
    /// id and flag leave it ready for the next showCraftedItem().
    /// </summary>
    public void hideImmediate()
    {
        Tweens.Kill(_fadeGroup);
        _itemID = -1;
        _closing = false;
        sceneObject.SetActive(false);
    }

    internal static CompletionEffect build(Transform parent)
    {
        var rootRect = Ui.Rect(parent, "CompletionEffect").Stretch();
        var group = rootRect.sceneObject.AddComponent<CanvasGroup>();
        var glow = Ui.Image(rootRect, "Glow", "ui/sparkle");
        glow.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 220).Size(900, 900);
        var image = Ui.Image(rootRect, "Item");
        image.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 220).Size(560, 560);
        image.preserveAspect = true;
        var nameBG = Ui.Image(rootRect, "NameBG", "ui/toast_bg");
        nameBG.type = Image.Type.Sliced;
        nameBG.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, -200).Size(900, 160);
        var name = Ui.Label(nameBG.transform, "Name", "", 64, Palette.ink);
        name.rectTransform.Stretch(30, 10);
        var button = Ui.Button(rootRect, "CompletionButton", "ui/button_green", caption: Localization.Translate("worktableResultOk"), captionSize: 60);
        button.GetComponent<Image>()!.type = Image.Type.Sliced;
        button.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, -480).Size(520, 170);
        var c = rootRect.sceneObject.AddComponent<CompletionEffect>();
        c._image = image;
        c._nameLabel = name;
        c._nameBG = nameBG.rectTransform;
        c._button = button;
        c._fadeGroup = group;
        button.onClick.AddListener(c.closeThis);
        rootRect.sceneObject.SetActive(false);
        return c;
    }
}

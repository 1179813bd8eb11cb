using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Look;
using Wuzu.UI;

namespace Wuzu.Dialogue;

/// <summary>Picture keys and colours of the dialogue screen.</summary>
public static class DialogueArt
{
    public const string BOX = "ui/dialogue/box";
    public const string NAME_PLATE = "ui/dialogue/name_plate";
    public const string NEXT = "ui/dialogue/next";
    public const string CHOICE_ACTIVE = "ui/dialogue/choice_active";
    public const string CHOICE_INACTIVE = "ui/dialogue/choice_inactive";
    public const string HEART_EMPTY = "ui/dialogue/heart_empty";
    public const string HEART_FULL = "ui/dialogue/heart_full";
    public static readonly Color GREY_TEXT = new(0.93f, 0.91f, 0.88f, 1f);
}

/// <summary>
/// The one screen every conversation runs on: a message box with the speaker's portrait and name, and the answers
/// above it. It shows and hides with its fade; when it has finished hiding it runs the conversation's completion
/// action (once) and counts a talk for the daily missions, unless the tutorial runs.
/// </summary>
public sealed class DialogueCanvas : CanvasBase
{
    public const string NAME = "DialogueCanvas";
    public const string MESSAGE = "DialogueMessage";
    /// <summary>The daily-mission code of a finished conversation.</summary>
    public const int TALK_N_TIMES = 2;
    public const int HEART_COUNT = 5;

    public static DialogueCanvas? instance { get; private set; }
    /// <summary>The relationship the next line's heart display draws.</summary>
    public static int reservedHeart = -1;
    /// <summary>Show the heart display on the next line (one line only).</summary>
    public static bool isShowEffect;

    /// <summary>Raised with <see cref="TALK_N_TIMES"/> for every finished conversation outside the tutorial.</summary>
    public static event Action<int>? OnDailyMission;

    public DialogueMessageController _dialogueController = null!;
    public Action? _onDialogueComplete;

    // True from an opening until the screen has hidden, so the hide at creation counts nothing.
    private bool _inConversation;

    public DialogueMessageController controller => _dialogueController;
    public bool inConversation => _inConversation;

    protected override void Awake()
    {
        instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Opens a conversation at its line; <paramref name="onDialogueComplete"/> replaces the remembered action (also with none).</summary>
    public static void openDialogue(DialogueText? startingText, Action? onDialogueComplete, bool startWithMessage = false)
    {
        var c = instance;
        if (c == null) return;
        if (startingText == null)
        {
            closeDialogue();
            return;
        }
        c._onDialogueComplete = onDialogueComplete;
        c.show(startingText, startWithMessage);
    }

    public static void openDialogue(DialogueRoot? diagRoot, Action? onDialogueComplete, bool startWithMessage = false) =>
        openDialogue(diagRoot?.startText, onDialogueComplete, startWithMessage);

    /// <summary>Shows a line at normal speed; a conversation in progress keeps its completion action, a new one has none.</summary>
    public static void openDialogue(DialogueText? startingText)
    {
        var c = instance;
        if (c == null) return;
        if (startingText == null)
        {
            closeDialogue();
            return;
        }
        if (!c._inConversation) c._onDialogueComplete = null;
        c.show(startingText, false);
    }

    /// <summary>Hides the screen with its fade (the completion follows when it has hidden).</summary>
    public static void closeDialogue()
    {
        var c = instance;
        if (c == null || !c.isShown || c._closing) return;
        // A close during the opening fade is not dropped: the opening ends where it is.
        if (c.isFading)
        {
            Tweens.Kill(c._canvasGroup!);
            c._canvasGroup!.alpha = 1f;
        }
        c.hideCanvas();
        if (c.isShown) c._closing = true;
    }

    /// <summary>The screen rectangle of answer button <paramref name="index"/>, or null when there is none.</summary>
    public static RectTransform? getChoiceRectTransform(int index)
    {
        var c = instance;
        if (c == null || index < 0 || index >= c._dialogueController.choiceButtons.Count) return null;
        return c._dialogueController.choiceButtons[index].rectTransform!;
    }

    /// <summary>The back key and any close: the conversation ends as its last tap would end it.</summary>
    public override void close() => closeDialogue();

    private void show(DialogueText text, bool startWithMessage)
    {
        // A conversation asked for while the last one fades out: that one finishes first.
        if (_closing) hideCanvasImmediate();
        _inConversation = true;
        if (!isShown) showCanvas();
        _dialogueController.showMessage(text, startWithMessage);
    }

    private bool _closing;

    public override void hideCanvasImmediate()
    {
        bool wasShown = isShown;
        base.hideCanvasImmediate();
        _closing = false;
        if (!wasShown || !_inConversation) return;
        _inConversation = false;
        _dialogueController.clear();
        var done = _onDialogueComplete;
        // Run once: a later conversation opened without an action must not run this one again.
        _onDialogueComplete = null;
        done?.Invoke();
        if (!GameManager.isInTutorial)
        {
            OnDailyMission?.Invoke(TALK_N_TIMES);
            Wuzu.Missions.DailyMissionController.raise(Wuzu.Missions.DailyMissionType.TALK_N_TIMES);
        }
    }

    internal static void resetStatics()
    {
        instance = null;
        reservedHeart = -1;
        isShowEffect = false;
        OnDailyMission = null;
    }

    /// <summary>Builds the screen, hidden, with its first answer button; more are made alike when a line needs them.</summary>
    public static DialogueCanvas build(Transform? parent = null)
    {
        var root = ScreenKit.screenRoot(NAME, parent);
        root.layer = LAYERS.DIALOGUE;
        // Taps beside the box must not reach the house under the conversation.
        var blocker = Ui.Image(root.transform, "Blocker", color: new Color(0, 0, 0, 0), raycastTarget: true);
        blocker.rectTransform.Stretch();

        var box = Ui.Image(root.transform, MESSAGE, DialogueArt.BOX, raycastTarget: true);
        box.type = Image.Type.Sliced;
        box.rectTransform.Anchor(new Vector2(0, 0), new Vector2(1, 0)).Pivot(0.5f, 0f).Pos(0, 16);
        box.rectTransform.sizeDelta = new Vector2(-60, 624);
        var boxButton = box.sceneObject.AddComponent<Button>();
        boxButton.transition = Selectable.Transition.None;

        var portrait = Ui.Image(box.transform, "CharacterPortrait");
        portrait.rectTransform.AnchorAt(0f, 1f).Pivot(0f, 0f).Pos(40, -40).Size(380, 380);
        portrait.preserveAspect = true;

        var plate = Ui.Image(box.transform, "NamePlate", DialogueArt.NAME_PLATE);
        plate.type = Image.Type.Sliced;
        plate.rectTransform.AnchorAt(0f, 1f).Pivot(0f, 0.5f).Pos(400, 0).Size(340, 116);
        var nameLabel = Ui.Label(plate.transform, "Name", "", 58, Palette.paper);
        nameLabel.rectTransform.Stretch(30, 10);
        nameLabel.enableAutoSizing = true;
        nameLabel.fontSizeMin = 28;
        nameLabel.fontSizeMax = 58;

        var label = Ui.Label(box.transform, "Sentence", "", 62, Palette.ink, TextAlignment.TopLeft);
        label.rectTransform.Stretch();
        label.rectTransform.sizeDelta = new Vector2(-190, -170);
        label.richText = true;

        var next = Ui.Image(box.transform, "NextIndicator", DialogueArt.NEXT);
        next.rectTransform.AnchorAt(1f, 0f).Pos(-80, 70).Size(80, 64);
        next.sceneObject.AddComponent<NextIndicatorBob>();

        const float heartStep = 76f;
        var hearts = Ui.Rect(box.transform, "Hearts").AnchorAt(1f, 1f).Pivot(1f, 0.5f).Pos(-40, 0).Size(HEART_COUNT * heartStep, heartStep);
        var heartControl = hearts.sceneObject.AddComponent<HeartControl>();
        var inner = new Image[HEART_COUNT];
        for (int k = 0; k < HEART_COUNT; k++)
        {
            var empty = Ui.Image(hearts, "Heart" + k, DialogueArt.HEART_EMPTY);
            empty.rectTransform.AnchorAt(0f, 0.5f).Pivot(0f, 0.5f).Pos(k * heartStep, 0).Size(72, 72);
            var full = Ui.Image(empty.transform, "Full", DialogueArt.HEART_FULL);
            full.rectTransform.Stretch();
            inner[k] = full;
        }
        heartControl._innerHeartImages = inner;
        hearts.sceneObject.SetActive(false);

        // Answers stack upwards from just above the box, the first at the bottom.
        var choices = Ui.Rect(root.transform, "Choices").Anchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f)).Pivot(0.5f, 0f).Pos(0, 1010).Size(1000, 900);
        var column = choices.sceneObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 36;
        column.childAlignment = TextAnchor.LowerCenter;
        column.childControlWidth = column.childControlHeight = false;
        var choiceSize = new Vector2(1000, 190);
        var first = DialogueChoiceButton.build(choices, 0, choiceSize);

        var controller = box.sceneObject.AddComponent<DialogueMessageController>();
        controller._speakerPortrait = portrait;
        controller._label = label;
        controller._nameLabel = nameLabel;
        controller._namePlate = plate.sceneObject;
        controller._nextIndicator = next.sceneObject;
        controller._heartGO = hearts.sceneObject;
        controller._heartControl = heartControl;
        controller._messageButton = boxButton;
        controller._choiceParent = choices;
        controller._choiceSize = choiceSize;
        controller.setFirstButton(first);
        boxButton.onClick.AddListener(controller.onMessageTapped);

        root.AddComponent<DepthController>().hasBackground = false;
        var screen = root.AddComponent<DialogueCanvas>();
        screen._dialogueController = controller;
        root.SetActive(true);
        return screen;
    }
}

/// <summary>The tap-to-continue mark's little bounce.</summary>
public sealed class NextIndicatorBob : Component
{
    private Tween? _bob;
    private Vector3 _home;

    protected override void OnEnable()
    {
        _home = transform.localPosition;
        _bob = transform.DOLocalMoveY(_home.Y - 14f, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable()
    {
        _bob?.Kill();
        _bob = null;
        transform.localPosition = _home;
    }
}

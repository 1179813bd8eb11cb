using System.Collections;
using System.Numerics;
using Pebblewick.Platform;

namespace Wuzu.Dialogue;

/// <summary>
/// The message box: types a line, shows who speaks, and waits for a tap or an answer. The first tap on a typing
/// line completes it; the next shows the following line or ends the conversation. While answers show, taps on
/// the box do nothing, and the first answer chosen stops every answer and the box from taking touches.
/// </summary>
public sealed class DialogueMessageController : Component
{
    public const float DEFAULT_TEXT_SPEED = 22.5f;
    public const float FAST_FACTOR = 200f;
    /// <summary>Frames between choosing an answer and its effect.</summary>
    public const int ANSWER_DELAY_FRAMES = 9;
    public static readonly Vector2 LABEL_POS_PORTRAIT = new(77.8f, -13f);
    public static readonly Vector2 LABEL_POS_PLAIN = new(30f, -13f);

    public List<DialogueChoiceButton> choiceButtons = new();
    public float _textSpeed = DEFAULT_TEXT_SPEED;
    public Image _speakerPortrait = null!;
    public Label _label = null!;
    public Label _nameLabel = null!;
    public SceneObject _namePlate = null!;
    public SceneObject _nextIndicator = null!;
    public SceneObject _heartGO = null!;
    public HeartControl _heartControl = null!;
    public Button _messageButton = null!;
    public DialogueText? _currentText;
    public bool _canProceed;

    /// <summary>Where the row's copies go, and their size.</summary>
    public Transform _choiceParent = null!;
    public Vector2 _choiceSize;

    private Tweener? _typing;
    private bool _answering;
    private Routine? _answerRoutine;
    private readonly List<DialogueChoice> _shownChoices = new();

    /// <summary>True while the sentence types.</summary>
    public bool isTyping => _typing != null && _typing.IsActive() && !_typing.IsComplete();
    /// <summary>True from an answer's choice until the next line shows.</summary>
    public bool isAnswering => _answering;

    /// <summary>The text of a key; a key with no text shows nothing rather than the key itself.</summary>
    public static string translate(string? key) =>
        string.IsNullOrEmpty(key) || !Services.localization.HasText(key) ? "" : Localization.Translate(key);

    public void showMessage(DialogueText inText, bool startWithMessage)
    {
        _currentText = inText;
        _canProceed = false;
        _answering = false;
        _answerRoutine?.Stop();
        _answerRoutine = null;
        _messageButton.interactable = true;

        bool portrait = inText.speakerPortrait.isSet;
        _speakerPortrait.sceneObject.SetActive(portrait);
        if (portrait) _speakerPortrait.sprite = inText.speakerPortrait.sprite;
        _namePlate.SetActive(!string.IsNullOrEmpty(inText.speakerName));
        _nameLabel.text = translate(inText.speakerName);
        _label.rectTransform.anchoredPosition = portrait ? LABEL_POS_PORTRAIT : LABEL_POS_PLAIN;

        stopTyping();
        _label.text = "";
        float speed = _textSpeed * (startWithMessage ? FAST_FACTOR : 1f);
        _typing = _label.DOText(translate(inText.sentence), speed, richTextEnabled: true)
            .SetSpeedBased()
            .SetEase(Ease.Linear)
            .OnComplete(typingComplete);

        foreach (var b in choiceButtons) b.hide();

        _heartGO.SetActive(DialogueCanvas.isShowEffect);
        if (DialogueCanvas.isShowEffect) _heartControl.setHeart(DialogueCanvas.reservedHeart);
        DialogueCanvas.isShowEffect = false;

        _nextIndicator.SetActive(true);

        _shownChoices.Clear();
        foreach (var c in inText.choices ?? Array.Empty<DialogueChoice>())
            if (c != null) _shownChoices.Add(c);
        while (choiceButtons.Count < _shownChoices.Count) addButton();
    }

    private void addButton()
    {
        var b = DialogueChoiceButton.build(_choiceParent, choiceButtons.Count, _choiceSize);
        b.onChosen = choose;
        choiceButtons.Add(b);
    }

    /// <summary>Adds the first answer button (the ones after it are made alike, on demand).</summary>
    public void setFirstButton(DialogueChoiceButton first)
    {
        first.onChosen = choose;
        choiceButtons.Add(first);
    }

    private void typingComplete()
    {
        _typing = null;
        if (_currentText == null) return;
        if (_shownChoices.Count > 0)
        {
            for (int i = 0; i < _shownChoices.Count; i++) choiceButtons[i].setAnswer(_shownChoices[i], i);
            _nextIndicator.SetActive(false);
        }
        else _canProceed = true;
    }

    /// <summary>Finishes the typing at once.</summary>
    public void skipMessage()
    {
        if (isTyping) _typing!.Complete();
    }

    /// <summary>A tap on the message box.</summary>
    public void onMessageTapped()
    {
        if (_answering) return;
        if (isTyping)
        {
            skipMessage();
            return;
        }
        if (!_canProceed) return;
        var next = _currentText?.nextSentence;
        _canProceed = false;
        if (next == null) DialogueCanvas.closeDialogue();
        else showMessage(next, false);
    }

    private void choose(DialogueChoiceButton button)
    {
        if (_answering || !button.canBeChosen) return;
        _answering = true;
        foreach (var b in choiceButtons) b.lockTouches();
        _messageButton.interactable = false;
        _answerRoutine = Routines.Start(answerLater(button.choice, button._answerableText, button._answerCallback), this);
    }

    private IEnumerator answerLater(DialogueChoice? choice, DialogueText? next, DialogueStrategyBase? strategy)
    {
        // Counted by the frame number: a routine started from a tap steps again within the tap's own frame.
        int due = Time.frameCount + ANSWER_DELAY_FRAMES;
        yield return new WaitUntil(() => Time.frameCount >= due);
        _answerRoutine = null;
        strategy?.onAnswer(ref next);
        DialogueCanvas.openDialogue(next);
    }

    /// <summary>The screen hid: the typing and the answers stop.</summary>
    public void clear()
    {
        stopTyping();
        _answerRoutine?.Stop();
        _answerRoutine = null;
        _answering = false;
        _canProceed = false;
        _currentText = null;
        foreach (var b in choiceButtons) b.hide();
    }

    private void stopTyping()
    {
        _typing?.Kill();
        _typing = null;
    }
}

/*
 * Builds the letter window, fills it with one mail and answers taps on its buttons. build creates
 * the widgets once and leaves the window inactive; assignMailData then pushes a mail into the
 * texts, the reward slots and the send and claim buttons, and stacks the blocks by the message's
 * height. Those two buttons hold their own mail reference and busy flag, drop the reference once
 * an answer goes through, and pass what was received to the owner's _popups, which build does not
 * set and which must be assigned before then. The craft button reads the owner's current mail when
 * tapped.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Items;
using Wuzu.Look;
using Wuzu.Overlay;
using Wuzu.UI;

namespace Wuzu.Mail;

/// <summary>
/// One mail read on its letter paper: what is asked and how many, the message, the rewards, the time left
/// (refreshed every minute while shown) and the send, craft or claim buttons.
/// </summary>
public sealed class MailDescriptionSetter : Component
{
    public const float REQUEST_LABEL_MAX = 48f;
    public const float REQUEST_LABEL_MIN = 5f;
    public const float REQUEST_LABEL_FIT = 500f;
    /// <summary>
    /// Heights of the fixed parts above the message, around the rewards and around the buttons.
    /// build sizes the blocks with them and assignMailData stacks by them.
    /// </summary>
    public const float TOP_BLOCK = 533f;
    public const float REWARD_BLOCK = 512f;
    public const float BUTTON_BLOCK = 480f;

    public int requestedItemID;
    public Image _patternImage = null!;
    public Image _requestIcon = null!;
    public Label _requestItemLabel = null!;
    public Label _timeLeftLabel = null!;
    public MailSendButton _availabilityChecker = null!;
    public MailClaimButton _mailClaimOnly = null!;
    public Label _messageLabel = null!;
    public MailDescriptionRewardManager _rewardManager = null!;
    public Sprite? _completedSprite;
    public Button _sendBtn = null!;
    public Button _craftBtn = null!;
    public Button _claimBtn = null!;
    public RectTransform _contentRt = null!;
    public RectTransform _rewardBlock = null!;
    public RectTransform _buttonBlock = null!;
    public ScrollRect _scroll = null!;
    public MailPopupCanvas _popups = null!;
    private string _timeLeftTranslated = "";
    /// <summary>
    /// Minute last drawn by Update; -1 means none, so the next frame redraws the time left.
    /// </summary>
    private int _lastMinute = -1;

    public MailData? mail { get; private set; }
    public string timeLeftText => _timeLeftTranslated;

    /// <summary>
    /// Shows the given mail in a window made by build. Texts are set before their preferred sizes
    /// are read, because the shrinking of the request label and the positions of the two blocks
    /// below the message come from those measurements.
    /// </summary>
    public void assignMailData(MailData data)
    {
        mail = data;
        requestedItemID = data.requestItemID;
        _patternImage.sprite = Graphics.sprites.TryGet(MailScreenKeys.pattern(data.patternIndex));

        // An item id below INGREDIENT_COINS, or a completed mail, shows the settled picture at
        // scale 1; otherwise iconOf picks both sprite and scale.
        var (icon, scale) = data.requestItemID < MailItemIDs.INGREDIENT_COINS || data.mailStatus == MailStatus.COMPLETED
            ? (_completedSprite, 1f)
            : MailboxLayout.iconOf(data.requestItemID, MailScreenKeys.SETTLED);
        _requestIcon.sprite = icon;
        _requestIcon.rectTransform.localScale = new Vector3(scale, scale, 1);

        // Auto sizing goes off and the size back to 48 first, so preferredWidth measures the text
        // at full size, not as shrunk for an earlier mail. A text 620 wide exceeds 500 and is
        // fitted between sizes 5 and 48; one 400 wide stays at 48.
        _requestItemLabel.enableAutoSizing = false;
        _requestItemLabel.fontSize = REQUEST_LABEL_MAX;
        _requestItemLabel.text = data.requestItemID < MailItemIDs.INGREDIENT_COINS ? "" : MailText.requestLabel(data);
        if (_requestItemLabel.preferredWidth > REQUEST_LABEL_FIT)
        {
            _requestItemLabel.fontSizeMin = REQUEST_LABEL_MIN;
            _requestItemLabel.fontSizeMax = REQUEST_LABEL_MAX;
            _requestItemLabel.enableAutoSizing = true;
        }
        _messageLabel.text = MailText.message(data);

        _lastMinute = -1;
        refreshTimeLeft();
        _rewardManager.setRewards(data.rewards);

        // The message grows the letter; the rewards and buttons follow it down.
        float message = _messageLabel.preferredHeight;
        // With a message 300 high the rewards start at -(533 + 300) = -833 and the buttons at
        // -(833 + 512) = -1345, measured from the content's top edge.
        _messageLabel.rectTransform.sizeDelta = new Vector2(_messageLabel.rectTransform.sizeDelta.X, message);
        _rewardBlock.anchoredPosition = new Vector2(0, -(TOP_BLOCK + message));
        _buttonBlock.anchoredPosition = new Vector2(0, -(TOP_BLOCK + message + REWARD_BLOCK));
        _contentRt.sizeDelta = new Vector2(_contentRt.sizeDelta.X, contentHeight(message));
        // Both buttons get the mail even if one will be hidden. This also ends the busy state of
        // an earlier answer, in which they ignore taps.
        _availabilityChecker.setMail(data);
        _mailClaimOnly.setMail(data);
        Sfx.play(SoundKeys.MailOpenClose);
        placeButtons(data);
        _scroll.verticalNormalizedPosition = 1f;
    }

    /// <summary>
    /// The fixed parts add up to 533 + 512 + 480 = 1525, so a 300-high message gives 1825.
    /// </summary>
    public static float contentHeight(float messageHeight) => messageHeight + TOP_BLOCK + REWARD_BLOCK + BUTTON_BLOCK;

    /// <summary>
    /// Shows the buttons that buttonsFor grants this mail. Send is centred when alone and moves to
    /// SEND_WITH_CRAFT_X when craft shares the row; X changes here, while Y stays as build set it.
    /// </summary>
    private void placeButtons(MailData data)
    {
        var (send, craft, claim) = MailboxLayout.buttonsFor(data);
        _sendBtn.sceneObject.SetActive(send);
        _craftBtn.sceneObject.SetActive(craft);
        _claimBtn.sceneObject.SetActive(claim);
        if (send) _sendBtn.rectTransform.anchoredPosition = new Vector2(craft ? MailboxLayout.SEND_WITH_CRAFT_X : 0f, _sendBtn.rectTransform.anchoredPosition.Y);
        if (craft) _craftBtn.rectTransform.anchoredPosition = new Vector2(MailboxLayout.CRAFT_X, _craftBtn.rectTransform.anchoredPosition.Y);
        if (claim) _claimBtn.rectTransform.anchoredPosition = new Vector2(0f, _claimBtn.rectTransform.anchoredPosition.Y);
    }

    public void refreshTimeLeft()
    {
        _timeLeftTranslated = mail == null ? "-" : MailText.timeLeft(mail);
        _timeLeftLabel.text = _timeLeftTranslated;
    }

    // Only while the letter is shown (a hidden window runs no frames): once a minute.
    protected override void Update()
    {
        if (mail == null) return;
        // The modulo keeps the minute count below int.MaxValue, so the cast cannot overflow. The
        // result is not negative for a normal clock and therefore differs from the -1 that forces
        // a redraw.
        int minute = (int)(Time.now.Ticks / TimeSpan.TicksPerMinute % int.MaxValue);
        if (minute == _lastMinute) return;
        _lastMinute = minute;
        refreshTimeLeft();
    }

    protected override void OnDisable()
    {
        // A letter hidden and reopened within the same minute would otherwise keep its old text
        // until the minute changed.
        _lastMinute = -1;
    }

    /// <summary>
    /// Creates the window and its button components, wires them together and returns the setter,
    /// with the window in popup. It holds no mail until assignMailData is called.
    /// </summary>
    internal static MailDescriptionSetter build(SceneObject root, out PopupBase popup)
    {
        popup = ScreenKit.popupWindow<PopupBase>(root, "MailDescription", new Vector2(1120, 1900), new Vector2(0, 40));
        var w = popup.transform;
        var paper = Ui.Image(w, "Pattern", "ui/mail/pattern_0");
        paper.rectTransform.Stretch(24, 24);
        var viewport = Ui.Rect(w, "Letter").Stretch(60, 60);
        var (scroll, content) = ScreenKit.verticalScroll(viewport, "LetterContent");
        scroll.content = content;

        var requestFrame = Ui.Image(content, "RequestFrame", "ui/slot");
        // Anchor and pivot at the top centre make these Y values distances down from the content's
        // top: the frame covers 40 to 340, the request label 370 to 450, and the message begins at
        // 533.
        requestFrame.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -40).Size(300, 300);
        var request = Ui.Image(requestFrame.transform, "RequestIcon");
        request.rectTransform.AnchorAt(0.5f, 0.5f).Size(220, 220);
        request.preserveAspect = true;
        var requestLabel = Ui.Label(content, "RequestLabel", "", REQUEST_LABEL_MAX, Palette.ink);
        requestLabel.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -370).Size(REQUEST_LABEL_FIT, 80);
        // Without wrapping, preferredWidth is the length of the whole text on one line, which
        // assignMailData compares with REQUEST_LABEL_FIT, the label's own width.
        requestLabel.enableWordWrapping = false;
        var message = Ui.Label(content, "Message", "", 50, Palette.ink, TextAlignment.Left);
        message.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -TOP_BLOCK).Size(900, 200);
        // Wrapping at the fixed 900 width makes preferredHeight grow with the text; assignMailData
        // replaces the height of 200.
        message.enableWordWrapping = true;

        // Its position depends on the message, so assignMailData sets it. Caption, slots and time
        // left are children and move with the block.
        var rewardBlock = Ui.Rect(content, "RewardBlock").AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Size(900, REWARD_BLOCK);
        var rewardsCaption = Ui.Label(rewardBlock, "RewardsCaption", Localization.Translate("mailRewards"), 48, Palette.earthDark);
        rewardsCaption.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -30).Size(800, 70);
        var rewards = MailDescriptionRewardManager.build(rewardBlock);
        var timeLeft = Ui.Label(rewardBlock, "TimeLeft", "-", 42, Palette.earthDark);
        timeLeft.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(0, 30).Size(800, 60);

        var buttonBlock = Ui.Rect(content, "ButtonBlock").AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Size(900, BUTTON_BLOCK);
        // Makes one button of the row. They start at the same spot, placeButtons gives a shown one
        // its X, and the label shrinks from 56 down to 24 for longer translations.
        Button pill(string name, string sprite, string key)
        {
            var b = Ui.Button(buttonBlock, name, sprite);
            b.GetComponent<Image>()!.type = Image.Type.Sliced;
            b.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -60).Size(400, 170);
            var l = Ui.Label(b.transform, "Label", Localization.Translate(key), 56, Palette.paper);
            l.rectTransform.Stretch(30, 10);
            l.enableAutoSizing = true;
            l.fontSizeMin = 24;
            l.fontSizeMax = 56;
            return b;
        }
        var send = pill("MailSendButton", "ui/button_brown", "mailSend");
        var check = Ui.Image(send.transform, "Check", "ui/check");
        check.rectTransform.AnchorAt(0f, 0.5f).Pos(50, 0).Size(70, 70);
        var craft = pill("MailCraftButton", "ui/button_green", "mailCraft");
        var claim = pill("MailClaimButton", "ui/button_green", "mailClaim");

        var s = popup.sceneObject.AddComponent<MailDescriptionSetter>();
        s._patternImage = paper;
        s._requestIcon = request;
        s._requestItemLabel = requestLabel;
        s._timeLeftLabel = timeLeft;
        s._messageLabel = message;
        s._rewardManager = rewards;
        s._completedSprite = Graphics.sprites.TryGet(MailScreenKeys.SETTLED);
        s._sendBtn = send;
        s._craftBtn = craft;
        s._claimBtn = claim;
        s._contentRt = content;
        s._rewardBlock = rewardBlock;
        s._buttonBlock = buttonBlock;
        s._scroll = scroll;

        var availability = send.sceneObject.AddComponent<MailSendButton>();
        availability._owner = s;
        availability._button = send;
        availability._image = send.GetComponent<Image>()!;
        availability._label = send.sceneObject.GetComponentInChildren<Label>(includeInactive: true)!;
        availability._check = check;
        availability._availableSprite = Graphics.sprites.TryGet("ui/button_brown");
        availability._unavailableSprite = Graphics.sprites.TryGet("ui/button_grey");
        send.onClick.AddListener(availability.sendMail);
        var claimOnly = claim.sceneObject.AddComponent<MailClaimButton>();
        claimOnly._owner = s;
        claimOnly._button = claim;
        claim.onClick.AddListener(claimOnly.claimMailReward);
        var toCraft = craft.sceneObject.AddComponent<MailCraftButton>();
        toCraft._mds = s;
        craft.onClick.AddListener(toCraft.takeToCrafting);
        s._availabilityChecker = availability;
        s._mailClaimOnly = claimOnly;
        popup.sceneObject.SetActive(false);
        return s;
    }
}

/// <summary>The three reward slots of the letter.</summary>
public sealed class MailDescriptionRewardManager : Component
{
    public const float SLOT_STEP = 290f;
    public MailDescriptionReward[] _descriptionRewards = Array.Empty<MailDescriptionReward>();

    /// <summary>
    /// Fills the prebuilt slots in order and hides the rest. The shown ones are centred by the
    /// count descriptionSlots returns: one sits at 0, two at -145 and 145, three at -290, 0 and
    /// 290.
    /// </summary>
    public void setRewards(IReadOnlyList<Vector2Int> rewards)
    {
        var slots = MailboxLayout.descriptionSlots(rewards);
        for (int i = 0; i < _descriptionRewards.Length; i++)
        {
            var slot = _descriptionRewards[i];
            if (i >= slots.Count) { slot.sceneObject.SetActive(false); continue; }
            slot.sceneObject.SetActive(true);
            slot.sceneObject.rectTransform!.anchoredPosition = new Vector2((i - (slots.Count - 1) * 0.5f) * SLOT_STEP, 0);
            slot.set(slots[i]);
        }
    }

    internal static MailDescriptionRewardManager build(RectTransform block)
    {
        var row = Ui.Rect(block, "Rewards").AnchorAt(0.5f, 0.5f).Pos(0, 10).Size(900, 260);
        var m = row.sceneObject.AddComponent<MailDescriptionRewardManager>();
        m._descriptionRewards = new MailDescriptionReward[MailboxLayout.SLOT_COUNT];
        for (int i = 0; i < m._descriptionRewards.Length; i++)
        {
            var frame = Ui.Image(row, "Reward" + i, "ui/slot");
            frame.rectTransform.AnchorAt(0.5f, 0.5f).Pos((i - 1) * 290, 0).Size(240, 240);
            var icon = Ui.Image(frame.transform, "Icon");
            icon.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 15).Size(170, 170);
            icon.preserveAspect = true;
            var qty = Ui.Label(frame.transform, "Quantity", "", 48, Palette.ink, TextAlignment.Right);
            qty.rectTransform.AnchorAt(1f, 0f).Pivot(1f, 0f).Pos(-16, 6).Size(200, 64);
            var r = frame.sceneObject.AddComponent<MailDescriptionReward>();
            r._itemImage = icon;
            r._itemQuantityLabel = qty;
            m._descriptionRewards[i] = r;
        }
        return m;
    }
}

/// <summary>One reward slot: the picture and how many.</summary>
public sealed class MailDescriptionReward : Component
{
    public Image _itemImage = null!;
    public Label _itemQuantityLabel = null!;

    /// <summary>
    /// The entry carries the item id in x and the amount in y: (12, 3) shows the picture iconOf
    /// gives for item 12 and "x3".
    /// </summary>
    public void set(Vector2Int entry)
    {
        var (sprite, scale) = MailboxLayout.iconOf(entry.x, MailScreenKeys.SETTLED);
        _itemImage.sprite = sprite;
        _itemImage.rectTransform.localScale = new Vector3(scale, scale, 1);
        _itemQuantityLabel.text = "x" + entry.y;
    }
}

/// <summary>
/// The send button: brown and ticked while the request can be paid (tested every frame while the letter shows),
/// grey otherwise. One tap answers once: it switches itself off before paying and asks again just before.
/// </summary>
public sealed class MailSendButton : Component
{
    public MailDescriptionSetter _owner = null!;
    public Button _button = null!;
    public Image _image = null!;
    public Label _label = null!;
    public Image _check = null!;
    public Sprite? _availableSprite;
    public Sprite? _unavailableSprite;
    private MailData? _mail;
    private bool _busy;
    /// <summary>
    /// The look drawn last, or null for none. Null equals neither true nor false, so the refresh in
    /// setMail redraws in either case.
    /// </summary>
    private bool? _drawn;

    public bool isAvailable => _drawn == true;

    public void setMail(MailData mail)
    {
        _mail = mail;
        _busy = false;
        _drawn = null;
        refresh();
    }

    protected override void Update() => refresh();

    /// <summary>
    /// Runs each frame but touches sprite and colour only when availability differs from what was
    /// drawn. Being busy counts as unavailable without asking MailCheckSendAvailability.
    /// </summary>
    private void refresh()
    {
        bool available = !_busy && MailCheckSendAvailability.isAvailable(_mail);
        if (_drawn == available) return;
        _drawn = available;
        _image.sprite = available ? _availableSprite : _unavailableSprite;
        _button.interactable = available;
        _check.enabled = available;
        _label.color = available ? Palette.paper : Palette.paperDark;
    }

    /// <summary>
    /// The busy flag goes up before the payment, so a second tap, even one arriving during the
    /// call, returns at the guard. After a success it stays up and the button remains grey until
    /// setMail brings another mail.
    /// </summary>
    public void sendMail()
    {
        var mail = _mail;
        if (_busy || mail == null) return;
        _busy = true;
        refresh();
        var outcome = MailCheckSendAvailability.sendMail(mail);
        if (!outcome.done)
        {
            // Nothing was taken: the button may be tried again.
            _busy = false;
            refresh();
            return;
        }
        // Cleared before answered is called, so a letter assigned during that call is not wiped
        // afterwards.
        _mail = null;
        _owner._popups.answered(outcome.received);
    }
}

/// <summary>The claim button of a gift or a settled mail: one tap claims once.</summary>
public sealed class MailClaimButton : Component
{
    public MailDescriptionSetter _owner = null!;
    public Button _button = null!;
    private MailData? _mail;
    private bool _busy;

    /// <summary>
    /// This button is not tested every frame: it is enabled here and after a claim that was not
    /// done, and disabled by a tap.
    /// </summary>
    public void setMail(MailData mail)
    {
        _mail = mail;
        _busy = false;
        _button.interactable = true;
    }

    public void claimMailReward()
    {
        var mail = _mail;
        if (_busy || mail == null) return;
        _busy = true;
        _button.interactable = false;
        var outcome = MailClaimOnly.claimMailReward(mail);
        if (!outcome.done)
        {
            _busy = false;
            _button.interactable = true;
            return;
        }
        _mail = null;
        _owner._popups.answered(outcome.received);
    }
}

/// <summary>The craft shortcut: the worktable opens on the item asked, when the house has one.</summary>
public sealed class MailCraftButton : Component
{
    public MailDescriptionSetter _mds = null!;

    /// <summary>
    /// Reads the mail at the moment of the tap, so it follows assignMailData without a setMail of
    /// its own; with no mail the tap does nothing.
    /// </summary>
    public void takeToCrafting()
    {
        if (_mds.mail != null) MailToCrafting.takeToCrafting(_mds.mail);
    }
}

/*
 * Fills a two-column scrolling grid with one envelope per mail and runs its delete mode. showUI
 * matches the number of active envelopes to the mailbox, taking spares from a pool or returning
 * surplus to it, then binds each to its mail. A tap on an envelope goes to tapped, which either
 * flips its selection or marks the mail read and asks for the letter to be shown. An envelope's
 * mailData is cleared when it returns to the pool, so code that still needs the mail must take it
 * first.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Look;
using Wuzu.UI;

namespace Wuzu.Mail;

/// <summary>
/// The grid of envelopes, one per mail in mailbox order (oldest first), rebuilt each time it shows and after every
/// answer, claim or deletion. Hiding it turns the brand-new mails it showed into unread ones.
/// </summary>
public sealed class MailListingManager : Component
{
    public static readonly Vector2 CELL = new(520, 480);
    public const float TOP_OFFSET = 40f;
    public const float V_SPACING = 40f;
    public const float SCROLL_TO_TOP = 0.15f;

    public Sprite? _completionSprite;
    public RectTransform _contentRT = null!;
    public GridLayoutGroup _flexibleGridLayout = null!;
    public ScrollRect _scrollRect = null!;
    public SceneObject? _emptyLabel;
    public MailCanvas? _screen;
    public readonly List<MailItem> _activeMailItems = new();
    private readonly Stack<MailItem> _pool = new();
    private bool _selecting;

    public IReadOnlyList<MailItem> activeMailItems => _activeMailItems;
    public bool isSelecting => _selecting;

    /// <summary>
    /// Lists the mailbox afresh and ends delete mode. Old mails are cleaned up before mailCount is
    /// read, as that count sizes the grid and bounds the calls to getMailAt. Without a MailManager
    /// nothing changes.
    /// </summary>
    public void showUI()
    {
        var manager = (MailManager?)MailManager.instance;
        if (manager == null) return;
        manager.cleanupOldMails();
        _scrollRect.sceneObject.SetActive(true);
        int n = manager.mailCount;
        while (_activeMailItems.Count < n)
        {
            var item = _pool.Count > 0 ? _pool.Pop() : MailItem.build(_contentRT, this);
            _activeMailItems.Add(item);
        }
        while (_activeMailItems.Count > n) release(_activeMailItems[^1]);
        for (int i = 0; i < n; i++)
        {
            var item = _activeMailItems[i];
            // Named by place, so scripts and tests can reach the i-th envelope.
            item.sceneObject.name = "MailItem" + i;
            item.sceneObject.SetActive(true);
            // The grid places children in sibling order, and pooled envelopes come back in another
            // order than they had, so each is moved to its mail's place.
            item.transform.SetSiblingIndex(i);
            item.transform.localScale = Vector3.One;
            item.setMailData(manager.getMailAt(i), _completionSprite);
        }
        hideSelectionButtonsImmediate();
        resize();
        Tweens.Kill(_scrollRect);
        _scrollRect.DOVerticalNormalizedPos(1f, SCROLL_TO_TOP).SetTarget(_scrollRect);
        manager.newMailBadge.Value = false;
    }

    public void hideUI() { }

    /// <summary>
    /// Empties the list, closes the scroll view and reports the shown mails as seen. The mails are
    /// gathered first because release sets mailData to null; with none listed, markListedAsSeen is
    /// not called.
    /// </summary>
    public void hideUIImmediate()
    {
        // Only what the list showed counts as seen: the screen is also hidden at build and at every reset.
        var listed = new List<MailData>(_activeMailItems.Count);
        foreach (var item in _activeMailItems)
            if (item.mailData != null) listed.Add(item.mailData);
        for (int i = _activeMailItems.Count - 1; i >= 0; i--) release(_activeMailItems[i]);
        _selecting = false;
        Tweens.Kill(_scrollRect);
        // The scroll view settles every frame while active; closed, it does nothing.
        _scrollRect.sceneObject.SetActive(false);
        if (listed.Count > 0) ((MailManager?)MailManager.instance)?.markListedAsSeen(listed);
    }

    /// <summary>
    /// Clears the envelope, hides it and moves it to the pool. It shortens _activeMailItems, so
    /// loops that call it run backwards and must not use foreach on that list.
    /// </summary>
    private void release(MailItem item)
    {
        item.clear();
        item.sceneObject.SetActive(false);
        _activeMailItems.Remove(item);
        _pool.Push(item);
    }

    /// <summary>
    /// Works from the same offset, spacing and cell height that build gives the grid, so the two
    /// stay in step. In the grid, five mails fill three rows ending 40 + 3 * 480 + 2 * 40 = 1560
    /// below the top.
    /// </summary>
    public void resize()
    {
        int n = _activeMailItems.Count;
        _contentRT.sizeDelta = new Vector2(_contentRT.sizeDelta.X, MailboxLayout.contentHeight(TOP_OFFSET, V_SPACING, CELL.Y, n));
        _emptyLabel?.SetActive(n == 0);
    }

    public void showSelectionButtons()
    {
        _selecting = true;
        foreach (var item in _activeMailItems) item.showToggle();
    }

    public void hideSelectionButtons()
    {
        _selecting = false;
        foreach (var item in _activeMailItems) item.hideToggle(false);
    }

    private void hideSelectionButtonsImmediate()
    {
        _selecting = false;
        foreach (var item in _activeMailItems) item.hideToggle(true);
    }

    public bool hasSelected() => _activeMailItems.Exists(i => i.isSelected);

    /// <summary>Whether any listed mail was made from a template (the warning asks before such mails go).</summary>
    public bool hasActiveQuest() => _activeMailItems.Exists(i => i.mailData is { mailID: > 0 });

    public List<MailData> listedMails() => _activeMailItems.Where(i => i.mailData != null).Select(i => i.mailData!).ToList();
    public List<MailData> selectedMails() => _activeMailItems.Where(i => i.isSelected && i.mailData != null).Select(i => i.mailData!).ToList();

    /// <summary>Deletes every selected mail at once; true when any went.</summary>
    public bool deleteSelected()
    {
        // selectedMails returns a new list, collected before dropDeleted runs, since releasing an
        // envelope clears both its mark and its mail. Delete mode stays on.
        int n = MailDeletion.deleteSelected(selectedMails());
        dropDeleted();
        return n > 0;
    }

    /// <summary>Removes one mail and lists the mailbox again.</summary>
    public void deleteMail(MailData data)
    {
        MailDeletion.deleteMail(data);
        relist();
    }

    /// <summary>The envelopes of mails gone from the mailbox go back to the pool; the grid shrinks to fit.</summary>
    public void dropDeleted()
    {
        var box = (MailManager?)MailManager.instance;
        // An envelope goes when its mail is missing from the mailbox; without a MailManager they
        // all go. The others keep their order and their marks.
        for (int i = _activeMailItems.Count - 1; i >= 0; i--)
        {
            var m = _activeMailItems[i].mailData;
            if (m == null || box == null || !box.mails.Contains(m)) release(_activeMailItems[i]);
        }
        resize();
    }

    /// <summary>After an answer or a claim: the mailbox as it is now, delete mode kept.</summary>
    public void relist()
    {
        // Skipped while the screen is hidden, where showUI would switch the scroll view on again.
        // With no screen assigned the list is rebuilt.
        if (_screen != null && !_screen.isShown) return;
        // showUI ends delete mode, so the mode is remembered and switched back on. The marks are
        // lost, because showToggle starts unselected.
        bool selecting = _selecting;
        showUI();
        if (selecting) showSelectionButtons();
    }

    /// <summary>
    /// Called by the envelope's click listener. While its toggle shows, a tap changes the mark and
    /// does not open the mail; otherwise the mail is marked read, the envelope fades to its open
    /// look and the letter is requested through MailPopupCanvas.
    /// </summary>
    internal void tapped(MailItem item)
    {
        if (item.mailData == null) return;
        if (item.isToggleShown) { item.flipToggle(); return; }
        // A settled mail stays settled: only its rewards remain, so it must not turn back into a request.
        ((MailManager?)MailManager.instance)?.markRead(item.mailData);
        item.showOpened();
        MailPopupCanvas.raiseDescriptionShow(item.mailData);
    }

    /// <summary>
    /// Builds the scroll view and grid inside viewport and returns the listing, closed until
    /// showUI. Two cells of 520 with a gap of 40 make a row 1080 wide. _screen and _emptyLabel are
    /// not set here, and the listing works with both null.
    /// </summary>
    internal static MailListingManager build(RectTransform viewport)
    {
        var (scroll, grid) = ScreenKit.verticalScroll(viewport, "Grid");
        var layout = grid.sceneObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = CELL;
        layout.spacing = new Vector2(40, V_SPACING);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.constraintCount = 2;
        layout.padding = new RectOffset(0, 0, (int)TOP_OFFSET, 0);
        layout.childAlignment = TextAnchor.UpperCenter;
        scroll.content = grid;
        var listing = grid.sceneObject.AddComponent<MailListingManager>();
        listing._contentRT = grid;
        listing._flexibleGridLayout = layout;
        listing._scrollRect = scroll;
        listing._completionSprite = Graphics.sprites.TryGet(MailScreenKeys.SETTLED);
        scroll.sceneObject.SetActive(false);
        return listing;
    }
}

/// <summary>One envelope of the grid: the sender's portrait and name, the closed envelope or the opened letter.</summary>
public sealed class MailItem : Component
{
    /// <summary>
    /// The glow travels between centres at -420 and 420. Its 150-wide picture clears the 420-wide
    /// holder from 210 + 75 = 285 onwards, so the jump back at each loop happens out of sight.
    /// </summary>
    public const float SHINE_FROM = -420f;
    public const float SHINE_TO = 420f;
    public const float SHINE_DURATION = 4f;

    public Image _portraitBackgroundColor = null!;
    public Image _portraitImage = null!;
    public Label _nameLabel = null!;
    public CanvasGroup _mailImageRoot = null!;
    public Image _notificationBadge = null!;
    public Image _giftImage = null!;
    public Image _attachmentImage = null!;
    public Image _letterImage = null!;
    public Image _envelopeImage = null!;
    public RectTransform _glowRt = null!;
    public Image _selectionToggle = null!;
    public MailData? mailData;
    private MailListingManager _owner = null!;
    private bool _selected;

    public bool isSelected => _selected && isToggleShown;
    public bool isToggleShown => _selectionToggle.sceneObject.activeSelf;
    public bool isShining => _glowRt.sceneObject.activeSelf;

    /// <summary>
    /// Binds the envelope to a mail and resets its pictures, name and fades, since a pooled
    /// envelope still carries the look of its last mail.
    /// </summary>
    public void setMailData(MailData data, Sprite? completionBadge)
    {
        mailData = data;
        bool closed = data.mailStatus is MailStatus.BRANDNEW or MailStatus.UNREAD;
        // A fade started by showOpened would keep overwriting the alphas set next. Closed hides
        // the request picture and shows the envelope; opened is the reverse.
        Tweens.Kill(_attachmentImage);
        Tweens.Kill(_mailImageRoot);
        setAlpha(_attachmentImage, closed ? 0f : 1f);
        _mailImageRoot.alpha = closed ? 1f : 0f;

        var colors = MailManager.BG_COLORS;
        // An index outside the palette takes the nearest end: with 6 colours, 9 gives the last and
        // -1 the first.
        _portraitBackgroundColor.color = colors[Math.Clamp(data.portraitColorIndex, 0, colors.Length - 1)];
        var friend = ((Wuzu.Friends.FriendsManager?)Wuzu.Friends.FriendsManager.instance)?.getFriend(data.senderID);
        // An unknown sender gives a null sprite, which disables the portrait, and leaves the name
        // empty.
        _portraitImage.sprite = friend?.mailProfileSprite.sprite;
        _portraitImage.enabled = _portraitImage.sprite != null;
        if (_portraitImage.sprite != null) _portraitImage.SetNativeSize();
        _portraitImage.rectTransform.anchoredPosition = friend == null ? Vector2.Zero : new Vector2(friend.profileOffset.X, friend.profileOffset.Y);
        _nameLabel.text = friend == null ? "" : Localization.Translate(friend.friendName);

        var (icon, scale) = data.mailStatus == MailStatus.COMPLETED
            ? (completionBadge, 1f)
            : MailboxLayout.iconOf(data.requestItemID, MailScreenKeys.SETTLED);
        // An item id below INGREDIENT_COINS takes the completion badge when there is one and
        // iconOf's sprite otherwise; the scale stays the one from iconOf.
        if (data.mailStatus != MailStatus.COMPLETED && data.requestItemID < MailItemIDs.INGREDIENT_COINS) icon = completionBadge ?? icon;
        _attachmentImage.sprite = icon;
        _attachmentImage.rectTransform.localScale = new Vector3(scale, scale, 1);

        _notificationBadge.enabled = data.mailStatus == MailStatus.BRANDNEW;
        _giftImage.enabled = data.mailType == MailType.GIFT;
        _letterImage.sprite = Graphics.sprites.TryGet(MailScreenKeys.pattern(data.patternIndex));
        // The special envelope and its shine belong to a special mail that is still brand-new; in
        // another status it gets the envelope chosen by envelopeIndex.
        bool shine = data.mailType == MailType.SPECIAL && data.mailStatus == MailStatus.BRANDNEW;
        _envelopeImage.sprite = Graphics.sprites.TryGet(shine ? MailScreenKeys.specialEnvelope() : MailScreenKeys.envelope(data.envelopeIndex));
        if (shine) startShine(); else stopShine();
    }

    /// <summary>
    /// Covers 840 units in 4 seconds at an even 210 per second and repeats without end, so
    /// stopShine has to kill it.
    /// </summary>
    private void startShine()
    {
        Tweens.Kill(_glowRt);
        _glowRt.sceneObject.SetActive(true);
        _glowRt.anchoredPosition = new Vector2(SHINE_FROM, 0);
        _glowRt.DOAnchorPosX(SHINE_TO, SHINE_DURATION).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetTarget(_glowRt);
    }

    private void stopShine()
    {
        Tweens.Kill(_glowRt);
        _glowRt.sceneObject.SetActive(false);
    }

    /// <summary>Opened from the list: the letter shows through, the shine and the new dot go.</summary>
    internal void showOpened()
    {
        Tweens.Kill(_attachmentImage);
        Tweens.Kill(_mailImageRoot);
        _attachmentImage.DOFade(1f, 0.2f).SetEase(Ease.OutSine).SetTarget(_attachmentImage);
        _mailImageRoot.DOFade(0f, 0.2f).SetEase(Ease.InSine).SetTarget(_mailImageRoot);
        stopShine();
        _notificationBadge.enabled = false;
    }

    /// <summary>
    /// Pops the toggle in, unselected. Killing the tween first also stops a hide in progress, whose
    /// completion would switch the toggle off again.
    /// </summary>
    public void showToggle()
    {
        _selected = false;
        _selectionToggle.sprite = Graphics.sprites.TryGet(MailScreenKeys.SELECT_OFF);
        var t = _selectionToggle.transform;
        Tweens.Kill(t);
        _selectionToggle.sceneObject.SetActive(true);
        t.localScale = new Vector3(0.5f, 0.5f, 1);
        t.DOScale(1f, 0.2f).SetEase(Ease.OutBack).SetTarget(t);
    }

    /// <summary>
    /// Deselects at once, then switches the toggle off directly or after a 0.15 second shrink. A
    /// toggle already hidden takes the direct way, with no tween.
    /// </summary>
    public void hideToggle(bool immediate)
    {
        _selected = false;
        var t = _selectionToggle.transform;
        Tweens.Kill(t);
        if (immediate || !_selectionToggle.sceneObject.activeSelf) { _selectionToggle.sceneObject.SetActive(false); return; }
        t.localScale = Vector3.One;
        t.DOScale(0.5f, 0.15f).SetEase(Ease.InCubic).SetTarget(t).OnComplete(() => _selectionToggle.sceneObject.SetActive(false));
    }

    public void flipToggle()
    {
        _selected = !_selected;
        _selectionToggle.sprite = Graphics.sprites.TryGet(_selected ? MailScreenKeys.SELECT_ON : MailScreenKeys.SELECT_OFF);
    }

    /// <summary>
    /// Stops the tweens and drops the mail, so a pooled envelope neither animates nor holds on to a
    /// mail.
    /// </summary>
    public void clear()
    {
        stopShine();
        hideToggle(true);
        Tweens.Kill(_attachmentImage);
        Tweens.Kill(_mailImageRoot);
        mailData = null;
    }

    private static void setAlpha(Graphic g, float a)
    {
        var c = g.color;
        g.color = new Color(c.r, c.g, c.b, a);
    }

    /// <summary>
    /// Builds one cell with its toggle and glow off, to be filled by setMailData. Later siblings
    /// draw on top, so the envelope group is made after the letter and the request picture and
    /// covers them until it fades.
    /// </summary>
    internal static MailItem build(RectTransform grid, MailListingManager owner)
    {
        var cell = Ui.Button(grid, "MailItem", MailScreenKeys.CELL);
        cell.rectTransform.Size(MailListingManager.CELL.X, MailListingManager.CELL.Y);
        var t = cell.transform;

        // The letter (open look) under the envelope (closed look); the envelope clips its shine.
        var holder = Ui.Rect(t, "Envelope").AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -30).Size(420, 300);
        var letter = Ui.Image(holder, "Letter", "ui/mail/pattern_0");
        letter.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, -6).Size(180, 232);
        var icon = Ui.Image(holder, "RequestIcon");
        icon.rectTransform.AnchorAt(0.5f, 0.5f).Size(160, 160);
        icon.preserveAspect = true;
        var closed = Ui.Group(holder, "Closed");
        closed.sceneObject.AddComponent<RectMask2D>();
        var envelope = Ui.Image(closed.transform, "EnvelopeImage", "ui/mail/envelope_0");
        envelope.rectTransform.Stretch();
        var glow = Ui.Image(closed.transform, "Shine", MailScreenKeys.SHINE);
        glow.rectTransform.AnchorAt(0.5f, 0.5f).Size(150, 300);
        glow.sceneObject.SetActive(false);

        var disc = Ui.Image(t, "PortraitBackground", MailScreenKeys.PORTRAIT_DISC);
        disc.rectTransform.AnchorAt(0f, 0f).Pos(100, 110).Size(150, 150);
        disc.sceneObject.AddComponent<RectMask2D>();
        var portrait = Ui.Image(disc.transform, "Portrait");
        // No size is given: setMailData applies the sprite's native size, and the mask on the disc
        // cuts off what sticks out.
        portrait.rectTransform.AnchorAt(0.5f, 0.5f);
        Ui.Image(t, "PortraitRing", MailScreenKeys.PORTRAIT_RING).rectTransform.AnchorAt(0f, 0f).Pos(100, 110).Size(150, 150);
        var name = Ui.Label(t, "Name", "", 44, Palette.ink);
        name.rectTransform.AnchorAt(0f, 0f).Pivot(0f, 0.5f).Pos(185, 70).Size(310, 70);
        name.enableAutoSizing = true;
        name.fontSizeMin = 22;
        name.fontSizeMax = 44;

        var gift = Ui.Image(t, "Gift", MailScreenKeys.GIFT);
        gift.rectTransform.AnchorAt(1f, 0f).Pos(-70, 180).Size(96, 96);
        var badge = Ui.Image(t, "NewBadge", "ui/badge");
        badge.rectTransform.AnchorAt(1f, 1f).Pos(-30, -30).Size(72, 72);
        var toggle = Ui.Image(t, "SelectionToggle", MailScreenKeys.SELECT_OFF);
        toggle.rectTransform.AnchorAt(0f, 1f).Pos(60, -60).Size(96, 96);
        toggle.sceneObject.SetActive(false);

        var item = cell.sceneObject.AddComponent<MailItem>();
        item._owner = owner;
        item._portraitBackgroundColor = disc;
        item._portraitImage = portrait;
        item._nameLabel = name;
        item._mailImageRoot = closed;
        item._notificationBadge = badge;
        item._giftImage = gift;
        item._attachmentImage = icon;
        item._letterImage = letter;
        item._envelopeImage = envelope;
        item._glowRt = glow.rectTransform;
        item._selectionToggle = toggle;
        // Added once per built cell. Reuse from the pool needs no new listener, as tapped reads
        // the item's mailData at the time of the tap.
        cell.onClick.AddListener(() => item._owner.tapped(item));
        return item;
    }
}

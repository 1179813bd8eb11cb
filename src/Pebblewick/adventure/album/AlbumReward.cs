/*
 * Counts the pictures held beyond the sets already paid, shows that count as lit parts on the
 * album page, and pays gems for a full set. The badge does the counting and enables its button
 * only when the set is full. That button opens the pop-up, which pays through CurrencyManager, has
 * AlbumManager consume the set, and asks the badge to count again. The badge must be built first,
 * because the pop-up takes its number of parts from it and then stores itself in the badge's
 * _popup. Progress is read afresh from AlbumManager at each count and each opening.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Ads;
using Wuzu.Currencies;
using Wuzu.Look;
using Wuzu.UI;

namespace Wuzu.Album;

/// <summary>
/// The set reward's progress on the album page: one part per picture towards the next set; when the set is
/// complete its button opens the reward pop-up.
/// </summary>
public sealed class AlbumRewardBadge : Component
{
    public const float PULSE = 0.66f;

    public Image[] _colorParts = Array.Empty<Image>();
    public Image _gemIcon = null!;
    public Button _button = null!;
    public Image _buttonImage = null!;
    public Label _buttonLabel = null!;
    public Sprite _availableSprite = null!;
    public Sprite _unavailableSprite = null!;
    /// <summary>
    /// Null until AlbumRewardPopup.build assigns it; openPopup does nothing before then.
    /// </summary>
    public AlbumRewardPopup? _popup;

    /// <summary>Parts of the badge: the pictures a set asks for.</summary>
    public int partCount => _colorParts.Length;
    public int shownParts { get; private set; }
    public bool available { get; private set; }

    /// <summary>The album opened: the parts grow in and the gem pulses until <see cref="stop"/>.</summary>
    public void refresh()
    {
        checkCollectionCount();
        Tweens.Kill(_gemIcon.transform);
        // The endless yoyo starts from the current scale, so the scale is put back to one first;
        // otherwise a pulse stopped halfway would shift the range of the next.
        _gemIcon.transform.localScale = Vector3.One;
        _gemIcon.transform.DOScale(1.25f, PULSE).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>The album closed: nothing moves while it is hidden.</summary>
    public void stop()
    {
        Tweens.Kill(_gemIcon.transform);
        foreach (var p in _colorParts) Tweens.Kill(p.transform);
    }

    /// <summary>
    /// With ten parts, 23 pictures and one set paid, progress is 13: ten parts show and the button
    /// is enabled. Once two sets count as paid, progress is 3 and the button goes grey. Without an
    /// album, progress is 0.
    /// </summary>
    public void checkCollectionCount()
    {
        var album = AlbumManager.instance;
        int progress = album == null ? 0 : AlbumRules.setProgress(album.unlockedCount, album.rewardsTaken, partCount);
        shownParts = Math.Min(progress, partCount);
        for (int i = 0; i < _colorParts.Length; i++)
        {
            var part = _colorParts[i];
            Tweens.Kill(part.transform);
            bool on = i < progress;
            part.sceneObject.SetActive(on);
            if (!on) continue;
            part.transform.localScale = Vector3.Zero;
            // Parts grow one after another: the first waits 0.5 and the tenth 0.5 + 0.075 * 9 =
            // 1.175.
            part.transform.DOScale(1f, 0.1f).SetDelay(0.5f + 0.075f * i);
        }
        // The second test matters for a badge without parts, where 0 >= 0 would otherwise make a
        // reward available.
        available = progress >= partCount && partCount > 0;
        _buttonImage.sprite = available ? _availableSprite : _unavailableSprite;
        _button.interactable = available;
        _buttonLabel.color = available ? Palette.paper : Color.white;
    }

    public void openPopup()
    {
        if (!available || _popup == null) return;
        _popup.open();
    }

    internal static AlbumRewardBadge build(Transform page)
    {
        var bar = Ui.Rect(page, "AlbumRewardBadge").AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(60, -330).Size(1000, 130);
        // The number of parts is fixed here for the life of the badge, and is ten when no album is
        // running yet.
        int n = AlbumManager.instance?.setSize ?? 10;
        var parts = new Image[n];
        for (int i = 0; i < n; i++)
        {
            // Ten parts have centres from -540 to 90, which leaves them clear of the button, whose
            // left edge is at 260.
            var x = -440 + i * 70f;
            Ui.Image(bar, "PartOff" + i, "ui/album/part_off").rectTransform.AnchorAt(0.5f, 0.5f).Pos(x - 100, 0).Size(64, 64);
            parts[i] = Ui.Image(bar, "PartOn" + i, "ui/album/part_on");
            parts[i].rectTransform.AnchorAt(0.5f, 0.5f).Pos(x - 100, 0).Size(64, 64);
        }
        var button = Ui.Button(bar, "AlbumRewardButton", "ui/button_grey");
        button.GetComponent<Image>()!.type = Image.Type.Sliced;
        button.rectTransform.AnchorAt(1f, 0.5f).Pivot(1f, 0.5f).Pos(0, 0).Size(240, 130);
        var gem = Ui.Image(button.transform, "Gem", "ui/album/reward_gem");
        gem.rectTransform.AnchorAt(0f, 0.5f).Pos(60, 0).Size(110, 110);
        var label = Ui.Label(button.transform, "Label", "30", 52, Color.white);
        label.rectTransform.AnchorAt(1f, 0.5f).Pivot(1f, 0.5f).Pos(-20, 0).Size(110, 100);
        var b = bar.sceneObject.AddComponent<AlbumRewardBadge>();
        b._colorParts = parts;
        b._gemIcon = gem;
        b._button = button;
        b._buttonImage = button.GetComponent<Image>()!;
        b._buttonLabel = label;
        b._availableSprite = Graphics.sprites.Get("ui/button_green");
        b._unavailableSprite = Graphics.sprites.Get("ui/button_grey");
        button.onClick.AddListener(b.openPopup);
        return b;
    }
}

/// <summary>The set reward: 30 gems, or 60 after a rewarded video; either pays once per set.</summary>
public sealed class AlbumRewardPopup : PopupBase
{
    public const string PLACEMENT = RewardedPlacements.ALBUM_DOUBLE_REWARD;

    public AlbumRewardBadge _badge = null!;
    public Image[] _coloredPartCovers = Array.Empty<Image>();
    public Button _takeButton = null!;
    public Button _doubleButton = null!;
    /// <summary>
    /// Set by the first payout and cleared by open, so one opening pays at most once, whichever
    /// button or video callback arrives first.
    /// </summary>
    private bool _paid;

    public bool isOpen => sceneObject.activeSelf;

    public void open()
    {
        if (isOpen) return;
        _paid = false;
        _takeButton.interactable = _doubleButton.interactable = true;
        int progress = AlbumManager.instance?.setProgress ?? 0;
        for (int i = 0; i < _coloredPartCovers.Length; i++)
        {
            var cover = _coloredPartCovers[i];
            Tweens.Kill(cover);
            // Covers faded by an earlier opening are made opaque again; those below the current
            // progress then fade out and reveal the coloured part beneath.
            cover.color = new Color(1, 1, 1, 1);
            if (i < progress) cover.DOFade(0f, 0.1f).SetDelay(0.15f + 0.075f * i);
        }
        showUI();
    }

    public void takeNormally() => takeCrystal(AlbumManager.SET_GEMS);

    public void takeDoubleWithAd()
    {
        if (_paid || !_doubleButton.interactable) return;
        // One video per tap; with none ready the pop-up stays open, nothing is paid and the button works again.
        _doubleButton.interactable = false;
        if (!AdsManager.tryShowRewardedVideo(() => takeCrystal(AlbumManager.SET_GEMS_DOUBLE), PLACEMENT))
            _doubleButton.interactable = true;
    }

    /// <summary>
    /// Both buttons end here, the double one only through the video's callback. The set is consumed
    /// only if the gem change returns true; otherwise the recount still finds it ready, and
    /// reopening clears _paid for another try.
    /// </summary>
    public void takeCrystal(int amount)
    {
        var album = AlbumManager.instance;
        if (_paid || album == null) return;
        // Checked once more just before paying: a set already paid (a fast second tap, a late video) pays nothing.
        if (!album.setRewardReady) return;
        _paid = true;
        _takeButton.interactable = _doubleButton.interactable = false;
        // The gems are saved before the set counts as taken: a kill between the two writes may offer the set once
        // more, but never takes it without paying.
        if (CurrencyManager.instance?.modifyGemBy(amount, _takeButton.transform) == true) album.consumeSetReward();
        hideUI();
        // Must follow consumeSetReward, or the badge would still count the set just paid and keep
        // its button enabled.
        _badge.checkCollectionCount();
    }

    public override void hideUIImmediate()
    {
        foreach (var c in _coloredPartCovers) Tweens.Kill(c);
        base.hideUIImmediate();
    }

    internal static AlbumRewardPopup build(Transform screen, AlbumRewardBadge badge)
    {
        var panel = Ui.Image(screen, "AlbumRewardPopup", ScreenKit.PANEL, raycastTarget: true);
        panel.type = Image.Type.Sliced;
        panel.rectTransform.AnchorAt(0.5f, 0.5f).Size(1000, 900);
        var p = panel.sceneObject.AddComponent<AlbumRewardPopup>();
        var t = panel.transform;
        ScreenKit.title(t, Localization.Translate("albumSetReward"));
        var close = ScreenKit.closeButton(t, 36, 130);
        close.onClick.AddListener(p.hideUI);
        Ui.Image(t, "Gem", "ui/album/reward_gem").rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(0, -220).Size(220, 220);
        int n = badge.partCount;
        var covers = new Image[n];
        for (int i = 0; i < n; i++)
        {
            // Centres the row for any number of parts: ten run from -360 to 360 in steps of 80.
            float x = -(n - 1) * 40f + i * 80f;
            Ui.Image(t, "Part" + i, "ui/album/part_on").rectTransform.AnchorAt(0.5f, 1f).Pos(x, -520).Size(64, 64);
            // Created after the coloured part and at the same position, so that it hides the part
            // until it fades.
            covers[i] = Ui.Image(t, "Cover" + i, "ui/album/part_off");
            covers[i].rectTransform.AnchorAt(0.5f, 1f).Pos(x, -520).Size(64, 64);
        }
        Button button(string name, string sprite, string label, float x)
        {
            var b = Ui.Button(t, name, sprite);
            b.GetComponent<Image>()!.type = Image.Type.Sliced;
            b.rectTransform.AnchorAt(0.5f, 0f).Pivot(0.5f, 0f).Pos(x, 70).Size(400, 170);
            var l = Ui.Label(b.transform, "Label", label, 56, Palette.paper);
            l.rectTransform.Stretch(20, 10);
            return b;
        }
        // The amounts on both labels are literals, while the payout uses AlbumManager.SET_GEMS and
        // SET_GEMS_DOUBLE, so a changed reward needs both places edited.
        p._takeButton = button("AlbumTakeButton", "ui/button_brown", Localization.Translate("albumTake") + " 30", -220);
        p._doubleButton = button("AlbumDoubleButton", "ui/button_green", Localization.Translate("albumTakeDouble") + " 60", 220);
        p._takeButton.onClick.AddListener(p.takeNormally);
        p._doubleButton.onClick.AddListener(p.takeDoubleWithAd);
        p._badge = badge;
        p._coloredPartCovers = covers;
        badge._popup = p;
        // isOpen reads this active flag, so the panel has to start inactive or the first open
        // would return at once.
        panel.sceneObject.SetActive(false);
        return p;
    }
}

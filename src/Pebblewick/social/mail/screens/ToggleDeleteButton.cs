using System.Numerics;
using Pebblewick.Platform;
using Wuzu.UI;

namespace Wuzu.Mail;

/// <summary>
/// Delete mode: the bin button shows a tick box on every envelope and the delete-selected and cancel controls;
/// pressed again (or cancel) it puts them away.
/// </summary>
public sealed class ToggleDeleteButton : Component
{
    public RectTransform _deleteSelectedButtonRoot = null!;
    public RectTransform _cancelButtonRoot = null!;
    public MailListingManager _mailListingManager = null!;
    public DeleteSelectedButton _deleteSelected = null!;
    public Image _image = null!;
    public Sprite? _onSprite;
    public Sprite? _offSprite;

    public bool isOn => _deleteSelectedButtonRoot.sceneObject.activeSelf;

    protected override void OnEnable() => reset();

    public void onPress()
    {
        if (!isOn) turnOn();
        else turnOff();
    }

    public void turnOn()
    {
        foreach (var rt in new[] { _deleteSelectedButtonRoot, _cancelButtonRoot })
        {
            Tweens.Kill(rt);
            rt.sceneObject.SetActive(true);
            rt.localScale = new Vector3(0f, 0f, 1f);
            rt.DOScale(1f, 0.2f).SetEase(Ease.OutBack).SetTarget(rt);
        }
        _deleteSelected.rearm();
        _mailListingManager.showSelectionButtons();
        _image.sprite = _onSprite;
    }

    public void turnOff()
    {
        foreach (var rt in new[] { _deleteSelectedButtonRoot, _cancelButtonRoot })
        {
            if (!rt.sceneObject.activeSelf) continue;
            var r = rt;
            Tweens.Kill(r);
            r.DOScale(0f, 0.2f).SetEase(Ease.InBack).SetTarget(r).OnComplete(() => r.sceneObject.SetActive(false));
        }
        // Hidden at once for the toggle's own test, so a quick second press turns delete mode on again.
        _deleteSelectedButtonRoot.sceneObject.SetActive(false);
        _mailListingManager.hideSelectionButtons();
        _image.sprite = _offSprite;
    }

    /// <summary>Out of delete mode at once (the screen opens or closes).</summary>
    public void reset()
    {
        if (_deleteSelectedButtonRoot == null) return;
        foreach (var rt in new[] { _deleteSelectedButtonRoot, _cancelButtonRoot })
        {
            Tweens.Kill(rt);
            rt.sceneObject.SetActive(false);
        }
        _image.sprite = _offSprite;
    }

    internal static ToggleDeleteButton build(Transform page, MailListingManager listing)
    {
        var toggle = Ui.Button(page, "DeleteModeButton", MailScreenKeys.DELETE_OFF);
        toggle.rectTransform.AnchorAt(0f, 0f).Pos(150, 140).Size(170, 170);
        var selected = Ui.Button(page, "DeleteSelectedButton", MailScreenKeys.DELETE_ON);
        selected.rectTransform.AnchorAt(1f, 0f).Pos(-330, 140).Size(170, 170);
        var cancel = Ui.Button(page, "CancelDeleteButton", MailScreenKeys.CANCEL);
        cancel.rectTransform.AnchorAt(1f, 0f).Pos(-140, 140).Size(170, 170);

        var c = toggle.sceneObject.AddComponent<ToggleDeleteButton>();
        c._deleteSelectedButtonRoot = selected.rectTransform;
        c._cancelButtonRoot = cancel.rectTransform;
        c._mailListingManager = listing;
        c._image = toggle.GetComponent<Image>()!;
        c._onSprite = Graphics.sprites.TryGet(MailScreenKeys.DELETE_ON);
        c._offSprite = Graphics.sprites.TryGet(MailScreenKeys.DELETE_OFF);
        var d = selected.sceneObject.AddComponent<DeleteSelectedButton>();
        d._mailListingManager = listing;
        d._toggle = c;
        c._deleteSelected = d;
        toggle.onClick.AddListener(c.onPress);
        cancel.onClick.AddListener(c.turnOff);
        selected.onClick.AddListener(d.checkAndShowWarningOrDelete);
        selected.sceneObject.SetActive(false);
        cancel.sceneObject.SetActive(false);
        return c;
    }
}

/// <summary>
/// Deletes the selected mails, asking first when the mailbox lists a mail made from a template. It acts once per
/// press: a second tap before the list changes finds nothing left to delete.
/// </summary>
public sealed class DeleteSelectedButton : Component
{
    public MailListingManager _mailListingManager = null!;
    public MailPopupCanvas _popups = null!;
    public ToggleDeleteButton _toggle = null!;
    private bool _busy;

    internal void rearm() => _busy = false;

    public void checkAndShowWarningOrDelete()
    {
        if (_busy) return;
        var decision = MailDeletion.checkAndShowWarningOrDelete(_mailListingManager.listedMails(), _mailListingManager.selectedMails());
        if (decision == MailDeletion.Decision.WARN) { _popups.showDeletionPopup(); return; }
        if (decision == MailDeletion.Decision.NOTHING) return;
        _busy = true;
        _mailListingManager.dropDeleted();
        _toggle.turnOff();
    }

    /// <summary>The warning's confirming control, and the delete itself when no warning is due.</summary>
    public void confirmDelete()
    {
        if (_busy) return;
        _busy = true;
        _mailListingManager.deleteSelected();
        _toggle.turnOff();
    }
}

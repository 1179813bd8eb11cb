/*
 * Plays the reward celebration and lays out one view per reward. setRewards restarts the
 * background animation, then reuses a growing pool of MailRewardItem views, placing each by
 * MailboxLayout and scaling it up after its own delay. Every tween is tagged with the rectangle it
 * moves, so killAnim can stop them all, both before a replay and when the pop-up is hidden.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Items;
using Wuzu.Look;
using Wuzu.UI;

namespace Wuzu.Mail;

/// <summary>
/// What an answer or a claim brought in: a gift box rises with Wuzu beside it, a glow and a sparkle pulse, and the
/// rewards pop in one after another, in one row or two.
/// </summary>
public sealed class MailRewardPopup : PopupBase
{
    /// <summary>
    /// Shared by build and playAnim, so a replay starts where the box was first placed. The box has
    /// its pivot at its bottom edge, so Y is the height of that edge.
    /// </summary>
    public static readonly Vector2 BOX_FROM = new(22, 0);
    public const float BOX_TO_Y = 321f;
    /// <summary>
    /// Relative to the holder built for the figure, not to the window. The figure swings between Y
    /// -31.8 and -59, a travel of 27.2.
    /// </summary>
    public static readonly Vector2 WUZU_FROM = new(2.599976f, -31.8f);
    public const float WUZU_TO_Y = -59f;

    /// <summary>
    /// View i shows entry i. The pool grows to the largest count seen and is not trimmed; surplus
    /// views stay inactive.
    /// </summary>
    public readonly List<MailRewardItem> _mailRewardItems = new();
    public RectTransform _innerWindowRt = null!;
    public RectTransform _boxRt = null!;
    public RectTransform _wuzuRt = null!;
    public RectTransform _glowRt = null!;
    public RectTransform _ukilRt = null!;
    public Image _batchedImage = null!;

    public IReadOnlyList<MailRewardItem> rewardItems => _mailRewardItems;

    public void setRewards(IReadOnlyList<Vector2Int> itemsAndQuantity)
    {
        // Must come before the views are set up: it calls killAnim, which would otherwise kill the
        // new pop-in tweens and leave the rewards at scale 0.
        playAnim();
        int count = itemsAndQuantity.Count;
        while (_mailRewardItems.Count < count) _mailRewardItems.Add(MailRewardItem.build(_innerWindowRt));
        // Covers the whole pool, not just the first count views: after five rewards, a call with
        // two must not leave the old third to fifth on screen.
        foreach (var v in _mailRewardItems)
        {
            Tweens.Kill(v._rt);
            v.sceneObject.SetActive(false);
        }
        for (int i = 0; i < count; i++)
        {
            var view = _mailRewardItems[i];
            // With six rewards the first four sit at x -300, -100, 100 and 300 on y 45.3, and the
            // last two at x -100 and 100 on y -155. With three, the scale is 1.2 and x is -288, 0
            // and 288.
            var (pos, scale) = MailboxLayout.rewardPlacement(i, count);
            view.sceneObject.SetActive(true);
            view.set(itemsAndQuantity[i]);
            view._rt.anchoredPosition = pos;
            view._rt.localScale = new Vector3(0f, 0f, 1f);
            view.targetScale = scale;
            // Rewards start 0.33 s apart and take 0.2 s each, so one has settled before the next
            // begins: the first runs from 0.25 to 0.45 s, the second from 0.58 to 0.78 s.
            view._rt.DOScale(scale, 0.2f).SetEase(Ease.OutBack).SetDelay(0.25f + 0.33f * i).SetTarget(view._rt);
        }
    }

    private void playAnim()
    {
        killAnim();
        // killAnim has just switched the panel off, so it is switched on again here.
        _batchedImage.enabled = true;
        _boxRt.anchoredPosition = BOX_FROM;
        _boxRt.localScale = new Vector3(0.5f, 0.5f, 1f);
        _boxRt.DOScale(1f, 0.5f).SetEase(Ease.OutBack).SetTarget(_boxRt);
        _boxRt.DOAnchorPosY(BOX_TO_Y, 0.5f).SetEase(Ease.OutBack).SetTarget(_boxRt);
        _wuzuRt.anchoredPosition = WUZU_FROM;
        _wuzuRt.DOAnchorPosY(WUZU_TO_Y, 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(_wuzuRt);
        _glowRt.localScale = Vector3.One;
        _glowRt.DOScale(0.75f, 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(_glowRt);
        _ukilRt.localScale = Vector3.One;
        // A half swing of 1.11 s against the glow's 1 s, plus the delay, keeps the two pulses
        // drifting out of step.
        _ukilRt.DOScale(0.75f, 1.11f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo).SetDelay(0.1f).SetTarget(_ukilRt);
    }

    public void killAnim()
    {
        Tweens.Kill(_boxRt);
        Tweens.Kill(_wuzuRt);
        Tweens.Kill(_glowRt);
        Tweens.Kill(_ukilRt);
        // A reward stopped halfway keeps its current scale; setRewards puts it back to 0 before
        // the next run.
        foreach (var v in _mailRewardItems) Tweens.Kill(v._rt);
        _batchedImage.enabled = false;
    }

    public override void hideUIImmediate()
    {
        // Needed because the yoyo tweens loop without end and would go on moving hidden
        // rectangles.
        killAnim();
        base.hideUIImmediate();
    }

    internal static MailRewardPopup build(SceneObject root)
    {
        var holder = Ui.Rect(root.transform, "MailRewardPopup").AnchorAt(0.5f, 0.5f).Size(1100, 1400);
        // The glow and the box rise above the window; the rewards sit in it, Wuzu at its lower left.
        var glow = Ui.Image(holder, "Glow", MailScreenKeys.GLOW);
        glow.rectTransform.AnchorAt(0.5f, 0.5f).Pos(22, 470).Size(760, 760);
        var batched = Ui.Image(holder, "Batched", "ui/panel", raycastTarget: true);
        batched.type = Image.Type.Sliced;
        batched.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, -120).Size(1040, 820);
        var box = Ui.Image(holder, "Box", MailScreenKeys.REWARD_BOX);
        box.rectTransform.AnchorAt(0.5f, 0.5f).Pivot(0.5f, 0f).Pos(BOX_FROM.X, BOX_FROM.Y).Size(420, 360);
        var sparkle = Ui.Image(holder, "Sparkle", MailScreenKeys.SPARKLE);
        sparkle.rectTransform.AnchorAt(0.5f, 0.5f).Pos(22, 520).Size(620, 460);
        var title = Ui.Label(holder, "Title", Localization.Translate("mailRewardTitle"), 72, Palette.ink);
        title.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 200).Size(900, 100);
        var inner = Ui.Rect(holder, "InnerWindow").AnchorAt(0.5f, 0.5f).Pos(0, -20).Size(1000, 520);
        var wuzuHolder = Ui.Rect(holder, "WuzuHolder").AnchorAt(0.5f, 0.5f).Pos(-370, -420).Size(260, 300);
        var wuzu = Ui.Image(wuzuHolder, "Wuzu", MailScreenKeys.WUZU);
        wuzu.preserveAspect = true;
        wuzu.rectTransform.AnchorAt(0.5f, 0.5f).Pos(WUZU_FROM.X, WUZU_FROM.Y).Size(240, 260);
        var ok = Ui.Button(holder, "MailRewardOkButton", "ui/button_green");
        ok.GetComponent<Image>()!.type = Image.Type.Sliced;
        ok.rectTransform.AnchorAt(0.5f, 0.5f).Pos(120, -420).Size(400, 160);
        Ui.Label(ok.transform, "Label", Localization.Translate("mailRewardOk"), 56, Palette.paper).rectTransform.Stretch(20, 10);

        var p = holder.sceneObject.AddComponent<MailRewardPopup>();
        p._innerWindowRt = inner;
        p._boxRt = box.rectTransform;
        p._wuzuRt = wuzu.rectTransform;
        p._glowRt = glow.rectTransform;
        p._ukilRt = sparkle.rectTransform;
        p._batchedImage = batched;
        p._mailRewardItems.Add(MailRewardItem.build(inner));
        // The canvas is looked up at the press, as it is added to the root after this pop-up is
        // built.
        ok.onClick.AddListener(() => root.GetComponent<MailPopupCanvas>()?.hideCanvas());
        holder.sceneObject.SetActive(false);
        return p;
    }
}

/// <summary>One reward of the pop-up: its picture and how many.</summary>
public sealed class MailRewardItem : Component
{
    public Image _itemIamge = null!;
    public Label _quantityLabel = null!;
    public RectTransform _rt = null!;
    /// <summary>
    /// The scale the pop-in ends at, recorded because _rt itself starts from 0.
    /// </summary>
    public float targetScale = 1f;

    public void set(Vector2Int entry)
    {
        var (sprite, scale) = MailboxLayout.iconOf(entry.x, MailScreenKeys.SETTLED);
        _itemIamge.sprite = sprite;
        // Scales the icon alone, so it multiplies with the frame's own scale: a coin icon at 0.75
        // in a frame at 1.2 shows at 0.9, or 117 of its 130 units.
        _itemIamge.rectTransform.localScale = new Vector3(scale, scale, 1);
        _quantityLabel.text = "x" + entry.y;
    }

    internal static MailRewardItem build(RectTransform inner)
    {
        var frame = Ui.Image(inner, "MailRewardItem", "ui/slot");
        frame.rectTransform.AnchorAt(0.5f, 0.5f).Size(170, 170);
        var icon = Ui.Image(frame.transform, "Icon");
        icon.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 10).Size(130, 130);
        icon.preserveAspect = true;
        var qty = Ui.Label(frame.transform, "Quantity", "", 40, Palette.ink, TextAlignment.Right);
        qty.rectTransform.AnchorAt(1f, 0f).Pivot(1f, 0f).Pos(-10, 2).Size(150, 50);
        var r = frame.sceneObject.AddComponent<MailRewardItem>();
        r._itemIamge = icon;
        r._quantityLabel = qty;
        r._rt = frame.rectTransform;
        // Stays hidden, centred in the inner window, until setRewards places it and turns it on.
        frame.sceneObject.SetActive(false);
        return r;
    }
}

using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Look;
using Wuzu.UI;

namespace Wuzu.Missions;

/// <summary>
/// One row of the daily missions screen: what to do and how far along, the reward, and the claim button (grey and
/// deaf until the goal is met, then brown with the reward wiggling). A claimed row shows its check mark, and a
/// regular row is covered over.
/// </summary>
public sealed class DailySubMission : Component
{
    public const float FILL_DURATION = 0.3f;
    public const float WIGGLE_STEP = 0.15f;
    public const float WIGGLE_SETTLE = 0.05f;
    public const float WIGGLE_REST = 0.75f;
    public const float PULSE_DURATION = 0.53f;
    public const float PULSE_SCALE = 1.025f;
    public static readonly Color READY_LABEL = Palette.paper;
    public static readonly Color WAITING_LABEL = new(0.45f, 0.43f, 0.41f, 1f);

    public int _slot;
    public DailyMissionController _owner = null!;
    public Label _objectiveLabel = null!;
    public Label _progressLabel = null!;
    public Label _quantityLabel = null!;
    public Image _progressFill = null!;
    public Image _rewardIcon = null!;
    public Button _claimButton = null!;
    public Image _claimImage = null!;
    public Label _claimLabel = null!;
    public SceneObject _checkMark = null!;
    /// <summary>Covers a claimed regular row; the "complete five" row has none.</summary>
    public SceneObject? _clearCover;
    public Image _barParticle = null!;
    public Image _claimParticle = null!;
    public float _maxProgressSizeDelta;
    public Sequence? _rotationSequence;
    public DAILY_REWARD_TYPES _rewardType;
    public int _rewardQuantity;

    private bool _shown;
    private float _share;
    private readonly Func<float> _getShare;
    private readonly Action<float> _setShare;

    public DailySubMission()
    {
        _getShare = () => _share;
        _setShare = v => { _share = v; applyFill(); };
    }

    public bool isReadyLook => _claimButton.interactable && _claimButton.sceneObject.activeSelf;
    public bool isWiggling => _rotationSequence != null && _rotationSequence.IsActive();

    protected override void OnDestroy() => stopAnimations();

    /// <summary>The screen opened or closed: a closed row runs nothing.</summary>
    public void showRow(bool shown)
    {
        _shown = shown;
        if (!shown) stopAnimations();
    }

    /// <summary>Fills the row from its mission (only while the screen shows).</summary>
    public void setDailyMission(DailyMissionData m)
    {
        if (!_shown) return;
        stopAnimations();
        _rewardType = m.rewardType;
        _rewardQuantity = m.rewardQuantity;
        _objectiveLabel.text = objectiveText(m);
        _progressLabel.text = progressText(m);
        _share = m.goal > 0 ? Math.Clamp((float)m.progress / m.goal, 0f, 1f) : 0f;
        applyFill();
        _rewardIcon.sprite = _owner.rewardSprite(m.rewardType);
        _rewardIcon.enabled = _rewardIcon.sprite != null;
        _quantityLabel.text = m.rewardQuantity.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _barParticle.enabled = false;
        _claimParticle.enabled = false;
        if (m.completed) completedLook();
        else if (m.isReady) readyLook();
        else waitingLook();
    }

    /// <summary>Progress arrived while the row shows: the bar grows, and a met goal turns the row ready when it has.</summary>
    public void progressMission(DailyMissionData m)
    {
        if (!_shown || m.completed) return;
        _progressLabel.text = progressText(m);
        puff(_barParticle);
        float to = m.goal > 0 ? Math.Clamp((float)m.progress / m.goal, 0f, 1f) : 0f;
        Tweens.Kill(_progressFill);
        var grow = Tweens.To(_getShare, _setShare, to, FILL_DURATION).SetEase(Ease.OutCubic).SetTarget(_progressFill);
        if (m.isReady && !isReadyLook) grow.OnComplete(() => { if (_shown && !m.completed) readyLook(); });
    }

    /// <summary>The claim button: deaf from this tap on; the board pays if the mission is still ready.</summary>
    public void claimRewards()
    {
        if (!_claimButton.interactable) return;
        _claimButton.interactable = false;
        if (!_owner.completeMission(_slot) && _owner.missions.data[_slot].isReady) _claimButton.interactable = true;
    }

    /// <summary>The board paid the mission: the check mark, the cover, and the reward's flight.</summary>
    public void claimed(DailyMissionData m, bool flyItem)
    {
        if (!_shown) return;
        stopAnimations();
        completedLook();
        puff(_claimParticle);
        if (flyItem && _rewardIcon.sprite != null)
            ItemParticleManager.raiseItemAcquired(_rewardIcon.rectTransform, _rewardIcon.sprite, _rewardIcon.rectTransform.sizeDelta, true);
    }

    public static string objectiveText(DailyMissionData m) =>
        Localization.Translate(m.missionType.ToString()).Replace("{0}", m.goal.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static string progressText(DailyMissionData m) => $"{Math.Min(m.progress, m.goal)}/{m.goal}";

    private void applyFill()
    {
        var rt = _progressFill.rectTransform;
        rt.sizeDelta = new Vector2(_maxProgressSizeDelta * _share, rt.sizeDelta.Y);
        _progressFill.enabled = _share > 0f;
    }

    private void waitingLook()
    {
        _checkMark.SetActive(false);
        _clearCover?.SetActive(false);
        _claimButton.sceneObject.SetActive(true);
        _claimButton.interactable = false;
        _claimImage.sprite = _owner.unavailableButtonSprite;
        _claimLabel.text = Localization.Translate(DailyMissionController.IN_PROGRESS);
        _claimLabel.color = WAITING_LABEL;
    }

    private void readyLook()
    {
        _checkMark.SetActive(false);
        _clearCover?.SetActive(false);
        _claimButton.sceneObject.SetActive(true);
        _claimButton.interactable = true;
        _claimImage.sprite = _owner.availableButtonSprite;
        _claimLabel.text = Localization.Translate(DailyMissionController.TAKE_REWARD);
        _claimLabel.color = READY_LABEL;
        wiggle();
    }

    private void completedLook()
    {
        _claimButton.interactable = false;
        _claimButton.sceneObject.SetActive(false);
        _checkMark.SetActive(true);
        _clearCover?.SetActive(true);
    }

    // The ready reward tilts one way and the other, rests, and breathes all the while.
    private void wiggle()
    {
        var t = _rewardIcon.transform;
        stopAnimations();
        var s = Tweens.Sequence().SetTarget(t);
        s.Append(t.DOLocalRotate(new Vector3(0, 0, -8), WIGGLE_STEP).SetEase(Ease.InOutSine));
        s.Append(t.DOLocalRotate(new Vector3(0, 0, 8), WIGGLE_STEP).SetEase(Ease.InOutSine));
        s.Append(t.DOLocalRotate(new Vector3(0, 0, -5), WIGGLE_STEP).SetEase(Ease.InOutSine));
        s.Append(t.DOLocalRotate(new Vector3(0, 0, 5), WIGGLE_STEP).SetEase(Ease.InOutSine));
        s.Append(t.DOLocalRotate(Vector3.Zero, WIGGLE_SETTLE));
        s.AppendInterval(WIGGLE_REST);
        s.SetLoops(-1);
        _rotationSequence = s;
        t.DOScale(PULSE_SCALE, PULSE_DURATION).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    // A small burst: the sparkle pops up and fades away.
    private static void puff(Image sparkle)
    {
        var t = sparkle.transform;
        Tweens.Kill(t);
        Tweens.Kill(sparkle);
        sparkle.enabled = true;
        sparkle.color = new Color(1, 1, 1, 1);
        t.localScale = new Vector3(0.3f, 0.3f, 1f);
        t.DOScale(1.2f, 0.35f).SetEase(Ease.OutBack).SetTarget(t);
        sparkle.DOFade(0f, 0.35f).SetDelay(0.2f).OnComplete(() => sparkle.enabled = false);
    }

    private void stopAnimations()
    {
        _rotationSequence?.Kill();
        _rotationSequence = null;
        if (_rewardIcon == null) return;
        var t = _rewardIcon.transform;
        Tweens.Kill(t);
        t.localEulerAngles = Vector3.Zero;
        t.localScale = Vector3.One;
        Tweens.Kill(_progressFill);
        foreach (var p in new[] { _barParticle, _claimParticle })
        {
            Tweens.Kill(p.transform);
            Tweens.Kill(p);
            p.enabled = false;
        }
    }
}

/// <summary>The missions button's dot: on while a mission waits to be claimed.</summary>
public sealed class DailyBadge : BadgeBase
{
    public static event Action<bool>? OnCompletedMission;
    private static bool _last;
    private readonly Action<bool> _set;

    public DailyBadge() => _set = v => shouldShow.Value = v;

    public static void raiseOnCompletedMission(bool show)
    {
        _last = show;
        OnCompletedMission?.Invoke(show);
    }

    protected override void Awake()
    {
        base.Awake();
        OnCompletedMission += _set;
        shouldShow.Value = _last;
    }

    protected override void OnDestroy()
    {
        OnCompletedMission -= _set;
        base.OnDestroy();
    }

    internal static void resetStatics()
    {
        OnCompletedMission = null;
        _last = false;
    }
}

/// <summary>The missions button: opens the daily missions.</summary>
public sealed class ShowDailyMissions : ButtonBase
{
    protected override void onClick() => DailyMissionController.raiseToggleDailyMission();
}

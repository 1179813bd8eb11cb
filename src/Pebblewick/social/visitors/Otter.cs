using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Boot;
using Wuzu.Day;
using Wuzu.Dialogue;
using Wuzu.Save;

namespace Wuzu.Visitors;

/// <summary>
/// The otter, out from 15 to 23 o'clock, dreams of a camp. A friend of 3 hearts is asked to help build it (coins
/// given a little at a time or all at once); once built it talks about the camp until it has thanked Wuzu with a gift.
/// </summary>
public sealed class Otter : ShopkeeperNPC
{
    public const string CONSTRUCTION_KEY = "CAMPCONST";
    public const string DUE_TIME_KEY = "CAMPNOW";
    public const int IDLE = 0, CAMP_OFFER = 2, CAMP_BUILT = 3, CAMP = 4;
    public const int OPEN_FROM = 15, OPEN_TO = 23;
    public const int ALBUM_EVENING_CAMP = 32;
    /// <summary>The camp picture steps: a marked spot, started, half built, built.</summary>
    public const int CAMP_PICTURES = 4;

    public enum ConstructionStep { NONE = 0, REQUESTED_CONSTRUCTION = 1, BUILT = 2, COMPLETED = 3 }

    public ConstructionStep _step;

    // The four lists, by the category each one is.
    public DialogueText[] _idleDialogues => _lines?.linesOf(IDLE) ?? Array.Empty<DialogueText>();
    public DialogueText[] _campInitDialogues => _lines?.linesOf(CAMP_OFFER) ?? Array.Empty<DialogueText>();
    public DialogueText[] _campBuiltDialogues => _lines?.linesOf(CAMP_BUILT) ?? Array.Empty<DialogueText>();
    public DialogueText[] _campDialogues => _lines?.linesOf(CAMP) ?? Array.Empty<DialogueText>();
    /// <summary>The camp beside the otter (its picture follows the step).</summary>
    public SpriteRenderer? _camp;
    internal Sprite[] _campFrames = Array.Empty<Sprite>();

    /// <summary>The stored step; a value the game does not know counts as none (reported).</summary>
    public static ConstructionStep storedStep
    {
        get
        {
            int v = SecurePrefs.GetInt(CONSTRUCTION_KEY);
            if (Enum.IsDefined(typeof(ConstructionStep), v)) return (ConstructionStep)v;
            ErrorReport.errorOnce("camp-step-" + v, $"The otter's camp step {v} is unknown; the camp starts over from none.");
            return ConstructionStep.NONE;
        }
    }

    public override void initializeDialogue()
    {
        var friend = _friendReference;
        var data = record;
        if (friend != null && !friend.needToSetDialogue && data != null)
            binaryToCategoryAndDialogueIDs(data.currentDialogueBinary);
        else
        {
            // The line index stays as it was; a shorter list wraps it round.
            if (data != null) binaryToCategoryAndDialogueIDs(data.currentDialogueBinary);
            _currentCategoryID = categoryForStep();
            storeLine();
        }
        showCamp();
    }

    private int categoryForStep()
    {
        _step = storedStep;
        switch (_step)
        {
            case ConstructionStep.BUILT:
                return CAMP;
            case ConstructionStep.REQUESTED_CONSTRUCTION:
                if (Time.nowTicks < SecurePrefs.GetLong(DUE_TIME_KEY)) return CAMP_BUILT;
                SecurePrefs.DeleteKey(DUE_TIME_KEY);
                storeStep(ConstructionStep.BUILT);
                return CAMP;
            case ConstructionStep.NONE when relationship >= 3:
                return Rand.value > 0.5f ? CAMP_OFFER : IDLE;
            default:
                return IDLE;
        }
    }

    /// <summary>The camp was paid: it stands from now on, and the otter talks about it.</summary>
    public void startConstruction()
    {
        SecurePrefs.SetLong(DUE_TIME_KEY, Time.now.AddHours(24).Ticks);
        storeStep(ConstructionStep.BUILT);
        _currentCategoryID = CAMP;
        storeLine();
        friends?.saveManagedFriends();
        showCamp();
    }

    /// <summary>The otter's thank-you gift was taken: back to idle talk.</summary>
    public void finishedCampConstruction()
    {
        storeStep(ConstructionStep.COMPLETED);
        _currentCategoryID = IDLE;
        storeLine();
        friends?.saveManagedFriends();
        showCamp();
    }

    private void storeStep(ConstructionStep step)
    {
        _step = step;
        SecurePrefs.SetInt(CONSTRUCTION_KEY, (int)step);
        SecurePrefs.Save();
    }

    protected override void onClick()
    {
        showPricesIn(currentLine());
        base.onClick();
    }

    /// <summary>The build answer shows what is still to pay after the donations.</summary>
    private static void showPricesIn(DialogueText? line)
    {
        for (int depth = 0; line != null && depth < 8; depth++, line = line.nextSentence)
            foreach (var c in line.choices)
                if (c?.answerStrategy is MakeCampStrategy make) c.itemPrice = make.priceNow;
    }

    protected override void onGameState(GameState state)
    {
        if (state != GameState.EXTERIOR) return;
        applyOpen(hourIn(OPEN_FROM, OPEN_TO));
        if (_camp != null) _camp.sceneObject.SetActive(_isOpen);
    }

    public override void setLocalPosition()
    {
        // The otter keeps one place; only its hours hide it.
        if (!_isOpen) { setShown(false); return; }
        setShown(true);
        transform.localPosition = _localPosition;
    }

    protected override void onConversationEnd()
    {
        showCamp();
        onOtterDialogueClose();
    }

    /// <summary>Now and then an evening by the otter becomes a picture in the album.</summary>
    public void onOtterDialogueClose()
    {
        var time = DayManager.instance?.currentTimeType ?? TimeType.IRRELEVANT;
        if ((time == TimeType.EVENING || time == TimeType.NIGHT) && Rand.value < 0.33f)
            AlbumUnlocks.request(ALBUM_EVENING_CAMP, withEffect: true);
    }

    /// <summary>The camp picture of the step: a marked spot, started once coins were given, built once paid.</summary>
    public int campPicture => _step switch
    {
        ConstructionStep.BUILT or ConstructionStep.COMPLETED => 3,
        ConstructionStep.REQUESTED_CONSTRUCTION => 2,
        _ => SecurePrefs.GetInt(KEYS.BUILD_CAMP_CUMULATIVE) > 0 ? 1 : 0,
    };

    private void showCamp()
    {
        if (_camp == null || _campFrames.Length == 0) return;
        _camp.sprite = _campFrames[Math.Min(campPicture, _campFrames.Length - 1)];
    }

    protected override void Start()
    {
        _step = storedStep;
        showCamp();
    }
}

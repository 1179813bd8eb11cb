using System.Collections;
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Day;
using Wuzu.Dialogue;
using Wuzu.Farm;
using Wuzu.Furniture;
using Wuzu.Mail;
using Wuzu.Room;
using Wuzu.Save;
using Wuzu.Scenes;
using Wuzu.Touch;

namespace Wuzu.Tutorial;

/// <summary>Picture keys of the walkthrough's guidance.</summary>
public static class TutorialArt
{
    public const string FINGER = "ui/tutorial/finger";
    public const string HIGHLIGHT = "ui/tutorial/highlight";
}

/// <summary>
/// The first-time walkthrough: a chain of steps from the farm to the first trip's bundle, with Wuzu explaining
/// each in a conversation. At a guided moment the screen dims around one pulsing highlight with a finger; only a
/// tap on the highlight (the spot) goes through, and it taps the real control. The step is saved as the chain goes,
/// so a restart resumes at the start of the last saved step and repeats its set-up.
/// </summary>
public sealed partial class TutorialController : Component
{
    public const string NAME = "TutorialController";
    public const string SPOT = "TutorialSpot";
    public const string STEP_KEY = "TutorialStep";
    public const int TUTORIAL_MAX_STEP = 15;
    public const int WORKTABLE_ID = 11071;
    public const int FABRIC_ID = 12003;
    public const int FLOWER_ID = 12004;
    public const int REDHAT_ID = 15011;
    public const int TICKET_ID = 67;
    public const int FERTILIZER_ID = 68;
    public const int FIRST_FARM_ID = 42;
    public const int FIRST_TRAVEL_ID = 43;
    public const int FIRST_CRAFTING_ID = 44;
    public const float FADE_DURATION = 0.66f;
    public const float DIM_ALPHA = 0.66f;
    public const int END_TICKETS = 5;
    public const string COMPLETE_EVENT = "TUTORIAL_COMPLETE";
    /// <summary>Above every screen and the flying items, under the black fade.</summary>
    public const int SORT_ORDER = 900;
    /// <summary>Welcome mails from the mailbox's own templates: the neighbours' hello and two small gifts.</summary>
    public static readonly int[] INITIAL_MAIL_IDS = { 58, 11, 12 };

    public static TutorialController? instance { get; private set; }
    /// <summary>A step began (its number); tests and the demo follow the chain with it.</summary>
    public static event Action<int>? onStepStarted;

    public RectTransform _clickableRect = null!;
    public CanvasGroup _clickableCanvasGroup = null!;
    public RectTransform _finger = null!;
    public Image _fingerImage = null!;
    public TutorialGoThrough _guidedSpot = null!;
    internal Image _highlightFrame = null!;
    internal RectTransform _root = null!;
    internal RectTransform[] _dimParts = Array.Empty<RectTransform>();

    public int _tutorialStep;
    private readonly WaitForSeconds _wfs03 = new(0.3f);

    public DialogueRoot? _homeIntroDialogue, _moveToFarmDialogue, _onFarmArrivalDialogue, _instaHarvestDialogue,
        _harvestSweetPotatoDialogue, _backToRoomDialogue, _travelAttemptDialogue, _failedTravelAttempDialogue,
        _placeWorktableDialogue, _placeItAnywhereDialogue, _craftItemDialogue, _craftStuffHereDialogue, _shortageDialogue,
        _craftDoneDialogue, _equipItemDialogue, _inInventoryDialogue, _sendExploreDialogue, _instaReturnDialogue,
        _checkLootDialogue, _lastWordDialogue;
    public MailDataPrototype[] _initialMails = Array.Empty<MailDataPrototype>();

    private Routine? _flow;
    private bool _highlightShown;
    // The drag phase of step 6: the room under the highlight takes touches, the spot none.
    private bool _freeArea;
    private Action<Finger>? _swipeHook, _tapHook;
    private bool _ended;

    public int step => _tutorialStep;
    /// <summary>The step operation running now (its number), or -1 before the first.</summary>
    public int currentStep { get; private set; } = -1;
    public bool isGuiding => _highlightShown;

    /// <summary>
    /// The house is up: a game whose walkthrough is not finished gets the controller; a finished one gets nothing
    /// (and the flag is cleared). Returns the controller, or none.
    /// </summary>
    public static TutorialController? spawn()
    {
        int saved = SecurePrefs.GetInt(STEP_KEY, 0);
        if (instance is { isDestroyed: true }) instance = null;
        if (saved >= TUTORIAL_MAX_STEP || instance != null)
        {
            if (instance == null) GameManager.isInTutorial = false;
            return instance;
        }
        return build();
    }

    internal static TutorialController build()
    {
        var canvas = Ui.Canvas("TutorialCanvas", SORT_ORDER);
        var root = canvas.rectTransform!;
        var dim = Ui.Rect(root, "TutorialDim").Stretch();
        var group = dim.sceneObject.AddComponent<CanvasGroup>();
        var parts = new RectTransform[4];
        string[] names = { "DimTop", "DimBottom", "DimLeft", "DimRight" };
        for (int i = 0; i < 4; i++)
        {
            parts[i] = Ui.Image(dim, names[i], color: new Color(0.08f, 0.05f, 0.03f, 1f), raycastTarget: true).rectTransform;
            parts[i].anchorMin = parts[i].anchorMax = root.pivot;
            parts[i].pivot = Vector2.Zero;
        }
        var highlight = Ui.Rect(root, "TutorialHighlight");
        highlight.anchorMin = highlight.anchorMax = root.pivot;
        highlight.pivot = new Vector2(0.5f, 0.5f);
        var frame = Ui.Image(highlight, "Frame", TutorialArt.HIGHLIGHT);
        frame.type = Image.Type.Sliced;
        frame.rectTransform.Stretch(-24, -24);
        var spotImage = Ui.Image(highlight, SPOT, color: new Color(1, 1, 1, 0), raycastTarget: true);
        spotImage.rectTransform.Stretch();
        var spot = spotImage.sceneObject.AddComponent<TutorialGoThrough>();

        var finger = Ui.Rect(root, "TutorialFinger");
        finger.anchorMin = finger.anchorMax = root.pivot;
        finger.Size(260, 300);
        var fingerImage = Ui.Image(finger, "FingerImage", TutorialArt.FINGER);
        // The picture's fingertip sits at the object's position; the hand hangs below and right of it.
        fingerImage.rectTransform.Size(260, 300);
        fingerImage.rectTransform.pivot = new Vector2(0.18f, 0.96f);
        fingerImage.raycastTarget = false;
        frame.raycastTarget = false;

        var c = canvas.sceneObject.AddComponent<TutorialController>();
        c._root = root;
        c._clickableRect = highlight;
        c._clickableCanvasGroup = group;
        c._finger = finger;
        c._fingerImage = fingerImage;
        c._guidedSpot = spot;
        c._highlightFrame = frame;
        c._dimParts = parts;
        canvas.sceneObject.name = NAME;
        c.begin();
        return c;
    }

    // Runs once the parts are wired: the saved step decides whether there is anything to do.
    private void begin()
    {
        instance = this;
        _tutorialStep = SecurePrefs.GetInt(STEP_KEY, 0);
        GameManager.isInTutorial = _tutorialStep < TUTORIAL_MAX_STEP;
        if (!GameManager.isInTutorial)
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        loadContent();
        reannounceDayNight();
        _clickableCanvasGroup.alpha = 0f;
        _highlightFrame.color = _highlightFrame.color with { a = 0f };
        _finger.sceneObject.SetActive(false);
        _highlightShown = false;
        int resumeAt = _tutorialStep;
        _flow = Routines.Start(startAfter(1f, resumeAt), this);
    }

    protected override void OnDestroy()
    {
        unhookSwipe();
        unhookTap();
        Tweens.Kill(_clickableCanvasGroup);
        Tweens.Kill(_clickableRect);
        Tweens.Kill(_finger);
        Tweens.Kill(_fingerImage.rectTransform);
        Tweens.Kill(_highlightFrame);
        Routines.StopAllOwnedBy(this);
        if (instance == this) instance = null;
    }

    internal static void resetStatics()
    {
        instance = null;
        onStepStarted = null;
    }

    private IEnumerator startAfter(float seconds, int n)
    {
        yield return new WaitForSeconds(seconds);
        runStep("step" + n);
    }

    // The conversations are authored in TutorialDialogues.json, one root per field, named after it.
    private void loadContent()
    {
        static DialogueRoot? d(string name)
        {
            var root = DataAssets.Load<DialogueRoot>("tutorial_" + name);
            // A missing line is skipped, so the chain never stalls on it, but it is a content error.
            if (root?.startText == null) ErrorReport.errorOnce("tutorial-talk:" + name, $"The walkthrough's conversation 'tutorial_{name}' is missing.");
            return root;
        }
        _homeIntroDialogue = d("homeIntro");
        _moveToFarmDialogue = d("moveToFarm");
        _onFarmArrivalDialogue = d("onFarmArrival");
        _instaHarvestDialogue = d("instaHarvest");
        _harvestSweetPotatoDialogue = d("harvestSweetPotato");
        _backToRoomDialogue = d("backToRoom");
        _travelAttemptDialogue = d("travelAttempt");
        _failedTravelAttempDialogue = d("failedTravelAttemp");
        _placeWorktableDialogue = d("placeWorktable");
        _placeItAnywhereDialogue = d("placeItAnywhere");
        _craftItemDialogue = d("craftItem");
        _craftStuffHereDialogue = d("craftStuffHere");
        _shortageDialogue = d("shortage");
        _craftDoneDialogue = d("craftDone");
        _equipItemDialogue = d("equipItem");
        _inInventoryDialogue = d("inInventory");
        _sendExploreDialogue = d("sendExplore");
        _instaReturnDialogue = d("instaReturn");
        _checkLootDialogue = d("checkLoot");
        _lastWordDialogue = d("lastWord");
        var mails = new List<MailDataPrototype>();
        var mailbox = MailManager.instance;
        foreach (int id in mailbox == null ? Array.Empty<int>() : INITIAL_MAIL_IDS)
        {
            if (mailbox!.findTemplate(id) is { } t) mails.Add(t);
            else ErrorReport.errorOnce("tutorial-mail:" + id, $"The walkthrough's first mail template {id} is missing.");
        }
        _initialMails = mails.ToArray();
    }

    /// <summary>The conversation field names and the roots they read, for the content check.</summary>
    public static IReadOnlyList<string> dialogueRootNames { get; } = new[]
    {
        "homeIntro", "moveToFarm", "onFarmArrival", "instaHarvest", "harvestSweetPotato", "backToRoom", "travelAttempt",
        "failedTravelAttemp", "placeWorktable", "placeItAnywhere", "craftItem", "craftStuffHere", "shortage", "craftDone",
        "equipItem", "inInventory", "sendExplore", "instaReturn", "checkLoot", "lastWord",
    }.Select(n => "tutorial_" + n).ToArray();

    private static void reannounceDayNight()
    {
        var day = DayManager.instance;
        day?.onDayNight.SetValueAndForceNotify(day.onDayNight.Value);
    }

    // ---- Guidance ----

    /// <summary>Highlights the control of that name (see <see cref="TutorialControls"/>).</summary>
    public void focusClickableArea(string name)
    {
        var o = TutorialControls.find(name);
        if (o == null)
        {
            ErrorReport.errorOnce("tutorial-control:" + name, $"The walkthrough found no control named '{name}'.");
            return;
        }
        focusClickableArea(o);
    }

    public void focusClickableArea(SceneObject o)
    {
        if (o.rectTransform is { } rt)
        {
            if (rt == _clickableRect) { focusCurrent(); return; }
            focusClickableArea(RectTransformUtility.ScreenRect(rt));
        }
        else focusClickableArea(worldScreenRect(o));
    }

    /// <summary>Highlights a rectangle of the screen (pixels, y up).</summary>
    public void focusClickableArea(Rect screenRect)
    {
        var a = toLocal(new Vector2(screenRect.xMin, screenRect.yMin));
        var b = toLocal(new Vector2(screenRect.xMax, screenRect.yMax));
        _clickableRect.anchoredPosition = (a + b) / 2f;
        _clickableRect.sizeDelta = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        focusCurrent();
    }

    private void focusCurrent()
    {
        Tweens.Kill(_clickableCanvasGroup);
        _clickableCanvasGroup.DOFade(DIM_ALPHA, FADE_DURATION).SetEase(Ease.OutCubic);
        Tweens.Kill(_highlightFrame);
        _highlightFrame.DOFade(1f, FADE_DURATION).SetEase(Ease.OutCubic);
        Tweens.Kill(_clickableRect);
        _clickableRect.localScale = Vector3.One;
        _clickableRect.DOScale(new Vector3(1.25f, 1.25f, 1f), FADE_DURATION).SetEase(Ease.InSine).SetLoops(-1, LoopType.Yoyo);
        _highlightShown = true;
        showFinger(_clickableRect.anchoredPosition);
    }

    /// <summary>Shows the finger at a point of the tutorial's canvas (its centre is (0, 0)).</summary>
    public void showFinger(Vector2 anchored)
    {
        Tweens.Kill(_finger);
        Tweens.Kill(_fingerImage.rectTransform);
        _finger.sceneObject.SetActive(true);
        _finger.anchoredPosition = anchored;
        _finger.localScale = Vector3.Zero;
        _finger.DOScale(Vector3.One, 0.15f).SetEase(Ease.OutBack);
        _fingerImage.rectTransform.localEulerAngles = Vector3.Zero;
        _fingerImage.rectTransform.DOLocalRotate(new Vector3(0, 0, -8f), 0.5f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo);
    }

    public void hideFinger()
    {
        Tweens.Kill(_finger);
        if (_finger.sceneObject.activeSelf)
            _finger.DOScale(Vector3.Zero, 0.15f).SetEase(Ease.InBack).OnComplete(() => _finger.sceneObject.SetActive(false));
        stopHighlight();
        Tweens.Kill(_clickableCanvasGroup);
        _clickableCanvasGroup.DOFade(0f, FADE_DURATION).SetEase(Ease.OutCubic);
        Tweens.Kill(_highlightFrame);
        _highlightFrame.DOFade(0f, FADE_DURATION).SetEase(Ease.OutCubic);
        _guidedSpot.onSpotClicked = null;
        _highlightShown = false;
        _freeArea = false;
    }

    private void stopHighlight()
    {
        Tweens.Kill(_clickableRect);
        _clickableRect.localScale = Vector3.One;
    }

    /// <summary>Taps the object as the player's tap would, then hides the finger.</summary>
    public void clickItem(SceneObject? o)
    {
        click(o);
        hideFinger();
    }

    /// <summary>
    /// A tap on the object: a screen control gets the pointer's click; a farm plot or a piece of furniture the tap
    /// its finger listener would give it.
    /// </summary>
    public static void click(SceneObject? o)
    {
        if (o == null || o.isDestroyed) return;
        if (o.GetComponent<SweetPotatoGO>() is { } plot) { plot.onTap(); return; }
        if (o.GetComponentInParent<FurnitureGO>() is { } piece && o.rectTransform == null) { piece.onTap(); return; }
        EventSystem.ExecuteHierarchy<IPointerClickHandler>(o, EventSystem.pointer, static (h, d) => h.OnPointerClick(d));
    }

    private Vector2 toLocal(Vector2 screen) => RectTransformUtility.ScreenPointToLocalPointInRectangle(_root, screen);

    /// <summary>A world object's box on the screen: its collider, else its picture, else a small square.</summary>
    public static Rect worldScreenRect(SceneObject o)
    {
        Rect world;
        if (o.GetComponentInChildren<Collider2D>() is { } col) world = col.bounds;
        else if (o.GetComponentInChildren<SpriteRenderer>() is { } sr && sr.sprite != null) world = sr.bounds;
        else
        {
            var p = o.transform.position;
            world = new Rect(p.X - 0.75f, p.Y - 0.75f, 1.5f, 1.5f);
        }
        return worldToScreen(world);
    }

    public static Rect worldToScreen(Rect world)
    {
        var cam = Camera.main;
        if (cam == null) return world;
        var a = cam.WorldToScreenPoint(new Vector2(world.xMin, world.yMin));
        var b = cam.WorldToScreenPoint(new Vector2(world.xMax, world.yMax));
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    // While the walkthrough runs nothing but the spot takes a touch, except on the conversation screen and in the
    // room while the player drags the worktable. The four dim parts frame the highlight and block the rest.
    protected override void LateUpdate()
    {
        if (_dimParts.Length == 0) return;
        bool talking = DialogueCanvas.instance is { inConversation: true } or { isShown: true };
        _clickableCanvasGroup.blocksRaycasts = !talking;
        _guidedSpot.GetComponent<Image>()!.raycastTarget = !talking && !_freeArea;
        var size = _root.rect.size;
        Vector2 min = -size * _root.pivot, max = min + size;
        Vector2 hMin, hMax;
        if (_highlightShown || _freeArea)
        {
            var half = _clickableRect.sizeDelta * new Vector2(_clickableRect.localScale.X, _clickableRect.localScale.Y) / 2f;
            hMin = Vector2.Clamp(_clickableRect.anchoredPosition - half, min, max);
            hMax = Vector2.Clamp(_clickableRect.anchoredPosition + half, min, max);
        }
        else hMin = hMax = min;
        setPart(0, new Vector2(min.X, hMax.Y), max);
        setPart(1, min, new Vector2(max.X, hMin.Y));
        setPart(2, new Vector2(min.X, hMin.Y), new Vector2(hMin.X, hMax.Y));
        setPart(3, new Vector2(hMax.X, hMin.Y), new Vector2(max.X, hMax.Y));
    }

    private void setPart(int i, Vector2 from, Vector2 to)
    {
        var p = _dimParts[i];
        var s = Vector2.Max(Vector2.Zero, to - from);
        if (p.anchoredPosition != from) p.anchoredPosition = from;
        if (p.sizeDelta != s) p.sizeDelta = s;
    }

    // ---- Flow helpers ----

    /// <summary>Starts a step operation by its name ("step0" ... "step9"); the running flow stops first.</summary>
    public void runStep(string name)
    {
        IEnumerator? body = name switch
        {
            "step0" => step0(), "step1" => step1(), "step2" => step2(), "step3" => step3(), "step4" => step4(),
            "step5" => step5(), "step6" => step6(), "step7" => step7(), "step8" => step8(), "step9" => step9(),
            _ => null,
        };
        if (body == null)
        {
            ErrorReport.error($"The walkthrough has no step '{name}'.");
            return;
        }
        _flow?.Stop();
        _flow = Routines.Start(body, this);
    }

    private void save(int n)
    {
        _tutorialStep = n;
        SecurePrefs.SetInt(STEP_KEY, n);
        SecurePrefs.Save();
    }

    private void began(int n)
    {
        currentStep = n;
        onStepStarted?.Invoke(n);
    }

    /// <summary>Opens a conversation and waits until it has closed (its completion action has run).</summary>
    private IEnumerator talk(DialogueRoot? d)
    {
        if (d == null) yield break;
        bool done = false;
        DialogueCanvas.openDialogue(d, () => done = true);
        yield return new WaitUntil(() => done);
    }

    private IEnumerator waitSpot()
    {
        bool tapped = false;
        _guidedSpot.onSpotClicked = () => tapped = true;
        yield return new WaitUntil(() => tapped);
    }

    /// <summary>Waits for the control to be on the screen (screens come in with a fade or a pop).</summary>
    private IEnumerator waitFor(string name, Action<SceneObject> found)
    {
        SceneObject? o = null;
        float since = Time.time;
        while ((o = TutorialControls.find(name)) == null)
        {
            if (Time.time - since > 5f)
                ErrorReport.errorOnce("tutorial-wait:" + name, $"The walkthrough is still waiting for the control '{name}'.");
            yield return null;
        }
        found(o);
    }

    private IEnumerator focusAndClickFlow(string name)
    {
        SceneObject? target = null;
        yield return waitFor(name, o => target = o);
        focusClickableArea(target!);
        yield return _wfs03;
        yield return waitSpot();
        click(target);
        hideFinger();
        yield return _wfs03;
    }

    private IEnumerator focusThenTap(string name, Action<SceneObject>? onTap = null)
    {
        SceneObject? target = null;
        yield return waitFor(name, o => target = o);
        focusClickableArea(target!);
        yield return waitSpot();
        if (onTap != null) onTap(target!);
        else click(target);
    }

    private UndergroundNavigationControl? navigation =>
        GameManager.instance.getControl(GameState.UNDERGROUND) as UndergroundNavigationControl;

    private void hookSwipe(Vector2 delta)
    {
        unhookSwipe();
        _swipeHook = _ => navigation?.raiseSwipe(delta);
        TouchInput.onFingerUp += _swipeHook;
    }

    private void unhookSwipe()
    {
        if (_swipeHook != null) TouchInput.onFingerUp -= _swipeHook;
        _swipeHook = null;
    }

    private void unhookTap()
    {
        if (_tapHook != null) TouchInput.onFingerTap -= _tapHook;
        _tapHook = null;
    }

    private static int currentRoom => RoomManager.instance?.currentRoomIndex ?? -1;

    /// <summary>The finger slides across the screen, showing the swipe, until the room is reached.</summary>
    private IEnumerator swipeTo(int room, Vector2 delta, float fromX, float toX)
    {
        if (currentRoom != room)
        {
            hookSwipe(delta);
            showFinger(new Vector2(fromX, 0));
            _finger.DOAnchorPosX(toX, 1.5f).SetEase(Ease.OutCubic).SetLoops(-1, LoopType.Restart);
            yield return new WaitUntil(() => currentRoom == room);
            yield return _wfs03;
            hideFinger();
            unhookSwipe();
        }
    }

    /// <summary>A step that needs a room and finds the camera elsewhere moves there once.</summary>
    private void forceRoom(int room)
    {
        var house = RoomManager.instance;
        if (house == null || house.currentRoomIndex == room) return;
        navigation?.raiseSwipe(room == RoomManager.FARM ? new Vector2(-500, 0) : new Vector2(500, 0));
        if (house.currentRoomIndex != room) house.moveToRoom(room);
    }
}

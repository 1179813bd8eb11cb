/*
 * Lets the player chat with a boat in the cave and, after enough talks, sends the main character
 * fishing there. onTap counts talks and opens a dialogue; from the fourth on it hands goFishing to
 * the dialogue, which leads through a fade to fish. Each report of the cave state resets the
 * count, the fishing flag and the boat's place.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Album;
using Wuzu.Boot;
using Wuzu.Character;
using Wuzu.Dialogue;
using Wuzu.Overlay;

namespace Wuzu.Cave;

/// <summary>
/// The otter's boat on the cave's pool. It chats; from the fourth talk on, Wuzu joins the fishing when the
/// conversation ends (unless Wuzu is out on a trip).
/// </summary>
public sealed class SudalBoat : CaveTappable
{
    public const int TALKS_BEFORE_FISHING = 4;
    public const int FISHING_ALBUM_ID = 62;
    public const float FISHING_ALBUM_ROLL = 0.0077f;
    public static readonly Vector3 FISHING_POSITION = new(1.87f, 0.83f, 0);

    public DialogueText[] _idleDialogues = Array.Empty<DialogueText>();
    public SceneObject _boatGO = null!;
    public Vector3 _restPosition;
    internal int _talkCount;
    private IDisposable? _stateSub;

    public int talkCount => _talkCount;
    public bool isFishing { get; private set; }

    protected override void Start()
    {
        _stateSub = GameManager.instance.gameState.Subscribe(state =>
        {
            if (state != GameState.CAVE) return;
            _talkCount = 0;
            isFishing = false;
            _boatGO.transform.localPosition = _restPosition;
        });
    }

    protected override void OnDestroy() => _stateSub?.Dispose();

    public override void onTap()
    {
        // Taps refused here are not counted, so tapping through an open dialogue brings fishing no
        // nearer.
        if (isFishing || _idleDialogues.Length == 0 || DialogueCanvas.instance is { isShown: true }) return;
        _talkCount++;
        // Talks 1 to 3 end here with a random line; the fourth goes on.
        if (_talkCount < TALKS_BEFORE_FISHING)
        {
            DialogueCanvas.openDialogue(_idleDialogues[Rand.Range(0, _idleDialogues.Length)], null, false);
            return;
        }
        // The count is kept, so the first tap after the trip can start the fishing.
        if (WuzuWorld.isExploring())
        {
            DialogueCanvas.openDialogue(_idleDialogues[0], null, false);
            return;
        }
        DialogueCanvas.openDialogue(_idleDialogues[Rand.Range(0, _idleDialogues.Length)], goFishing, false);
    }

    private void goFishing()
    {
        // Without an overlay there is nothing to fade, so the change happens at once.
        var overlay = GlobalCanvas.instance;
        if (overlay == null) fish();
        else overlay.fadeInOut.fadeInOut(fish, 255, false);
    }

    private void fish()
    {
        isFishing = true;
        WuzuBrain.instance?.forceBoatFishing();
        _boatGO.transform.localPosition = FISHING_POSITION;
        OreCollectedBag.raiseMining(false);
        // byChance is handed 1 - 0.0077 = 0.9923, and a true answer requests the album.
        if (AlbumUnlocks.byChance(1f - FISHING_ALBUM_ROLL)) AlbumUnlocks.request(FISHING_ALBUM_ID, true);
    }
}

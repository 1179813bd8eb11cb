/*
 * Builds the farm's plots as scene objects, tracks how many are bought and passes taps on to them.
 * initialize has to run first: it creates the plots, lets each one initialize itself, and hooks
 * the room to ripening, taps and focus changes. From then on a tap goes through plotAt to the
 * plot's own onTap, while a plot's OnReady leads to checkReadiness, which refreshes the shared
 * HasGrownSweetPotato flag. Buying, resetting and growing all work through _activeIndex, the last
 * bought plot.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Analytics;
using Wuzu.Furniture;
using Wuzu.Items;
using Wuzu.Room;
using Wuzu.Touch;

namespace Wuzu.Farm;

/// <summary>Picture keys of the farm's world objects.</summary>
public static class FarmArt
{
    public const string PLOT = "farm/plot";
    public const string BUBBLE = "ui/farm/bubble";
    public const string BUBBLE_GROWING = "ui/farm/bubble_clock";
    public const string BUBBLE_READY = "ui/farm/bubble_ready";
    public const string GOLDEN = "farm/golden_sparkle";
    public const string UPUP = "farm/upup";
    public const string PUFF = "farm/puff";
}

/// <summary>
/// The farm room: a row of plots bought in order, one sweet potato each. Plot names are their save files' names,
/// so they never change.
/// </summary>
public sealed class Farm : RoomGrid
{
    /// <summary>
    /// The row is centred, so another count shifts every plot's place, while the names 0 to 5 stay
    /// with their index.
    /// </summary>
    public const int PLOT_COUNT = 6;
    public const string PLOT_PREFIX = "SweetPotato";
    public const float PLOT_STEP = 1.75f;
    /// <summary>Some plot holds a ripe potato.</summary>
    public static readonly ObservableValue<bool> HasGrownSweetPotato = new(false);

    public SweetPotatoGO[] _sweetPotatoes = Array.Empty<SweetPotatoGO>();
    /// <summary>
    /// Index of the last bought plot, −1 when there is none. Plots up to it count as bought, so
    /// with 2 here plots 0, 1 and 2 are in use.
    /// </summary>
    internal int _activeIndex = -1;
    private Action? _checkReadiness;
    private Action<Finger>? _onTap;
    private Action<bool>? _onFocus;

    public int activeIndex => _activeIndex;
    public static Farm? current { get; private set; }

    public static string plotName(int i) => PLOT_PREFIX + i;

    /// <summary>
    /// May run again on the same farm: plots are built only when there are none, and each handler
    /// is removed before it is added, so it is never subscribed twice. On the first run the handler
    /// field is still null, and removing null does nothing.
    /// </summary>
    public override void initialize(bool isUnlocked)
    {
        roomType = RoomType.FARM;
        base.initialize(isUnlocked);
        current = this;
        if (_sweetPotatoes.Length == 0) buildPlots();
        _activeIndex = -1;
        for (int i = 0; i < _sweetPotatoes.Length; i++)
        {
            var plot = _sweetPotatoes[i];
            // A true result marks the plot as bought; the last such plot sets _activeIndex.
            if (plot.initialize())
            {
                _activeIndex = i;
                addAnimatable(plot);
            }
        }
        SweetPotatoGO.OnReady -= _checkReadiness;
        SweetPotatoGO.OnReady += _checkReadiness ??= checkReadiness;
        TouchInput.onFingerTap -= _onTap;
        TouchInput.onFingerTap += _onTap ??= onFingerTap;
        Engine.focusChanged -= _onFocus;
        Engine.focusChanged += _onFocus ??= onFocus;
        // Has to follow the loop, since it looks only at plots up to _activeIndex.
        checkReadiness();
    }

    public void checkReadiness()
    {
        bool any = false;
        for (int i = 0; i <= _activeIndex && i < _sweetPotatoes.Length; i++)
        {
            var p = _sweetPotatoes[i];
            // The loop doesn't stop at the first ripe plot, because each bought plot also needs
            // its bubble restarted.
            any |= p.isReady;
            p.restartBubble();
        }
        HasGrownSweetPotato.Value = any;
    }

    /// <summary>Buys the next plot in order; past the last one only the error is reported.</summary>
    public bool unlockNext()
    {
        if (_activeIndex >= _sweetPotatoes.Length - 1)
        {
            ErrorEvents.report(ErrorEvents.ALL_SLOTS_UNLOCKED);
            return false;
        }
        // Moved on before checkReadiness runs, so the new plot is already included there.
        _activeIndex++;
        var plot = _sweetPotatoes[_activeIndex];
        plot.unlockSlot();
        addAnimatable(plot);
        checkReadiness();
        return true;
    }

    /// <summary>
    /// Also true while no plots exist, since −1 &gt;= −1.
    /// </summary>
    public bool allUnlocked => _activeIndex >= _sweetPotatoes.Length - 1;

    public override Vector3 getRandomFloorPosition()
    {
        // Picked in the room's own coordinates, one unit in from either limit, then shifted by the
        // room's position below.
        float x = Rand.Range(_coordOriginPosition.X + 1f, roomSize.X * 0.5f - 1f);
        float y = _coordOriginPosition.Y + floor0Height;
        var p = transform.position;
        return new Vector3(p.X + x, p.Y + y, p.Z);
    }

    public void resetActiveSweetPotato()
    {
        // With no plot bought there is nothing to reset; otherwise only the last bought one is
        // replanted, not the whole row.
        if (_activeIndex < 0) return;
        _sweetPotatoes[_activeIndex].resetTime();
        _sweetPotatoes[_activeIndex].plant();
    }

    public void growActiveSweetPotato()
    {
        if (_activeIndex >= 0) _sweetPotatoes[_activeIndex].onElapsed(5000);
    }

    /// <summary>The plot under a screen point, or none.</summary>
    public SweetPotatoGO? plotAt(Vector2 screenPoint)
    {
        // The camera's raycaster is preferred; without a live one the main camera casts the ray,
        // limited to the layers it draws. With neither, no plot is found.
        var raycaster = ActiveCamera.raycaster;
        RaycastHit2D hit;
        if (raycaster != null && !raycaster.isDestroyed) hit = raycaster.Raycast(screenPoint);
        else if (Camera.main is { } cam) hit = Physics2D.GetRayIntersection(cam.ScreenPointToRay(screenPoint), float.PositiveInfinity, cam.cullingMask);
        else return null;
        return hit.collider?.sceneObject.GetComponentInParent<SweetPotatoGO>();
    }

    private void onFingerTap(Finger finger)
    {
        // The subscription lasts while the room is switched off, so an inactive farm has to turn
        // taps away itself. Touches that began or ended over the interface are left to it.
        if (finger.startedOverGui || finger.isOverGui || isDestroyed || !sceneObject.activeInHierarchy) return;
        plotAt(finger.screenPosition)?.onTap();
    }

    // Written at once when the game goes to the background: the process may not come back.
    private void onFocus(bool focused)
    {
        if (focused) return;
        foreach (var p in _sweetPotatoes) p.save(true);
    }

    private void addAnimatable(SweetPotatoGO plot)
    {
        if (plot.fakeFurniture?.furnitureReference != null) addAnimatable(plot.fakeFurniture);
    }

    private void buildPlots()
    {
        var plots = new SweetPotatoGO[PLOT_COUNT];
        float y = -roomSize.Y * 0.5f + floor0Height - 0.15f;
        // Null when the catalogue item isn't a FurnitureReference; the plots are still built, only
        // without furniture for Wuzu.
        var wuzuSpot = ItemCatalogue.getItem(FakePlotFurnitureID) as FurnitureReference;
        for (int i = 0; i < PLOT_COUNT; i++)
        {
            // Centres the row on the room's origin: with six plots, i = 0 gives −2.5 × 1.75 =
            // −4.375 and i = 5 gives 4.375.
            float x = (i - (PLOT_COUNT - 1) * 0.5f) * PLOT_STEP;
            plots[i] = buildPlot(transform, plotName(i), new Vector2(x, y), wuzuSpot);
        }
        _sweetPotatoes = plots;
    }

    /// <summary>The catalogue piece whose play strategies Wuzu uses at a bought plot; never placed itself.</summary>
    public static int FakePlotFurnitureID = 11253;

    private static SweetPotatoGO buildPlot(Transform parent, string name, Vector2 at, FurnitureReference? wuzuSpot)
    {
        var o = new SceneObject(name, parent) { layer = LAYERS.INTERACTABLE };
        o.transform.localPosition = new Vector3(at, 0);
        var soil = sprite(o.transform, "Soil", FarmArt.PLOT, new Vector2(0, 0.1f), 10);
        var box = o.AddComponent<BoxCollider2D>();
        // Narrower than PLOT_STEP, which leaves 0.25 between neighbouring boxes, so they never
        // overlap and a tap meets one plot at most.
        box.size = new Vector2(1.5f, 1.6f);
        box.offset = new Vector2(0, 0.6f);
        // Starts without a picture; the renderer is handed to the plot as _sr. Sorting orders rise
        // from the soil's 10 to the bubble icon's 16, so later parts draw over earlier ones.
        var plant = sprite(o.transform, "Plant", null, new Vector2(0, 0.55f), 12);
        var golden = sprite(o.transform, "Golden", FarmArt.GOLDEN, new Vector2(0, 0.7f), 13).sceneObject;
        var upup = sprite(o.transform, "UpUp", FarmArt.UPUP, new Vector2(0.55f, 0.9f), 13).sceneObject;
        var puff = sprite(o.transform, "Puff", FarmArt.PUFF, new Vector2(0, 0.6f), 14);
        puff.sceneObject.SetActive(false);
        var bubble = sprite(o.transform, "Bubble", FarmArt.BUBBLE, new Vector2(0, 2.0f), 15);
        var icon = sprite(bubble.transform, "Icon", FarmArt.BUBBLE_GROWING, new Vector2(0, 0.1f), 16);
        // The ripe picture is the crop's own, drawn at plant size; in the bubble it is a small sign.
        icon.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        var go = o.AddComponent<SweetPotatoGO>();
        go._sr = plant;
        go._timerBubble = bubble.sceneObject;
        go._bubbleTransform = bubble.transform;
        go._bubbleIcon = icon;
        go._goldenParticleGO = golden;
        go._upupParticleGO = upup;
        go._puffParticle = puff;
        if (wuzuSpot != null)
        {
            var fake = o.AddComponent<FakeFurnitureGO>();
            fake.furnitureReference = wuzuSpot;
            go.fakeFurniture = fake;
        }
        return go;
    }

    private static SpriteRenderer sprite(Transform parent, string name, string? picture, Vector2 at, int order)
    {
        var o = new SceneObject(name, parent) { layer = LAYERS.INTERACTABLE };
        o.transform.localPosition = new Vector3(at, 0);
        var r = o.AddComponent<SpriteRenderer>();
        if (picture != null) r.sprite = Graphics.sprites.Get(picture);
        r.sortingLayerName = "Furniture";
        r.sortingOrder = order;
        return r;
    }

    protected override void OnDestroy()
    {
        // These events outlive the room, so a handler left behind would keep the destroyed farm
        // reachable and still called.
        SweetPotatoGO.OnReady -= _checkReadiness;
        TouchInput.onFingerTap -= _onTap;
        Engine.focusChanged -= _onFocus;
        // Cleared only if it still points here, so destroying an old farm doesn't drop a newer one
        // that has taken its place.
        if (ReferenceEquals(current, this)) current = null;
        base.OnDestroy();
    }
}

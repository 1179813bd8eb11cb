using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Items;

namespace Wuzu.Furniture;

/// <summary>
/// The pooled holder of a piece: the piece itself (<see cref="furnitureGO"/>, on the same object), its extra part
/// and the placement cover, a tinted footprint with corner marks and dashed edges shown while it is edited.
/// </summary>
public sealed class PoolableFurniture : Component
{
    public const string COVER_PICTURE = "furniture/cover";
    public const string CORNER_PICTURE = "furniture/cover_corner";
    public const string DASH_PICTURE = "furniture/cover_dash";
    /// <summary>Dashes lie this far apart along the cover's edges.</summary>
    public const float DASH_STEP = 0.5f;

    public static readonly Color placableColor = new(22 / 255f, 250 / 255f, 33 / 255f, 51 / 255f);
    public static readonly Color notPlacableColor = new(250 / 255f, 22 / 255f, 22 / 255f, 51 / 255f);

    public SpriteRenderer compositeFurniture = null!;
    internal SpriteRenderer _coverage = null!;
    internal SpriteRenderer _topLeft = null!;
    internal SpriteRenderer _topRight = null!;
    internal SpriteRenderer _bottomLeft = null!;
    internal SpriteRenderer _bottomRight = null!;
    internal readonly List<PoolableDottedLine> _dottedLines = new();
    internal FurnitureGO _furnitureGO = null!;
    public bool isPlacable;
    private IDisposable? _stateSubscription;
    private Action<GameState>? _onState;

    public FurnitureGO furnitureGO => _furnitureGO;
    public bool isCoverShown => _coverage.sceneObject.activeSelf;
    public int dottedLineCount => _dottedLines.Count;

    /// <summary>Builds a holder under <paramref name="parent"/>: piece, part, cover, corners (the pool's factory).</summary>
    public static PoolableFurniture build(Transform? parent)
    {
        var o = new SceneObject("PoolableFurniture", parent) { layer = LAYERS.INTERACTABLE };
        var holder = new PoolableFurniture();
        var piece = new FurnitureGO();
        piece.spriteRenderer = o.AddComponent<SpriteRenderer>();
        piece.spriteRenderer.sortingLayerID = RUNTIME.SORTING_ID_FURNITURE;
        piece._boxCollider = o.AddComponent<BoxCollider2D>();
        piece.pooledFurniture = holder;
        holder._furnitureGO = piece;

        var part = new SceneObject("Composite", o) { layer = LAYERS.INTERACTABLE };
        holder.compositeFurniture = part.AddComponent<SpriteRenderer>();
        holder.compositeFurniture.enabled = false;

        var cover = new SceneObject("Coverage", o) { layer = LAYERS.INTERACTABLE };
        holder._coverage = cover.AddComponent<SpriteRenderer>();
        holder._coverage.sprite = Graphics.sprites.Get(COVER_PICTURE);
        holder._coverage.drawMode = SpriteDrawMode.Sliced;
        holder._coverage.sortingLayerName = "Front";
        holder._topLeft = corner(cover.transform, "TopLeft", 0f);
        holder._topRight = corner(cover.transform, "TopRight", -90f);
        holder._bottomRight = corner(cover.transform, "BottomRight", 180f);
        holder._bottomLeft = corner(cover.transform, "BottomLeft", 90f);
        cover.SetActive(false);

        o.AddComponent(holder);
        o.AddComponent(piece);
        return holder;
    }

    // The corner picture is the top-left mark; the others are it turned.
    private static SpriteRenderer corner(Transform cover, string name, float angle)
    {
        var o = new SceneObject(name, cover) { layer = LAYERS.INTERACTABLE };
        o.transform.localEulerAngles = new Vector3(0, 0, angle);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = Graphics.sprites.Get(CORNER_PICTURE);
        r.sortingLayerName = "Front";
        r.sortingOrder = 2;
        return r;
    }

    protected override void OnEnable() => _stateSubscription = GameManager.instance.gameState.Subscribe(_onState ??= onGameState);

    // Leaving edit mode gives the dashes back.
    private void onGameState(GameState state)
    {
        if (state == GameState.UNDERGROUND) clearDottedLines();
    }

    protected override void OnDisable()
    {
        _stateSubscription?.Dispose();
        _stateSubscription = null;
    }

    public void showCover() => _coverage.sceneObject.SetActive(true);

    public void hideCover()
    {
        clearDottedLines();
        _coverage.sceneObject.SetActive(false);
    }

    /// <summary>Sizes the cover to <paramref name="size"/> (world units) and lays its corner marks and dashed edges.</summary>
    public void setCoverageSize(Vector2 size)
    {
        clearDottedLines();
        _coverage.size = size;
        float hw = size.X * 0.5f, hh = size.Y * 0.5f;
        _topLeft.transform.localPosition = new Vector3(-hw, hh, 0);
        _topRight.transform.localPosition = new Vector3(hw, hh, 0);
        _bottomLeft.transform.localPosition = new Vector3(-hw, -hh, 0);
        _bottomRight.transform.localPosition = new Vector3(hw, -hh, 0);
        bool both = size.X > 0.5f && size.Y > 0.5f;
        _topRight.enabled = both;
        _bottomLeft.enabled = both;
        var cover = _coverage.transform;
        int nx = Math.Max(0, (int)MathF.Round(size.X / DASH_STEP));
        int ny = Math.Max(0, (int)MathF.Round(size.Y / DASH_STEP));
        for (int i = 0; i < nx; i++)
        {
            float x = -hw + DASH_STEP * (i + 0.5f);
            dash(cover, new Vector3(x, hh, 0), 0f);
            dash(cover, new Vector3(x, -hh, 0), 180f);
        }
        for (int i = 0; i < ny; i++)
        {
            float y = -hh + DASH_STEP * (i + 0.5f);
            dash(cover, new Vector3(-hw, y, 0), 90f);
            dash(cover, new Vector3(hw, y, 0), 270f);
        }
        tintMarks();
    }

    private void dash(Transform cover, Vector3 at, float angle)
    {
        var line = FurniturePools.rentDash(cover);
        var t = line.transform;
        t.localPosition = at;
        t.localEulerAngles = new Vector3(0, 0, angle);
        t.localScale = Vector3.One;
        _dottedLines.Add(line);
    }

    /// <summary>Green when the piece may stand where it is, red when not; the marks take the colour at full opacity.</summary>
    public void setCoverageColor(bool placeable)
    {
        isPlacable = placeable;
        _coverage.color = placeable ? placableColor : notPlacableColor;
        tintMarks();
    }

    private void tintMarks()
    {
        var c = _coverage.color;
        var solid = new Color(c.r, c.g, c.b, 1f);
        for (int i = 0; i < _dottedLines.Count; i++) _dottedLines[i].spriteRenderer.color = solid;
        _topLeft.color = solid;
        _topRight.color = solid;
        _bottomLeft.color = solid;
        _bottomRight.color = solid;
    }

    /// <summary>Returns every dash to its pool.</summary>
    public void clearDottedLines()
    {
        for (int i = 0; i < _dottedLines.Count; i++) FurniturePools.returnDash(_dottedLines[i]);
        _dottedLines.Clear();
    }

    /// <summary>Shrinks the piece away, then returns its dashes and the holder to the pool.</summary>
    public void hideAndReturn()
    {
        var t = transform;
        t.DOKill();
        t.DOScale(CONSTANTS.REALLYSMALLVEC3, 0.2f).SetEase(Ease.OutCubic).SetTarget(t).OnComplete(returnNow);
    }

    internal void returnNow()
    {
        clearDottedLines();
        _furnitureGO.forgetPart();
        FurniturePools.returnHolder(this, true);
        var t = transform;
        t.localScale = Vector3.One;
        t.localEulerAngles = Vector3.Zero;
        _coverage.sceneObject.SetActive(false);
    }
}

/// <summary>One dash of a cover's edge; back at scale 1 whenever it is switched off.</summary>
public sealed class PoolableDottedLine : Component
{
    public SpriteRenderer spriteRenderer = null!;

    public static PoolableDottedLine build(Transform? parent)
    {
        var o = new SceneObject("PoolableDottedLine", parent) { layer = LAYERS.INTERACTABLE };
        var line = new PoolableDottedLine();
        line.spriteRenderer = o.AddComponent<SpriteRenderer>();
        line.spriteRenderer.sprite = Graphics.sprites.Get(PoolableFurniture.DASH_PICTURE);
        line.spriteRenderer.sortingLayerName = "Front";
        line.spriteRenderer.sortingOrder = 1;
        o.AddComponent(line);
        return line;
    }

    protected override void OnDisable() => transform.localScale = Vector3.One;
}

/// <summary>
/// The pools of furniture holders and cover dashes, with a root object where free ones wait. The root is made on
/// first use (or by <see cref="install"/> under the world), and made again if its scene went away.
/// </summary>
public static class FurniturePools
{
    private static SceneObject? _root;
    private static SceneObjectPool? _holders;
    private static SceneObjectPool? _dashes;

    public static SceneObject? root => _root;
    public static int rentedHolders => _holders?.countActive ?? 0;
    public static int freeHolders => _holders?.countInactive ?? 0;
    public static int rentedDashes => _dashes?.countActive ?? 0;

    /// <summary>Makes the pools' root under <paramref name="parent"/> with some holders and dashes ready.</summary>
    public static void install(Transform? parent, int holders = 0, int dashes = 0)
    {
        if (_root == null || _root.isDestroyed || _root.transform.parent != parent) create(parent);
        _holders!.Prewarm(holders);
        _dashes!.Prewarm(dashes);
    }

    private static void ensure()
    {
        if (_root == null || _root.isDestroyed) create(null);
    }

    private static void create(Transform? parent)
    {
        _root = new SceneObject("FurniturePool", parent);
        _holders = new SceneObjectPool("PoolableFurniture", p => PoolableFurniture.build(p).sceneObject, _root.transform);
        _dashes = new SceneObjectPool("PoolableDottedLine", p => PoolableDottedLine.build(p).sceneObject, _root.transform);
    }

    /// <summary>An active holder under <paramref name="parent"/> (the pool's root when none).</summary>
    public static PoolableFurniture rentHolder(Transform? parent = null)
    {
        ensure();
        return _holders!.Rent(parent).GetComponent<PoolableFurniture>()!;
    }

    /// <summary>A piece dressed for <paramref name="reference"/>, fresh (draw order 20000), unflipped.</summary>
    public static FurnitureGO spawn(FurnitureReference reference, Transform? parent = null)
    {
        var holder = rentHolder(parent);
        var piece = holder.furnitureGO;
        piece.transform.localEulerAngles = Vector3.Zero;
        piece.initializeGO(reference);
        return piece;
    }

    public static void returnHolder(PoolableFurniture holder, bool moveToRoot)
    {
        if (_holders == null || !_holders.Return(holder.sceneObject, moveToRoot)) holder.sceneObject.SetActive(false);
    }

    internal static PoolableDottedLine rentDash(Transform parent)
    {
        ensure();
        return _dashes!.Rent(parent).GetComponent<PoolableDottedLine>()!;
    }

    internal static void returnDash(PoolableDottedLine line)
    {
        if (_dashes == null || !_dashes.Return(line.sceneObject, true)) line.sceneObject.SetActive(false);
    }

    /// <summary>Forgets the pools (a test's fresh engine).</summary>
    internal static void resetStatics()
    {
        _root = null;
        _holders = null;
        _dashes = null;
    }
}

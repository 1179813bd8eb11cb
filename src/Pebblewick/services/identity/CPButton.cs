using Pebblewick.Platform;
using Wuzu;

namespace Quillbyte;

/// <summary>One cross-promoted game: its looping clip (a flip-book key), its weight and its store addresses.</summary>
public sealed class VideoAndUrl
{
    public string name = "";
    public string videoClip = "";
    public float weight = 1f;
    public string iosUrl = "";
    public string androidUrl = "";
}

/// <summary>The "VideoList" data asset: the games the button may show. Shipped empty.</summary>
public sealed class CPVideoList : Wuzu.Boot.DataAsset
{
    public const string RESOURCE = "VideoList";

    public List<VideoAndUrl> list = new();
}

/// <summary>The rules of the cross-promotion button: which entries stay, their order and the weighted pick.</summary>
public static class CPRules
{
    /// <summary>
    /// Keeps the entries with a store address, a clip and a weight above 0, largest weight first (a plain
    /// comparison: ceilings of fractional differences would call unequal weights equal).
    /// </summary>
    public static List<VideoAndUrl> usable(IEnumerable<VideoAndUrl?> entries)
    {
        var kept = new List<VideoAndUrl>();
        foreach (var e in entries)
            if (e != null && !string.IsNullOrEmpty(e.androidUrl) && !string.IsNullOrEmpty(e.videoClip) && e.weight > 0 && float.IsFinite(e.weight))
                kept.Add(e);
        // A stable sort, so equal weights keep their authored order.
        return kept.Select((e, i) => (e, i)).OrderByDescending(p => p.e.weight).ThenBy(p => p.i).Select(p => p.e).ToList();
    }

    /// <summary>Index of the entry for a draw <paramref name="r"/> in [0, total weight); float remainders fall to the last.</summary>
    public static int pick(IReadOnlyList<VideoAndUrl> list, float r)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].weight > r) return i;
            r -= list[i].weight;
        }
        return list.Count - 1;
    }

    public static float totalWeight(IReadOnlyList<VideoAndUrl> list)
    {
        float t = 0;
        foreach (var e in list) t += e.weight;
        return t;
    }
}

/// <summary>
/// The cross-promotion button: shows one promoted game and opens its store page on a tap. With nothing to
/// promote it removes itself (the game ships its list empty).
/// </summary>
public sealed class CPButton : Component
{
    public CPVideoList? _videoList;
    public int _mediaIndex = -1;
    private List<VideoAndUrl> _list = new();
    private Button? _button;
    private readonly Action _link;

    public CPButton() => _link = linkToStore;

    public IReadOnlyList<VideoAndUrl> list => _list;

    protected override void Awake()
    {
        _videoList ??= Wuzu.Boot.DataAssets.Load<CPVideoList>(CPVideoList.RESOURCE);
        _list = CPRules.usable(_videoList?.list ?? new List<VideoAndUrl>());
        if (_list.Count == 0)
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        _button = GetComponent<Button>();
        _button?.onClick.AddListener(_link);
    }

    protected override void OnEnable() => shuffleVideo();
    protected override void OnDisable() => stopPlayback();

    public void shuffleVideo()
    {
        if (_list.Count == 0) return;
        _mediaIndex = CPRules.pick(_list, Rand.value * CPRules.totalWeight(_list));
    }

    public void linkToStore()
    {
        if (_mediaIndex < 0 || _mediaIndex >= _list.Count) return;
        Services.urlOpener.Open(_list[_mediaIndex].androidUrl);
    }

    public void stopPlayback() => _mediaIndex = -1;

    protected override void OnDestroy() => _button?.onClick.RemoveListener(_link);
}

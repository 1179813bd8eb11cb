using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Pebblewick.Platform.MonoGame;

public sealed class AtlasOptions
{
    public int pageSize { get; init; } = 2048;
    public int padding { get; init; } = 2;
    /// <summary>Pictures with a longer side stay textures of their own, loaded when asked for and freed on release.</summary>
    public int maxPackedSide { get; init; } = 1024;
    /// <summary>
    /// Write a rebuilt cache on a worker while the game goes on starting (it is needed at the next start only);
    /// a later build into the same folder, and the end of the process, wait for it.
    /// </summary>
    public bool writeInBackground { get; init; }
}

/// <summary>One picture as the atlas knows it: where its pixels are and how it is to be cut and pivoted.</summary>
public sealed class PictureInfo
{
    public required string key { get; init; }
    public required string sourcePath { get; init; }
    public required PictureSettings settings { get; init; }
    /// <summary>Atlas page, or -1 for a picture that is a texture of its own.</summary>
    public int page { get; init; } = -1;
    public int x { get; init; }
    public int y { get; init; }
    public int width { get; init; }
    public int height { get; init; }
    /// <summary>Cache file of a picture of its own (null when it could not be cached).</summary>
    public string? soloFile { get; init; }
    public bool packed => page >= 0;
}

/// <summary>
/// The pictures of content/pictures as pixels ready for upload: small ones packed into atlas pages, big ones
/// left for loading on demand. Each top folder ("ui", "items") packs into pages of its own, so a screen that shows
/// only some folders needs only their pages. The pages and their index are kept in a cache folder, so a later
/// start with unchanged files reads them back and rasterizes nothing; a changed, added or removed file rebuilds
/// the pages, rasterizing only what changed. Needs no graphics device.
/// </summary>
public sealed class PictureAtlas
{
    public const string INDEX_FILE = "index.json";
    private const int INDEX_VERSION = 2;

    private readonly Dictionary<string, PictureInfo> _pictures;

    private readonly string[]? _pageFiles;
    private readonly Task<bool> _pagesWritten;

    private PictureAtlas(List<PixelImage> pages, Dictionary<string, PictureInfo> pictures, bool warm, int rasterized, List<string> broken,
        string[]? pageFiles, Task<bool> pagesWritten)
    {
        this.pages = new List<PixelImage?>(pages);
        _pageFiles = pageFiles;
        _pagesWritten = pagesWritten;
        _pictures = pictures;
        cacheWasWarm = warm;
        rasterizedCount = rasterized;
        brokenKeys = broken;
    }

    /// <summary>The atlas pages' pixels while they are held here: null once handed over by <see cref="TakePage"/> or let go of by <see cref="DropSparePixels"/>.</summary>
    public List<PixelImage?> pages { get; }
    public int pageCount => pages.Count;
    public IReadOnlyDictionary<string, PictureInfo> pictures => _pictures;
    /// <summary>True when everything came from the cache and nothing was rasterized.</summary>
    public bool cacheWasWarm { get; }
    /// <summary>Picture files rasterized or decoded while building.</summary>
    public int rasterizedCount { get; }
    /// <summary>Keys whose file exists but could not be read (reported; they draw as stand-ins).</summary>
    public IReadOnlyList<string> brokenKeys { get; }

    /// <summary>
    /// The pixels of a page, for its upload: the ones held here (handed over once), else read back from the cache.
    /// Null when they are neither (the cache file went missing or was damaged; reported).
    /// </summary>
    public PixelImage? TakePage(int page)
    {
        var held = pages[page];
        if (held != null)
        {
            pages[page] = null;
            return held;
        }
        string? file = _pageFiles?[page];
        if (file == null) return null;
        var read = PixelFile.TryRead(file, out var problem);
        if (read == null) Log.Warn($"Picture cache page '{file}' could not be read back ({problem}); its pictures draw as stand-ins.");
        return read;
    }

    /// <summary>
    /// Lets go of the pixels of pages nobody has taken yet, once their cache files are on disk: a page no screen
    /// has shown needs no memory until one does, when <see cref="TakePage"/> reads it back.
    /// </summary>
    /// <summary>True when every page can be read back from the cache (its files are written).</summary>
    public bool pagesOnDisk => _pageFiles != null && _pagesWritten.IsCompletedSuccessfully && _pagesWritten.Result;

    public void DropSparePixels()
    {
        if (!pagesOnDisk) return;
        for (int i = 0; i < pages.Count; i++) pages[i] = null;
    }

    private readonly Dictionary<string, PixelImage> _readAhead = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads these pictures of their own now, for their first <see cref="LoadSolo"/> (call it before handing the atlas
    /// to another thread); keys that are packed or unknown are passed over.
    /// </summary>
    public void ReadAhead(IEnumerable<string> keys)
    {
        foreach (var key in keys)
            if (_pictures.TryGetValue(key, out var info) && !info.packed && LoadSolo(info) is { } image) _readAhead[key] = image;
    }

    /// <summary>The pixels of a picture of its own: read ahead, else from its cache file, else from its source file.</summary>
    public PixelImage? LoadSolo(PictureInfo info)
    {
        if (_readAhead.Remove(info.key, out var early)) return early;
        if (info.soloFile != null)
        {
            var cached = PixelFile.TryRead(info.soloFile, out _);
            if (cached != null) return cached;
        }
        try
        {
            var image = PictureRasterizer.Load(info.sourcePath, info.settings.scale);
            if (info.soloFile != null) TryWrite(info.soloFile, image);
            return image;
        }
        catch (Exception e) when (IsPictureFault(e))
        {
            Log.Warn($"Picture '{info.sourcePath}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Every picture under <paramref name="picturesRoot"/> by key ("ui/button"); a PNG wins over an SVG of the same name.</summary>
    public static SortedDictionary<string, string> Scan(string picturesRoot)
    {
        var found = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(picturesRoot)) return found;
        var root = Path.GetFullPath(picturesRoot);
        foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            string ext = Path.GetExtension(path).ToLowerInvariant();
            if (ext != ".png" && ext != ".svg") continue;
            if (Path.GetFileName(path).StartsWith('.')) continue;
            string rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            string key = rel[..^ext.Length];
            if (found.TryGetValue(key, out var existing) && Path.GetExtension(existing).Equals(".png", StringComparison.OrdinalIgnoreCase)) continue;
            found[key] = path;
        }
        return found;
    }

    private static readonly Dictionary<string, Task> _writes = new(StringComparer.Ordinal);
    private static bool _exitHooked;

    private static void WaitForAllCaches()
    {
        string[] folders;
        lock (_writes) folders = _writes.Keys.ToArray();
        foreach (var f in folders) WaitForCache(f);
    }

    /// <summary>Waits until the cache a <see cref="Build"/> into <paramref name="cacheFolder"/> started writing is on disk.</summary>
    public static void WaitForCache(string cacheFolder)
    {
        Task? write;
        lock (_writes) _writes.Remove(Path.GetFullPath(cacheFolder), out write);
        try { write?.Wait(); }
        catch (AggregateException e) { Log.Warn($"Picture cache in '{cacheFolder}' could not be written: {e.InnerException?.Message}"); }
    }

    public static PictureAtlas Build(string picturesRoot, string cacheFolder, AtlasOptions? options = null)
    {
        options ??= new AtlasOptions();
        WaitForCache(cacheFolder);
        picturesRoot = Path.GetFullPath(picturesRoot);
        var files = Scan(picturesRoot);
        var index = LoadIndex(cacheFolder, options);
        var old = new Dictionary<string, CacheEntry>(StringComparer.Ordinal);
        if (index != null) foreach (var e in index.entries) old[e.key] = e;

        var items = new List<Item>(files.Count);
        bool indexTouched = false;
        foreach (var (key, path) in files)
        {
            var settings = PictureSettings.ForPicture(path);
            // A PNG is used at its own pixels; a scale is for vector pictures only.
            if (settings.scale != 1f && !path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) settings = settings with { scale = 1f };
            var item = new Item(key, path, Path.GetRelativePath(picturesRoot, path).Replace('\\', '/'), settings);
            try
            {
                var fi = new FileInfo(path);
                item.size = fi.Length;
                item.mtime = fi.LastWriteTimeUtc.Ticks;
            }
            catch (IOException e)
            {
                Log.Warn($"Picture '{path}' could not be read: {e.Message}");
                continue;
            }
            if (old.TryGetValue(key, out var prev) && prev.file == item.relativePath && prev.scale == item.settings.scale)
            {
                if (prev.size == item.size && prev.mtime == item.mtime) item.reuse = prev;
                else if (prev.hash == (item.hash = HashFile(path)))
                {
                    // Same bytes with a new time stamp (a checkout, a copy): keep it, remember the new stamp.
                    item.reuse = prev;
                    indexTouched = true;
                }
            }
            if (item.reuse != null) item.hash = item.reuse.hash;
            items.Add(item);
        }

        bool sameSet = index != null && index.entries.Count == items.Count;
        bool allReused = sameSet && items.TrueForAll(i => i.reuse != null);
        if (allReused && TryLoadPages(cacheFolder, index!, out var cachedPages))
        {
            var warm = Assemble(items, cachedPages, fromIndex: true, cacheFolder, rasterized: 0,
                index!.pages.Select(p => Path.Combine(cacheFolder, p)).ToArray(), Task.FromResult(true));
            if (indexTouched) SaveIndex(cacheFolder, index!, items);
            return warm;
        }

        return Rebuild(items, index, cacheFolder, options);
    }

    private static PictureAtlas Rebuild(List<Item> items, CacheIndex? index, string cacheFolder, AtlasOptions options)
    {
        // Pixels of unchanged packed pictures come out of the old pages; everything else is rasterized.
        List<PixelImage>? oldPages = null;
        bool needOld = items.Exists(i => i.reuse is { error: null, page: >= 0 });
        if (needOld && index != null && !TryLoadPages(cacheFolder, index, out oldPages)) oldPages = null;
        foreach (var item in items)
        {
            var r = item.reuse;
            if (r == null) continue;
            if (r.error != null) continue;
            if (r.page >= 0)
            {
                if (oldPages != null && r.page < oldPages.Count && r.x + r.w <= oldPages[r.page].width && r.y + r.h <= oldPages[r.page].height)
                    item.image = oldPages[r.page].Crop(r.x, r.y, r.w, r.h);
                else item.reuse = null;
            }
            else if (r.solo == null || !File.Exists(Path.Combine(cacheFolder, r.solo))) item.reuse = null;
        }

        // Big vector pictures (the album's) wait until first shown, or until a worker gets to them after the start:
        // rasterized here they would hold up every first start for pictures a new game does not show.
        foreach (var item in items)
        {
            if (item.reuse != null || !item.path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) continue;
            if (PictureRasterizer.DeclaredSvgSize(item.path) is not { } size) continue;
            int w = (int)MathF.Ceiling(size.w * item.settings.scale), h = (int)MathF.Ceiling(size.h * item.settings.scale);
            if (Math.Max(w, h) <= options.maxPackedSide || w > PictureRasterizer.MAX_SIDE || h > PictureRasterizer.MAX_SIDE) continue;
            item.lazy = true;
            item.w = w;
            item.h = h;
        }
        var toRaster = items.FindAll(i => i.reuse == null && !i.lazy);
        // Biggest files first, handed out one at a time: a few large pictures must not end up queued behind each
        // other on one worker while the rest sit idle.
        var byCost = toRaster.OrderByDescending(i => i.size).ToList();
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(byCost, loadBalance: true), item =>
        {
            item.hash ??= HashFile(item.path);
            try { item.image = PictureRasterizer.Load(item.path, item.settings.scale); }
            catch (Exception e) when (IsPictureFault(e)) { item.error = e.Message; }
        });

        int generation = (index?.generation ?? 0) + 1;
        bool canWrite = TryCreate(cacheFolder);
        var packList = new List<Item>();
        foreach (var item in items)
        {
            if (item.lazy)
            {
                item.page = -1;
                item.hash ??= HashFile(item.path);
                if (canWrite) item.solo = SoloName(item.key, item.hash);
                continue;
            }
            string? error = item.error ?? item.reuse?.error;
            if (error != null)
            {
                Log.Warn($"Picture '{item.path}' could not be read: {error}");
                continue;
            }
            int w = item.image?.width ?? item.reuse!.w, h = item.image?.height ?? item.reuse!.h;
            if (Math.Max(w, h) <= options.maxPackedSide && w + 2 * options.padding <= options.pageSize && h + 2 * options.padding <= options.pageSize)
            {
                packList.Add(item);
                continue;
            }
            item.page = -1;
            item.w = w;
            item.h = h;
            if (item.reuse?.solo != null) item.solo = item.reuse.solo;
            else if (canWrite && item.image != null)
            {
                item.solo = SoloName(item.key, item.hash!);
                if (!TryWrite(Path.Combine(cacheFolder, item.solo), item.image)) item.solo = null;
            }
            item.image = null;
        }

        var pages = new List<PixelImage>();
        foreach (var group in packList.GroupBy(i => GroupOf(i.key), StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var members = group.ToList();
            var sizes = new List<(int, int)>(members.Count);
            foreach (var item in members) sizes.Add((item.image!.width, item.image.height));
            var placements = AtlasPacker.Pack(sizes, options.pageSize, options.padding, out var heights);
            int first = pages.Count;
            foreach (int h in heights) pages.Add(new PixelImage(options.pageSize, Math.Max(1, h), new byte[options.pageSize * Math.Max(1, h) * 4]));
            for (int i = 0; i < members.Count; i++)
            {
                var item = members[i];
                var at = placements[i];
                pages[first + at.page].Blit(item.image!, at.x, at.y);
                item.page = first + at.page;
                item.x = at.x;
                item.y = at.y;
                item.w = item.image!.width;
                item.h = item.image.height;
                item.image = null;
            }
        }

        var newIndex = new CacheIndex
        {
            version = INDEX_VERSION,
            generation = generation,
            pageSize = options.pageSize,
            padding = options.padding,
            maxPackedSide = options.maxPackedSide,
        };
        string[]? pageFiles = null;
        Task<bool> written = Task.FromResult(false);
        if (canWrite)
        {
            // The game needs the pixels now, the cache only at the next start: it is written beside the game's start.
            var toWrite = pages.ToArray();
            pageFiles = new string[toWrite.Length];
            for (int p = 0; p < toWrite.Length; p++) pageFiles[p] = Path.Combine(cacheFolder, $"page-{generation}-{p}.px");
            bool write()
            {
                bool ok = true;
                for (int p = 0; p < toWrite.Length && ok; p++)
                {
                    string name = $"page-{generation}-{p}.px";
                    ok = TryWrite(Path.Combine(cacheFolder, name), toWrite[p]);
                    newIndex.pages.Add(name);
                }
                if (ok)
                {
                    SaveIndex(cacheFolder, newIndex, items);
                    DeleteStale(cacheFolder, newIndex);
                }
                return ok;
            }
            if (options.writeInBackground)
            {
                lock (_writes)
                {
                    if (_writes.Count == 0 && !_exitHooked)
                    {
                        _exitHooked = true;
                        AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitForAllCaches();
                    }
                    _writes[Path.GetFullPath(cacheFolder)] = written = Task.Run(write);
                }
            }
            else written = Task.FromResult(write());
        }
        return Assemble(items, pages, fromIndex: false, cacheFolder, toRaster.Count, pageFiles, written);
    }

    private static PictureAtlas Assemble(List<Item> items, List<PixelImage> pages, bool fromIndex, string cacheFolder, int rasterized,
        string[]? pageFiles, Task<bool> pagesWritten)
    {
        var pictures = new Dictionary<string, PictureInfo>(StringComparer.Ordinal);
        var broken = new List<string>();
        foreach (var item in items)
        {
            if (fromIndex)
            {
                var r = item.reuse!;
                if (r.error != null)
                {
                    Log.Warn($"Picture '{item.path}' could not be read: {r.error}");
                    broken.Add(item.key);
                    continue;
                }
                item.page = r.page; item.x = r.x; item.y = r.y; item.w = r.w; item.h = r.h; item.solo = r.solo;
            }
            else if ((item.error ?? item.reuse?.error) != null)
            {
                broken.Add(item.key);
                continue;
            }
            pictures[item.key] = new PictureInfo
            {
                key = item.key,
                sourcePath = item.path,
                settings = item.settings,
                page = item.page,
                x = item.x,
                y = item.y,
                width = item.w,
                height = item.h,
                soloFile = item.solo == null ? null : Path.Combine(cacheFolder, item.solo),
            };
        }
        warmSolosLater(pictures.Values);
        return new PictureAtlas(pages, pictures, fromIndex, rasterized, broken, pageFiles, pagesWritten);
    }

    /// <summary>Seconds after a start at which a worker rasterizes the big vector pictures not yet cached.</summary>
    public static double soloWarmDelay { get; set; } = 3;

    // Once the start is over, one worker puts the big pictures not yet in the cache there, so that opening the
    // album later reads files instead of rasterizing on the main thread.
    private static void warmSolosLater(IEnumerable<PictureInfo> pictures)
    {
        var missing = pictures.Where(p => !p.packed && p.soloFile != null && !File.Exists(p.soloFile)
            && p.sourcePath.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)).ToArray();
        if (missing.Length == 0 || soloWarmDelay < 0) return;
        Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(soloWarmDelay));
            foreach (var p in missing)
            {
                if (File.Exists(p.soloFile)) continue;
                try { TryWrite(p.soloFile!, PictureRasterizer.Load(p.sourcePath, p.settings.scale)); }
                catch (Exception e) when (IsPictureFault(e)) { }
            }
        });
    }

    // The top folder of a key: pictures of one folder share pages.
    private static string GroupOf(string key)
    {
        int slash = key.IndexOf('/');
        return slash < 0 ? "" : key[..slash];
    }

    private sealed class Item(string key, string path, string relativePath, PictureSettings settings)
    {
        public readonly string key = key, path = path, relativePath = relativePath;
        public readonly PictureSettings settings = settings;
        public long size, mtime;
        public string? hash;
        public CacheEntry? reuse;
        public PixelImage? image;
        public string? error;
        public int page = -1, x, y, w, h;
        public string? solo;
        /// <summary>A big vector picture left for rasterizing when first needed.</summary>
        public bool lazy;
    }

    internal sealed class CacheIndex
    {
        public int version { get; set; }
        public int generation { get; set; }
        public int pageSize { get; set; }
        public int padding { get; set; }
        public int maxPackedSide { get; set; }
        public List<string> pages { get; set; } = new();
        public List<CacheEntry> entries { get; set; } = new();
    }

    internal sealed class CacheEntry
    {
        public string key { get; set; } = "";
        /// <summary>Source file, relative to the pictures folder.</summary>
        public string file { get; set; } = "";
        public long size { get; set; }
        public long mtime { get; set; }
        public string hash { get; set; } = "";
        public float scale { get; set; } = 1f;
        public int page { get; set; } = -1;
        public int x { get; set; }
        public int y { get; set; }
        public int w { get; set; }
        public int h { get; set; }
        public string? solo { get; set; }
        /// <summary>Why the file could not be read; kept so an unchanged broken file is not retried every start.</summary>
        public string? error { get; set; }
    }

    private static readonly JsonSerializerOptions _json = new() { WriteIndented = true };

    private static CacheIndex? LoadIndex(string cacheFolder, AtlasOptions options)
    {
        string path = Path.Combine(cacheFolder, INDEX_FILE);
        if (!File.Exists(path)) return null;
        try
        {
            var index = JsonSerializer.Deserialize<CacheIndex>(File.ReadAllBytes(path), _json);
            if (index == null || index.version != INDEX_VERSION || index.pageSize != options.pageSize ||
                index.padding != options.padding || index.maxPackedSide != options.maxPackedSide)
                return null;
            foreach (var e in index.entries)
            {
                if (string.IsNullOrEmpty(e.key) || e.w < 0 || e.h < 0 || e.page >= index.pages.Count)
                    throw new InvalidDataException($"entry '{e.key}' is not valid");
            }
            return index;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warn($"Picture cache index '{path}' is damaged ({e.Message}); the pictures are rasterized again.");
            return null;
        }
    }

    private static bool TryLoadPages(string cacheFolder, CacheIndex index, out List<PixelImage> pages)
    {
        // Each page is a zlib stream of its own: unpacked side by side.
        var read = new PixelImage?[index.pages.Count];
        var problems = new string?[index.pages.Count];
        Parallel.For(0, read.Length, i => read[i] = PixelFile.TryRead(Path.Combine(cacheFolder, index.pages[i]), out problems[i]));
        pages = new List<PixelImage>(read.Length);
        for (int i = 0; i < read.Length; i++)
        {
            if (read[i] == null)
            {
                Log.Warn($"Picture cache page '{index.pages[i]}' is unusable ({problems[i]}); the pictures are rasterized again.");
                return false;
            }
            pages.Add(read[i]!);
        }
        return true;
    }

    private static void SaveIndex(string cacheFolder, CacheIndex index, List<Item> items)
    {
        index.entries = new List<CacheEntry>(items.Count);
        foreach (var item in items)
        {
            index.entries.Add(new CacheEntry
            {
                key = item.key,
                file = item.relativePath,
                size = item.size,
                mtime = item.mtime,
                hash = item.hash ?? "",
                scale = item.settings.scale,
                page = item.error != null ? -1 : item.page,
                x = item.x,
                y = item.y,
                w = item.w,
                h = item.h,
                solo = item.solo,
                error = item.error ?? item.reuse?.error,
            });
        }
        try { AtomicFile.WriteAllBytes(Path.Combine(cacheFolder, INDEX_FILE), JsonSerializer.SerializeToUtf8Bytes(index, _json)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Picture cache index could not be written ({e.Message}); the next start rasterizes again.");
        }
    }

    private static void DeleteStale(string cacheFolder, CacheIndex index)
    {
        var keep = new HashSet<string>(index.pages, StringComparer.Ordinal);
        foreach (var e in index.entries) if (e.solo != null) keep.Add(e.solo);
        try
        {
            foreach (var path in Directory.EnumerateFiles(cacheFolder, "*.px"))
            {
                if (keep.Contains(Path.GetFileName(path))) continue;
                try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
    }

    private static bool TryCreate(string folder)
    {
        try { Directory.CreateDirectory(folder); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Picture cache folder '{folder}' cannot be made ({e.Message}); pictures are rasterized at every start.");
            return false;
        }
    }

    private static bool TryWrite(string path, PixelImage image)
    {
        try { PixelFile.Write(path, image); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Once("atlas-write", $"Picture cache could not be written ({e.Message}); pictures are rasterized at the next start.");
            return false;
        }
    }

    private static string HashFile(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            return Convert.ToHexStringLower(SHA256.HashData(f));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    private static string SoloName(string key, string hash)
    {
        string k = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..16];
        return $"solo-{k}-{(hash.Length >= 12 ? hash[..12] : "nohash")}.px";
    }

    // The SVG parser can fail on a damaged file in many ways; any of them means "this picture is broken", not "stop the game".
    private static bool IsPictureFault(Exception e) => e is not OutOfMemoryException;
}

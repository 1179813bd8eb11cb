using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Pebblewick.Platform.MonoGame;

public sealed class AtlasOptions
{
    public int pageSize { get; init; } = 2048;
    public int padding { get; init; } = 2;
    /// <summary>Pictures with a longer side stay textures of their own, loaded when asked for and freed on release.</summary>
    public int maxPackedSide { get; init; } = 512;
    /// <summary>
    /// Write a rebuilt cache on a worker while the game goes on starting (it is needed at the next start only);
    /// a later build into the same folder, and the end of the process, wait for it.
    /// </summary>
    public bool writeInBackground { get; init; }
    /// <summary>
    /// Pictures the first frame shows: on an empty cache, their folders are rasterized first (the rest follow on
    /// workers while the game starts).
    /// </summary>
    public IReadOnlyList<string> first { get; init; } = Array.Empty<string>();
    /// <summary>
    /// On an empty cache, the pictures outside the first ones' folders wait for this (the first frame drawn), so
    /// they take no core from the start; a few seconds at most.
    /// </summary>
    public Task? restAfter { get; init; }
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
    /// <summary>
    /// Pixels of a picture asked for while the pages were still being packed: it is a texture of its own for this
    /// run (handed over once; read again from its source after that).
    /// </summary>
    internal PixelImage? looseImage;
}

/// <summary>
/// The pictures of content/pictures as pixels ready for upload: small ones packed into atlas pages, big ones
/// left for loading on demand. Each folder ("items", "ui", "ui/explore") packs into pages of its own, so a screen
/// that shows only some folders needs only their pages. The pages and their index are kept in a cache folder, so a later
/// start with unchanged files reads them back and rasterizes nothing; a changed, added or removed file rebuilds
/// the pages, rasterizing only what changed. Needs no graphics device.
/// </summary>
public sealed class PictureAtlas
{
    public const string INDEX_FILE = "index.json";
    private const int INDEX_VERSION = 4;

    private Dictionary<string, PictureInfo> _pictures = new(StringComparer.Ordinal);
    private List<PixelImage?> _pages = new();
    private List<string> _broken = new();
    private string[]? _pageFiles;
    private Task<bool> _pagesWritten = Task.FromResult(false);

    // While an empty or changed cache is rebuilt on workers: every picture by key, the ones asked for so far as
    // pictures of their own, and a signal once the pages are packed and the fields above are set.
    private readonly Dictionary<string, Item>? _pending;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, PictureInfo> _loose = new(StringComparer.Ordinal);
    private readonly ManualResetEventSlim _published = new(false);

    private PictureAtlas(List<PixelImage?> pages, Dictionary<string, PictureInfo> pictures, bool warm, int rasterized, List<string> broken,
        string[]? pageFiles, Task<bool> pagesWritten)
    {
        cacheWasWarm = warm;
        rasterizedCount = rasterized;
        Publish(pages, pictures, broken, pageFiles, pagesWritten);
    }

    private PictureAtlas(List<Item> items, int rasterized)
    {
        rasterizedCount = rasterized;
        _pending = new Dictionary<string, Item>(items.Count, StringComparer.Ordinal);
        foreach (var item in items) _pending[item.key] = item;
    }

    private void Publish(List<PixelImage?> pages, Dictionary<string, PictureInfo> pictures, List<string> broken, string[]? pageFiles, Task<bool> pagesWritten)
    {
        _pages = pages;
        _pictures = pictures;
        _broken = broken;
        _pageFiles = pageFiles;
        _pagesWritten = pagesWritten;
        _published.Set();
    }

    /// <summary>False while the pages are still being rasterized and packed on workers (an empty or changed cache).</summary>
    public bool isComplete => _published.IsSet;

    /// <summary>Waits until every picture is rasterized and packed.</summary>
    public void WaitComplete() => _published.Wait();

    /// <summary>The atlas pages' pixels while they are held here: null once handed over by <see cref="TakePage"/> or let go of by <see cref="DropSparePixels"/>. Waits for the packing.</summary>
    public List<PixelImage?> pages { get { WaitComplete(); return _pages; } }
    public int pageCount => pages.Count;
    /// <summary>Every picture as packed; waits for the packing (<see cref="TryFind"/> does not).</summary>
    public IReadOnlyDictionary<string, PictureInfo> pictures { get { WaitComplete(); return _pictures; } }
    /// <summary>How many pictures there are, without waiting.</summary>
    public int pictureCount => isComplete ? _pictures.Count : _pending!.Count;
    /// <summary>True when everything came from the cache and nothing was rasterized.</summary>
    public bool cacheWasWarm { get; }
    /// <summary>Picture files rasterized or decoded while building.</summary>
    public int rasterizedCount { get; }
    /// <summary>Keys whose file exists but could not be read (reported; they draw as stand-ins). Waits for the packing.</summary>
    public IReadOnlyList<string> brokenKeys { get { WaitComplete(); return _broken; } }

    /// <summary>True when the picture's file exists but could not be read; never waits for the rest.</summary>
    public bool IsBroken(string key) =>
        isComplete ? _broken.Contains(key) : _pending!.TryGetValue(key, out var item) && (item.error ?? item.reuse?.error) != null;

    /// <summary>
    /// A picture by key. While the pages are still being packed this waits for that picture alone (rasterizing it
    /// here if no worker has started it) and hands it out as a picture of its own.
    /// </summary>
    public bool TryFind(string key, out PictureInfo info)
    {
        if (isComplete || _pending == null) return _pictures.TryGetValue(key, out info!);
        if (_loose.TryGetValue(key, out info!)) return true;
        if (!_pending.TryGetValue(key, out var item)) { info = null!; return false; }
        if (item.lazy)
        {
            // Big pictures are textures of their own anyway, read or rasterized when drawn.
            info = _loose.GetOrAdd(key, _ => new PictureInfo
            {
                key = key, sourcePath = item.path, settings = item.settings, width = item.w, height = item.h,
                soloFile = item.solo == null ? null : Path.Combine(_cacheFolder!, item.solo),
            });
            return true;
        }
        if (item.reuse is { page: < 0, solo: { } solo, error: null })
        {
            info = _loose.GetOrAdd(key, _ => new PictureInfo
            {
                key = key, sourcePath = item.path, settings = item.settings, width = item.reuse.w, height = item.reuse.h,
                soloFile = Path.Combine(_cacheFolder!, solo),
            });
            return true;
        }
        // Unchanged pictures were cut out of the old pages already.
        if (item.reuse == null) Raster(item);
        if ((item.error ?? item.reuse?.error) != null) { info = null!; return false; }
        var image = item.image;
        if (image == null)
        {
            // Packed meanwhile.
            WaitComplete();
            return _pictures.TryGetValue(key, out info!);
        }
        info = _loose.GetOrAdd(key, _ => new PictureInfo
        {
            key = key, sourcePath = item.path, settings = item.settings, width = image.width, height = image.height, looseImage = image,
        });
        return true;
    }

    private string? _cacheFolder;

    /// <summary>
    /// The pixels of a page, for its upload: the ones held here (handed over once), else read back from the cache.
    /// Null when they are neither (the cache file went missing or was damaged; reported).
    /// </summary>
    public PixelImage? TakePage(int page)
    {
        var pages = this.pages;
        var held = pages[page];
        if (held != null)
        {
            pages[page] = null;
            return held;
        }
        string? file = _pageFiles?[page];
        if (file == null) return null;
        var read = PixelFile.TryRead(file, out var problem);
        if (read == null)
        {
            Log.Warn($"Picture cache page '{file}' could not be read back ({problem}); its pictures draw as stand-ins, and the next start rebuilds the cache.");
            try { File.Delete(Path.Combine(_cacheFolder ?? Path.GetDirectoryName(file)!, INDEX_FILE)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return read;
    }

    /// <summary>
    /// Lets go of the pixels of pages nobody has taken yet, once their cache files are on disk: a page no screen
    /// has shown needs no memory until one does, when <see cref="TakePage"/> reads it back.
    /// </summary>
    /// <summary>True when every page can be read back from the cache (its files are written).</summary>
    public bool pagesOnDisk => isComplete && _pageFiles != null && _pagesWritten.IsCompletedSuccessfully && _pagesWritten.Result;

    public void DropSparePixels()
    {
        if (!pagesOnDisk) return;
        for (int i = 0; i < _pages.Count; i++) _pages[i] = null;
    }

    private readonly Dictionary<string, PixelImage> _readAhead = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads these pictures of their own now, for their first <see cref="LoadSolo"/> (call it before handing the atlas
    /// to another thread); keys that are packed or unknown are passed over.
    /// </summary>
    public void ReadAhead(IEnumerable<string> keys)
    {
        var groups = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            groups.Add(GroupOf(key));
            if (TryFind(key, out var info) && !info.packed && LoadSolo(info) is { } image) _readAhead[key] = image;
        }
        // The pages of their folders too: the first screen shows its folder's small pictures beside them.
        if (!isComplete || _pageFiles == null) return;
        var wanted = new SortedSet<int>();
        foreach (var p in _pictures.Values)
            if (p.packed && groups.Contains(GroupOf(p.key)) && _pages[p.page] == null) wanted.Add(p.page);
        foreach (int page in wanted) _pages[page] = TakePage(page);
    }

    /// <summary>The pixels of a picture of its own: read ahead, else from its cache file, else from its source file.</summary>
    public PixelImage? LoadSolo(PictureInfo info)
    {
        if (_readAhead.Remove(info.key, out var early)) return early;
        if (Interlocked.Exchange(ref info.looseImage, null) is { } loose) return loose;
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
        // A warm start reads no page here: each is read when a picture on it is first asked for.
        if (allReused && PagesLookSound(cacheFolder, index!))
        {
            var warm = Assemble(items, index!.pages.Select(_ => (PixelImage?)null).ToList(), fromIndex: true, cacheFolder, rasterized: 0,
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
        bool canWrite = TryCreate(cacheFolder);
        // Names of the big pictures' cache files are known now, so one asked for early reads the same file.
        foreach (var item in items)
            if (item.lazy)
            {
                item.hash ??= HashFile(item.path);
                if (canWrite) item.solo = SoloName(item.key, item.hash);
            }

        // Nothing here waits for the rasterizing: the first frame needs only its own few pictures (each asked for
        // is rasterized at once, see TryFind); the rest go on workers while the game starts, and are packed into
        // pages once all are done. The folders of the first pictures go first, then the biggest files, handed out
        // one at a time so a few large pictures never queue behind each other on one worker while the rest sit idle.
        var firstGroups = new HashSet<string>(options.first.Select(GroupOf), StringComparer.Ordinal);
        var order = toRaster.OrderByDescending(i => i.size).ToList();
        var atlas = new PictureAtlas(items, toRaster.Count) { _cacheFolder = cacheFolder };
        var finish = Task.Run(() => atlas.Finish(items, order, firstGroups, index, cacheFolder, canWrite, options));
        if (options.writeInBackground) RememberWrite(cacheFolder, finish);
        else finish.Wait();
        return atlas;
    }

    private static void RememberWrite(string cacheFolder, Task write)
    {
        lock (_writes)
        {
            if (!_exitHooked)
            {
                _exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitForAllCaches();
            }
            _writes[Path.GetFullPath(cacheFolder)] = write;
        }
    }

    /// <summary>Rasterizes a picture once, whichever thread asks first; the others wait for that one.</summary>
    private static void Raster(Item item)
    {
        if (Interlocked.CompareExchange(ref item.rasterState, 1, 0) == 0)
        {
            try
            {
                item.hash ??= HashFile(item.path);
                try { item.image = PictureRasterizer.Load(item.path, item.settings.scale); }
                catch (Exception e) when (IsPictureFault(e)) { item.error = e.Message; }
            }
            finally
            {
                lock (item) { item.rasterState = 2; Monitor.PulseAll(item); }
            }
            return;
        }
        if (Volatile.Read(ref item.rasterState) == 2) return;
        lock (item) while (item.rasterState != 2) Monitor.Wait(item);
    }

    /// <summary>How long the rest of an empty cache waits for <see cref="AtlasOptions.restAfter"/> at most.</summary>
    public static TimeSpan restWaitLimit { get; set; } = TimeSpan.FromSeconds(3);

    private void Finish(List<Item> items, List<Item> order, HashSet<string> firstGroups, CacheIndex? index, string cacheFolder, bool canWrite,
        AtlasOptions options)
    {
        var pages = new List<PixelImage>();
        var written = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            // Two cores stay free for the game's own start (its main thread and the content reading).
            var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 2) };
            var first = order.FindAll(i => firstGroups.Contains(GroupOf(i.key)));
            Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(first, loadBalance: true), parallel, Raster);
            if (options.restAfter is { } gate) Task.WhenAny(gate, Task.Delay(restWaitLimit)).Wait();
            Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(order, loadBalance: true), parallel, Raster);
            FinishPacking(items, index, cacheFolder, canWrite, options, pages, written);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Pictures could not be packed: {e.GetType().Name}: {e.Message}");
            written.TrySetResult(false);
            _published.Set();
        }
    }

    private void FinishPacking(List<Item> items, CacheIndex? index, string cacheFolder, bool canWrite, AtlasOptions options,
        List<PixelImage> pages, TaskCompletionSource<bool> written)
    {
        int generation = (index?.generation ?? 0) + 1;
        var packList = new List<Item>();
        foreach (var item in items)
        {
            if (item.lazy)
            {
                item.page = -1;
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
        }

        foreach (var group in packList.GroupBy(i => GroupOf(i.key), StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var members = group.ToList();
            var sizes = new List<(int, int)>(members.Count);
            foreach (var item in members) sizes.Add((item.image!.width, item.image.height));
            int width = options.pageSize;
            var placements = AtlasPacker.Pack(sizes, width, options.pageSize, options.padding, out var heights);
            // A folder of a few pictures gets a narrower page when that holds them in as many pages with fewer
            // pixels: a page is uploaded whole for any one picture on it.
            for (int narrower = options.pageSize / 2; narrower >= 128; narrower /= 2)
            {
                var tried = AtlasPacker.Pack(sizes, narrower, options.pageSize, options.padding, out var triedHeights);
                if (tried.Any(t => !t.packed) || triedHeights.Length != heights.Length) break;
                if ((long)narrower * triedHeights.Sum() >= (long)width * heights.Sum()) continue;
                (width, placements, heights) = (narrower, tried, triedHeights);
            }
            int first = pages.Count;
            foreach (int h in heights) pages.Add(new PixelImage(width, Math.Max(1, h), new byte[width * Math.Max(1, h) * 4]));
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
        if (canWrite)
        {
            pageFiles = new string[pages.Count];
            for (int p = 0; p < pages.Count; p++) pageFiles[p] = Path.Combine(cacheFolder, $"page-{generation}-{p}.px");
        }
        // The game needs the pixels now, the cache only at the next start: the pictures are handed out first
        // (unless the caller waits for the cache), then the pages written.
        var toWrite = pages.ToArray();
        var broken = new List<string>();
        var pictures = Infos(items, fromIndex: false, cacheFolder, broken);
        foreach (var item in items) item.image = null;
        if (options.writeInBackground) Publish(new List<PixelImage?>(pages), pictures, broken, pageFiles, written.Task);
        StartLog.Mark("pictures: all rasterized and packed");
        bool ok = false;
        if (canWrite)
        {
            ok = true;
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
        }
        written.TrySetResult(ok);
        if (!options.writeInBackground) Publish(new List<PixelImage?>(pages), pictures, broken, pageFiles, written.Task);
    }

    private static PictureAtlas Assemble(List<Item> items, List<PixelImage?> pages, bool fromIndex, string cacheFolder, int rasterized,
        string[]? pageFiles, Task<bool> pagesWritten)
    {
        var broken = new List<string>();
        var pictures = Infos(items, fromIndex, cacheFolder, broken);
        return new PictureAtlas(pages, pictures, fromIndex, rasterized, broken, pageFiles, pagesWritten) { _cacheFolder = cacheFolder };
    }

    private static Dictionary<string, PictureInfo> Infos(List<Item> items, bool fromIndex, string cacheFolder, List<string> broken)
    {
        var pictures = new Dictionary<string, PictureInfo>(StringComparer.Ordinal);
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
        return pictures;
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

    // The folder of a key, two levels at most ("ui/explore", "items"): pictures of one folder share pages, so a
    // screen's own folder under ui/ is uploaded only when that screen shows, not with the house's buttons.
    internal static string GroupOf(string key)
    {
        int slash = key.IndexOf('/');
        if (slash < 0) return "";
        int second = key.IndexOf('/', slash + 1);
        return second < 0 ? key[..slash] : key[..second];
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
        /// <summary>0 not started, 1 rasterizing, 2 done (see <see cref="Raster"/>).</summary>
        public int rasterState;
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


    private static CacheIndex? LoadIndex(string cacheFolder, AtlasOptions options)
    {
        string path = Path.Combine(cacheFolder, INDEX_FILE);
        if (!File.Exists(path)) return null;
        try
        {
            var index = JsonSerializer.Deserialize(File.ReadAllBytes(path), AtlasIndexJson.Default.CacheIndex);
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

    private static bool PagesLookSound(string cacheFolder, CacheIndex index)
    {
        foreach (var page in index.pages)
        {
            if (PixelFile.HasHeader(Path.Combine(cacheFolder, page), out var problem)) continue;
            Log.Warn($"Picture cache page '{page}' is unusable ({problem}); the pictures are rasterized again.");
            return false;
        }
        return true;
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
        try { AtomicFile.WriteAllBytes(Path.Combine(cacheFolder, INDEX_FILE), JsonSerializer.SerializeToUtf8Bytes(index, AtlasIndexJson.Default.CacheIndex)); }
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

// The index is read at every start: through generated code, not reflection.
[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(PictureAtlas.CacheIndex))]
internal sealed partial class AtlasIndexJson : System.Text.Json.Serialization.JsonSerializerContext;

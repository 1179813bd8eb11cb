/*
 * Turns JSON item files into an ItemCatalogue plus a list of what was wrong with them. Text passes
 * through two stages: each entry is read, checked by itself and repaired in place, then the
 * surviving entries are checked against each other once all the files are in. Both stages add to
 * one shared problem list, which is sent to ErrorReport at the end and also returned. The returned
 * catalogue has only its itemList filled, so setupItemDictionary must run before lookups or picks
 * work.
 */
using System.Text.Json;

namespace Wuzu.Items;

/// <summary>One thing wrong in the item data: where, and what was done about it.</summary>
public sealed record CatalogueProblem(string file, string entry, string message)
{
    /// <summary>
    /// An empty entry marks a problem of the whole file, so the entry part is dropped from the
    /// text.
    /// </summary>
    public override string ToString() => entry.Length == 0 ? $"{file}: {message}" : $"{file}, {entry}: {message}";
}

public sealed record CatalogueLoadResult(ItemCatalogue catalogue, IReadOnlyList<CatalogueProblem> problems);

/// <summary>
/// Reads the item catalogue from the JSON files "items*.json" of the content's data folder (in name order).
/// Each file is an array of entries; an entry's "$type" names its class ("HatReference", ...; a plain item
/// needs none). Every problem is reported by file and entry. An entry that cannot stand (unreadable, no ID,
/// an ID already taken, a kind that does not fit its class) is left out; anything else is kept, so what the
/// player owns still resolves, and the fault is reported.
/// </summary>
public static class ItemCatalogueLoader
{
    public const string DATA_FOLDER = "data";
    public const string FILE_PATTERN = "items*.json";
    public const string TYPE_KEY = "$type";

    /// <summary>The data folder of the content the process was started with.</summary>
    public static string defaultDataFolder => Pebblewick.Platform.ContentRoot.data;

    /// <summary>
    /// An entry can only become a class listed here, matched with exact case. A new class also
    /// needs its case in defaultKind and kindFitsClass, or it is treated like a plain item there.
    /// </summary>
    private static readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal)
    {
        [nameof(ItemReference)] = typeof(ItemReference),
        [nameof(MaterialReference)] = typeof(MaterialReference),
        [nameof(HatReference)] = typeof(HatReference),
        [nameof(FaceReference)] = typeof(FaceReference),
        [nameof(NecklaceReference)] = typeof(NecklaceReference),
        [nameof(FurnitureReference)] = typeof(FurnitureReference),
        [nameof(WallpaperReference)] = typeof(WallpaperReference),
        [nameof(SweetPotatoReference)] = typeof(SweetPotatoReference),
    };

    /// <summary>The item classes an entry can name.</summary>
    internal static IEnumerable<Type> itemTypes => _types.Values;

    private static readonly Dictionary<Type, HashSet<string>> _fieldNames = new();

    /// <summary>
    /// The index is the entry's 1-based position in its own file, with left-out entries counted, so
    /// it can be found again by counting in the JSON.
    /// </summary>
    private sealed record Entry(string file, int index, ItemReference item)
    {
        public string label => $"entry {index} (ID {item.ID})";
    }

    /// <summary>Loads, validates and reports the files of <paramref name="dataFolder"/>; the catalogue is not set up yet.</summary>
    public static CatalogueLoadResult loadFolder(string dataFolder)
    {
        var texts = new List<(string name, string json)>();
        var early = new List<CatalogueProblem>();
        if (Directory.Exists(dataFolder))
        {
            var files = Directory.GetFiles(dataFolder, FILE_PATTERN);
            // GetFiles promises no order, and the order matters: the first entry with an ID keeps
            // it. The sort compares characters, so "items10.json" comes before "items2.json".
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files)
            {
                try
                {
                    texts.Add((Path.GetFileName(f), File.ReadAllText(f)));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // One unreadable file costs only its own items; the loop goes on with the
                    // rest.
                    early.Add(new(Path.GetFileName(f), "", $"could not be read ({e.Message}); its items are missing"));
                }
            }
        }
        // Only for a missing folder or one with no matching file. A file that failed to read has
        // already left its own problem in early.
        if (texts.Count == 0 && early.Count == 0)
            early.Add(new(dataFolder, "", $"holds no {FILE_PATTERN}; the catalogue is empty"));
        return load(texts, early);
    }

    /// <summary>Loads, validates and reports files given as (name, JSON text).</summary>
    public static CatalogueLoadResult loadTexts(IEnumerable<(string name, string json)> files) => load(files, new List<CatalogueProblem>());

    private static CatalogueLoadResult load(IEnumerable<(string name, string json)> files, List<CatalogueProblem> problems)
    {
        var entries = new List<Entry>();
        var byId = new Dictionary<int, Entry>();
        foreach (var (name, json) in files)
            readFile(name, json, entries, byId, problems);

        // Waits until every file is read, because a recipe may name an item from a later file.
        check(entries, byId, problems);

        var catalogue = new ItemCatalogue();
        foreach (var e in entries) catalogue.itemList.Add(e.item);
        foreach (var p in problems) ErrorReport.error("Item data: " + p);
        return new CatalogueLoadResult(catalogue, problems);
    }

    private static void readFile(string file, string json, List<Entry> entries, Dictionary<int, Entry> byId, List<CatalogueProblem> problems)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            problems.Add(new(file, "", $"is not valid JSON ({e.Message}); its items are missing"));
            return;
        }
        // The elements are views into the document, so each entry is turned into an item before it
        // is disposed.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                problems.Add(new(file, "", "is not an array of items; its items are missing"));
                return;
            }
            int index = 0;
            foreach (var element in doc.RootElement.EnumerateArray())
            {
                index++;
                var item = readEntry(file, index, element, problems);
                if (item == null) continue;
                var entry = new Entry(file, index, item);
                // Only entries that readEntry accepted take an ID. A broken entry with ID 7
                // therefore does not block a later good one with ID 7.
                if (byId.TryGetValue(item.ID, out var first))
                {
                    problems.Add(new(file, entry.label, $"the ID is already used by {first.file}, {first.label}; left out"));
                    continue;
                }
                byId.Add(item.ID, entry);
                entries.Add(entry);
            }
        }
    }

    private static ItemReference? readEntry(string file, int index, JsonElement element, List<CatalogueProblem> problems)
    {
        string label = $"entry {index}";
        if (element.ValueKind != JsonValueKind.Object)
        {
            problems.Add(new(file, label, "is not an object; left out"));
            return null;
        }
        // The ID is read by hand before the rest so that later problems can name it. The property
        // name is case-sensitive, and 1.5, "12" in quotes or a number beyond the int range all
        // fail here.
        if (element.TryGetProperty("ID", out var idElement) && idElement.ValueKind == JsonValueKind.Number && idElement.TryGetInt32(out int id))
            label = $"entry {index} (ID {id})";
        else
        {
            problems.Add(new(file, label, "has no whole-number \"ID\"; left out"));
            return null;
        }

        Type type = typeof(ItemReference);
        if (element.TryGetProperty(TYPE_KEY, out var typeElement))
        {
            string? typeName = typeElement.ValueKind == JsonValueKind.String ? typeElement.GetString() : null;
            // A "$type" that is not a string ends up here too. A failed lookup sets type to null,
            // which is harmless only because this branch returns.
            if (typeName == null || !_types.TryGetValue(typeName, out type!))
            {
                problems.Add(new(file, label, $"\"{TYPE_KEY}\" {typeElement.GetRawText()} is not an item class ({string.Join(", ", _types.Keys)}); left out"));
                return null;
            }
        }

        ItemReference? item;
        try
        {
            item = (ItemReference?)element.Deserialize(type, ContentJson.options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            problems.Add(new(file, label, $"cannot be read ({e.Message}); left out"));
            return null;
        }
        if (item == null)
        {
            problems.Add(new(file, label, "is empty; left out"));
            return null;
        }

        // A misspelt or wrongly cased field name is only reported; the item stays and that field's
        // value is not used. "$type" is exempt because it belongs to the loader.
        var known = fieldNames(type);
        foreach (var p in element.EnumerateObject())
            if (p.Name != TYPE_KEY && !known.Contains(p.Name))
                problems.Add(new(file, label, $"has an unknown field \"{p.Name}\" (ignored)"));

        // Must come before the two kind checks: a kind still 0 after reading takes the one of its
        // class, so a HatReference without itemType becomes HAT and passes both.
        if (item.itemType == 0) item.itemType = defaultKind(type);
        if (!item.itemType.isSingleKind())
        {
            problems.Add(new(file, label, $"itemType {item.itemType} is not one single kind; left out"));
            return null;
        }
        if (!kindFitsClass(item.itemType, type))
        {
            problems.Add(new(file, label, $"itemType {item.itemType} does not fit the class {type.Name}; left out"));
            return null;
        }

        fixValues(item, file, label, problems);
        return item;
    }

    /// <summary>
    /// Collects a class's field names on the first entry of that class and reuses the set for the
    /// later ones.
    /// </summary>
    private static HashSet<string> fieldNames(Type type)
    {
        if (!_fieldNames.TryGetValue(type, out var set))
            _fieldNames[type] = set = new HashSet<string>(ContentJson.fieldNamesOf(type), StringComparer.Ordinal);
        return set;
    }

    /// <summary>
    /// Compares exact types; ItemReference and SweetPotatoReference fall through to NORMAL.
    /// </summary>
    private static ItemType defaultKind(Type t) =>
        t == typeof(HatReference) ? ItemType.HAT
        : t == typeof(FaceReference) ? ItemType.FACE
        : t == typeof(NecklaceReference) ? ItemType.NECKLACE
        : t == typeof(FurnitureReference) ? ItemType.FURNITURE
        : t == typeof(MaterialReference) ? ItemType.MATERIAL
        : t == typeof(WallpaperReference) ? ItemType.USABLE
        : ItemType.NORMAL;

    // The pick lists are typed, so furniture and wearables must be their own classes.
    private static bool kindFitsClass(ItemType kind, Type t)
    {
        if (t == typeof(HatReference)) return kind == ItemType.HAT;
        if (t == typeof(FaceReference)) return kind == ItemType.FACE;
        if (t == typeof(NecklaceReference)) return kind == ItemType.NECKLACE;
        if (t == typeof(FurnitureReference)) return kind == ItemType.FURNITURE;
        if (t == typeof(MaterialReference)) return kind == ItemType.MATERIAL;
        if (t == typeof(WallpaperReference)) return kind == ItemType.USABLE;
        // Reached by ItemReference and SweetPotatoReference, which may carry any kind that does
        // not match CRAFTABLE.
        return !kind.matches(ItemType.CRAFTABLE);
    }

    private static void fixValues(ItemReference item, string file, string label, List<CatalogueProblem> problems)
    {
        // With -1 the item still resolves by ID, but setupItemDictionary puts it in no rarity
        // list. Values below 1 already mean no rarity and pass unreported.
        if (item.rariety > 3)
        {
            problems.Add(new(file, label, $"rariety {item.rariety} is above 3; the item has no rarity"));
            item.rariety = -1;
        }
        if (item.itemSourceType.has(ItemSourceType.SRC_CRAFT) && item is not CraftableItemReference)
        {
            problems.Add(new(file, label, "has SRC_CRAFT but is not furniture or a wearable; SRC_CRAFT dropped"));
            // Clears this one flag; the item's other sources stay.
            item.itemSourceType &= ~ItemSourceType.SRC_CRAFT;
        }
        if (item.coinPrice < 0 || item.gemPrice < 0)
        {
            problems.Add(new(file, label, "has a negative price; set to 0"));
            // Each price is clamped by itself: coins -5 and gems 3 become 0 and 3.
            item.coinPrice = Math.Max(0, item.coinPrice);
            item.gemPrice = Math.Max(0, item.gemPrice);
        }
        // Written as a negation so that NaN, which fails every comparison, is caught along with 0
        // and negatives.
        if (!(item.iconScale > 0))
        {
            problems.Add(new(file, label, $"iconScale {item.iconScale} is not above 0; set to 1"));
            item.iconScale = 1;
        }
        if (string.IsNullOrEmpty(item.itemName))
            problems.Add(new(file, label, "has no itemName"));
        if (item is CraftableItemReference c)
        {
            // The data can leave these null, and check loops over recipe without a null test.
            c.recipe ??= Array.Empty<Vector2Int>();
            c.itemEffect ??= new ItemEffect();
        }
        if (item is SweetPotatoReference sp && (sp.sweetPotatoFrames == null || sp.sweetPotatoFrames.Length != 3))
            problems.Add(new(file, label, "needs three sweetPotatoFrames (young, half-grown, ripe)"));

        // Pictures follow the item's ID unless given; a recipe item's world picture is its item's icon.
        if (!item.iconSprite.isSet) item.iconSprite = $"items/{item.ID}";
        // Runs after the icon is settled, since an ordinary item falls back to it. An item with ID
        // RECIPE_PREFIX + 12 gets "items/12", built from the number alone because item 12 may not
        // have been read yet.
        if (!item.goSprite.isSet)
            item.goSprite = item.ID >= CONSTANTS.RECIPE_PREFIX ? $"items/{item.ID - CONSTANTS.RECIPE_PREFIX}" : item.iconSprite;
    }

    /// <summary>
    /// Only reports; it removes and changes nothing, so an item with a broken recipe stays in the
    /// catalogue.
    /// </summary>
    private static void check(List<Entry> entries, Dictionary<int, Entry> byId, List<CatalogueProblem> problems)
    {
        foreach (var e in entries)
        {
            var item = e.item;
            if (item is CraftableItemReference c)
            {
                foreach (var pair in c.recipe)
                {
                    // In each pair x is the needed item's ID and y the amount. The item itself is
                    // tested first because it is in byId and would pass the lookup.
                    if (pair.x == item.ID) problems.Add(new(e.file, e.label, "its recipe needs the item itself"));
                    else if (!byId.ContainsKey(pair.x)) problems.Add(new(e.file, e.label, $"its recipe needs item {pair.x}, which is not in the catalogue"));
                    if (pair.y < 1) problems.Add(new(e.file, e.label, $"its recipe needs {pair.y} of item {pair.x}"));
                }
                if (item.itemSourceType.has(ItemSourceType.SRC_CRAFT))
                {
                    if (c.recipe.Length == 0) problems.Add(new(e.file, e.label, "is made at the worktable but has no recipe"));
                    // Item 12 made at the worktable expects a recipe item with ID RECIPE_PREFIX +
                    // 12; the block below checks the same link from the recipe's side.
                    if (!byId.ContainsKey(CONSTANTS.RECIPE_PREFIX + item.ID))
                        problems.Add(new(e.file, e.label, $"is made at the worktable but has no recipe item {CONSTANTS.RECIPE_PREFIX + item.ID}"));
                }
            }

            if (item.ID >= CONSTANTS.RECIPE_PREFIX)
            {
                if (item.itemType != ItemType.RECIPE)
                    problems.Add(new(e.file, e.label, $"has a recipe item's ID but itemType {item.itemType}"));
                int taught = item.ID - CONSTANTS.RECIPE_PREFIX;
                if (!byId.TryGetValue(taught, out var target))
                    problems.Add(new(e.file, e.label, $"teaches item {taught}, which is not in the catalogue"));
                else if (!target.item.itemSourceType.has(ItemSourceType.SRC_CRAFT) || target.item is not CraftableItemReference)
                    problems.Add(new(e.file, e.label, $"teaches item {taught}, which is not made at the worktable"));
            }
        }

        // Shop listings, mail and random boxes pick furniture, wearables and materials of every rarity.
        var counts = new int[3, 3];
        foreach (var e in entries)
        {
            int r = e.item.rariety;
            if (r < 1 || r > 3) continue;
            // Sorts kinds the way setupItemDictionary fills its rarity lists, so a zero count
            // means an empty pick list. Change the two together.
            int kind = e.item.itemType == ItemType.FURNITURE ? 0
                : e.item.itemType.matches(ItemType.WEARABLE) ? 1
                : e.item.itemType == ItemType.MATERIAL ? 2 : -1;
            if (kind >= 0) counts[kind, r - 1]++;
        }
        // The order must match the kind numbers 0, 1 and 2 given above.
        string[] kinds = { "furniture", "wearable", "material" };
        // An empty catalogue yields nine of these problems, one for each kind and rarity.
        for (int k = 0; k < 3; k++)
            for (int r = 0; r < 3; r++)
                if (counts[k, r] == 0)
                    problems.Add(new("item data", "", $"has no {kinds[k]} of rarity {r + 1}, which the shop, mail and random boxes pick from"));
    }
}

using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Pebblewick.Platform;

/// <summary>
/// Sounds made from the recipes in a sounds folder: sfx.json (effects) and music.json (loops). Recipes are read and
/// checked when the bank is made; a sound is rendered the first time it is asked for and kept. A bad entry is reported
/// once, by file and name, and left out; a missing file is reported and gives no sounds. Files that replace a recipe
/// (NAME.wav, NAME.ogg) are the audio backend's business, not the bank's.
/// Usage: <c>Services.soundBank = SynthSoundBank.FromContent();</c>
/// </summary>
public sealed class SynthSoundBank : ISoundBank
{
    public const string EFFECTS_FILE = "sfx.json";
    public const string MUSIC_FILE = "music.json";

    private readonly Dictionary<string, SoundRecipe> _recipes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundData> _rendered = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public SynthSoundBank(string soundsFolder)
    {
        this.soundsFolder = soundsFolder;
        Load(Path.Combine(soundsFolder, EFFECTS_FILE), loops: false);
        Load(Path.Combine(soundsFolder, MUSIC_FILE), loops: true);
    }

    /// <summary>The bank of the content folder's sounds/ sub-folder.</summary>
    public static SynthSoundBank FromContent() => new(ContentRoot.sounds);

    public string soundsFolder { get; }

    /// <summary>Every name with a good recipe.</summary>
    public IEnumerable<string> names => _recipes.Keys;

    public bool Has(string name) => _recipes.ContainsKey(name);

    /// <summary>How long the slowest render took so far, in milliseconds.</summary>
    public double slowestRenderMilliseconds { get; private set; }

    public bool TryGet(string name, [NotNullWhen(true)] out SoundData? data)
    {
        lock (_gate)
        {
            if (_rendered.TryGetValue(name, out data)) return true;
            if (!_recipes.TryGetValue(name, out var recipe))
            {
                data = null;
                return false;
            }
            long start = Stopwatch.GetTimestamp();
            data = Synth.Render(recipe);
            slowestRenderMilliseconds = Math.Max(slowestRenderMilliseconds, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            _rendered[name] = data;
            return true;
        }
    }

    /// <summary>Renders everything not yet rendered (a loading screen may call this from a worker thread).</summary>
    public void RenderAll()
    {
        foreach (var name in _recipes.Keys.ToArray()) TryGet(name, out _);
    }

    private void Load(string path, bool loops)
    {
        string file = Path.GetFileName(path);
        if (!File.Exists(path))
        {
            Log.Warn($"Sounds: {path} is missing; its sounds are silent.");
            return;
        }

        List<SoundRecipe> recipes;
        try
        {
            recipes = SoundRecipeReader.ReadAll(File.ReadAllText(path), loops,
                (entry, problem) => Log.Warn($"Sounds: {file}, '{entry}': {problem}. The sound is left out."));
        }
        catch (Exception e) when (e is RecipeException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Sounds: {path} cannot be read ({e.Message}); its sounds are silent.");
            return;
        }

        foreach (var recipe in recipes)
        {
            if (!_recipes.TryAdd(recipe.name, recipe))
                Log.Warn($"Sounds: {file}, '{recipe.name}': the name is already used by another recipe. The first one is kept.");
        }
    }
}

using Pebblewick.Platform;

namespace Wuzu.Items;

/// <summary>
/// A picture named by its content key ("items/12006"). Authored data holds the key; the picture is looked
/// up when shown, and a missing one draws as the platform's stand-in.
/// </summary>
public readonly record struct SpriteRef(string? key)
{
    public bool isSet => !string.IsNullOrEmpty(key);

    /// <summary>The picture (a stand-in when there is none); <see cref="Sprite.white"/> when no key is set.</summary>
    public Sprite sprite => isSet ? Graphics.sprites.Get(key!) : Sprite.white;

    /// <summary>The picture's name as the game tests it ("christmas", "halloween"): the key itself.</summary>
    public string name => key ?? "";

    public static implicit operator SpriteRef(string? key) => new(key);
    public override string ToString() => key ?? "(none)";
}

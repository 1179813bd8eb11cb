using Pebblewick.Platform;
using Wuzu.Save;

namespace Wuzu;

/// <summary>Sound effects by key, only while the "sfxx" preference is above 0.</summary>
public static class Sfx
{
    public static SoundHandle play(SoundKeys key) =>
        PlainPrefs.GetInt(KEYS.SFX) > 0 ? Services.audio.PlaySound(key.ToString()) : SoundHandle.none;

    public static void stop(SoundHandle handle) => Services.audio.StopSound(handle);
}

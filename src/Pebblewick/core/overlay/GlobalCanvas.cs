/*
 * Builds the overlay canvas in code on first access to instance, with a full cover and a toast as
 * its two children, and keeps it through scene loads. A child calls show before it appears and
 * refreshActive after it has hidden itself, so the canvas goes off only when both are hidden.
 * Reading instance creates the canvas; exists only asks.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;

namespace Wuzu.Overlay;

/// <summary>
/// The one overlay above everything: the fade that covers every transition and the toast. Made on first use,
/// kept through every scene load, and switched off whenever neither child is showing.
/// </summary>
public sealed class GlobalCanvas : Component
{
    /// <summary>
    /// The largest signed 16-bit value, which leaves no higher order in that range for another
    /// canvas.
    /// </summary>
    public const int SORTING_ORDER = 32767;

    private static GlobalCanvas? _instance;

    public FadeInOut fadeInOut = null!;
    public CenterMessage centerMessage = null!;

    public static GlobalCanvas instance
    {
        get
        {
            // A destroyed canvas counts as missing, so the next access builds a fresh one.
            if (_instance != null && !_instance.isDestroyed) return _instance;
            var canvas = Ui.Canvas("GlobalCanvas", SORTING_ORDER);
            SceneObject.DontDestroyOnLoad(canvas.sceneObject);
            // Stored before build runs, so a read of instance during the build gets this canvas
            // instead of starting a second one.
            _instance = canvas.sceneObject.AddComponent<GlobalCanvas>();
            _instance.build();
            return _instance;
        }
    }

    public static bool exists => _instance != null && !_instance.isDestroyed;

    private void build()
    {
        var fadeGroup = Ui.Group(transform, "FadeInOut", alpha: 0f);
        var fadeImage = fadeGroup.sceneObject.AddComponent<Image>();
        fadeImage.color = Color.black;
        // The cover takes every touch while it shows.
        fadeImage.raycastTarget = true;
        fadeInOut = fadeGroup.sceneObject.AddComponent<FadeInOut>();
        fadeInOut.setup(this, fadeGroup, fadeImage);

        var toast = SceneObject.CreateUI("CenterMessage", transform);
        var rt = toast.rectTransform!.AnchorAt(0.5f, 0.5f).Pos(0.8142602f, 556.8926f).Size(708.3295f, 182.3567f).Scale(1.115468f);
        var bg = toast.AddComponent<Image>();
        var gm = GameManager.instance;
        bg.sprite = gm.toastBGSprite.isSet ? gm.toastBGSprite.sprite : Graphics.sprites.Get("ui/toast_bg");
        bg.type = Image.Type.Sliced;
        bg.color = new Color(0, 0, 0, 0.69803923f);
        // Unlike the cover, the toast lets touches through to the screen below, both here and in
        // its group.
        bg.raycastTarget = false;
        var group = toast.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        group.alpha = 0f;
        var label = Ui.Label(rt, "Toast label", "", 40, new Color(0.94509804f, 0.90588236f, 0.87058824f, 1));
        label.rectTransform.AnchorAt(0.5f, 0.5f).Size(650, 100).Pos(0.6f, 0.6f);
        label.characterSpacing = -1.5f;
        label.enableAutoSizing = true;
        label.fontSizeMin = 5;
        label.fontSizeMax = 40;
        centerMessage = toast.AddComponent<CenterMessage>();
        centerMessage.setup(this, group, bg, label);
        toast.SetActive(false);
        // Must come last: it reads both children, and as both start hidden it leaves the new
        // canvas switched off.
        refreshActive();
    }

    /// <summary>On while the fade or the toast shows, off otherwise.</summary>
    internal void refreshActive()
    {
        bool any = fadeInOut.sceneObject.activeSelf || centerMessage.sceneObject.activeSelf;
        sceneObject.SetActive(any);
    }

    internal void show() => sceneObject.SetActive(true);

    protected override void OnDestroy()
    {
        // Only the current canvas clears the field, so a late destroy of an old one cannot drop
        // its replacement.
        if (_instance == this) _instance = null;
    }
}

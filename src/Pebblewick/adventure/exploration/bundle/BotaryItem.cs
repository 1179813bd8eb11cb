/*
 * Shows one find in a slot that can be filled, emptied and used again. build makes the button with
 * its icon, recipe thumbnail, amount and selection mark, assignItem fills it and deactivate
 * empties and hides it. The selection has no field of its own: the mark's active state is the
 * selection, and a tap flips it.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Boot;
using Wuzu.Items;
using Wuzu.Look;

namespace Wuzu.Explore;

/// <summary>One slot of the bundle pop-up: a find (or one unit of it) with its amount; a tap selects it.</summary>
public sealed class BotaryItem : Component
{
    public const float SIZE = 180f;
    public const float ICON = 130f;

    /// <summary>
    /// -1 in both fields marks an empty slot; assignItem and deactivate keep the two in step.
    /// </summary>
    public int itemID = -1;
    public int itemCount = -1;
    public Image _itemSprite = null!;
    public Image _recipeThumbnail = null!;
    public SceneObject _selectionGO = null!;
    public Label _amountLabel = null!;

    public bool isSelected => _selectionGO.activeSelf;

    /// <summary>
    /// Fills and shows the slot. It leaves the selection mark alone, so a slot being reused should
    /// go through deactivate first.
    /// </summary>
    public void assignItem(int id, int amount)
    {
        var item = ItemCatalogue.getItem(id);
        bool isRecipe = id >= CONSTANTS.RECIPE_PREFIX;
        if (isRecipe && item != null)
        {
            // A recipe shows as its card, with the picture of what it makes on it.
            var gm = GameManager.instance;
            string icon = item.iconSprite.name;
            // The icon's name decides the card: "christmas" is tested first, then "halloween", and
            // other names get the ordinary recipe card.
            var card = icon.Contains("christmas") ? gm.christmasCard : icon.Contains("halloween") ? gm.halloweenCard : gm.recipeCard;
            _itemSprite.sprite = card.sprite;
            // The slot may have held an item with its own icon scale, which would distort the
            // card.
            _itemSprite.transform.localScale = Vector3.One;
            _recipeThumbnail.sprite = item.goSprite.sprite;
            _recipeThumbnail.preserveAspect = true;
        }
        else
        {
            // An unknown id shows a white square at normal scale, so the slot is still visible and
            // can be tapped.
            _itemSprite.sprite = item?.iconSprite.sprite ?? Sprite.white;
            _itemSprite.transform.localScale = item?.iconScaleVec3 ?? Vector3.One;
        }
        _itemSprite.preserveAspect = true;
        _itemSprite.enabled = true;
        _recipeThumbnail.sceneObject.SetActive(isRecipe);
        _amountLabel.text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        itemID = id;
        itemCount = amount;
        sceneObject.SetActive(true);
    }

    public void deactivate()
    {
        // Clears the mark while emptying, so the next find in this slot doesn't start out
        // selected.
        _selectionGO.SetActive(false);
        _itemSprite.sprite = null;
        sceneObject.SetActive(false);
        itemID = itemCount = -1;
    }

    public void toggleSelection() => _selectionGO.SetActive(!_selectionGO.activeSelf);
    public void forceSelection() => _selectionGO.SetActive(true);
    public void forceDeselection() => _selectionGO.SetActive(false);

    /// <summary>
    /// position is the slot's top centre, measured from the top centre of the parent; y is negative
    /// going down.
    /// </summary>
    internal static BotaryItem build(Transform parent, int index, Vector2 position)
    {
        var button = Ui.Button(parent, "BotaryItem" + index, "ui/slot");
        button.GetComponent<Image>()!.type = Image.Type.Sliced;
        button.rectTransform.AnchorAt(0.5f, 1f).Pivot(0.5f, 1f).Pos(position.X, position.Y).Size(SIZE, SIZE);
        var icon = Ui.Image(button.transform, "Icon");
        icon.rectTransform.AnchorAt(0.5f, 0.5f).Size(ICON, ICON);
        var thumb = Ui.Image(button.transform, "RecipeThumbnail");
        // The thumbnail is 130 × 0.55 = 71.5 units wide, small enough to leave the card visible
        // around it.
        thumb.rectTransform.AnchorAt(0.5f, 0.5f).Pos(0, 8).Size(ICON * 0.55f, ICON * 0.55f);
        var amount = Ui.Label(button.transform, "Amount", "", 40, Palette.ink, TextAlignment.Right);
        amount.rectTransform.AnchorAt(1f, 0f).Pivot(1f, 0f).Pos(-14, 8).Size(120, 50);
        var selected = Ui.Image(button.transform, "Selected", "ui/bundle/selected");
        selected.rectTransform.Stretch();
        var slot = button.sceneObject.AddComponent<BotaryItem>();
        slot._itemSprite = icon;
        slot._recipeThumbnail = thumb;
        slot._selectionGO = selected.sceneObject;
        slot._amountLabel = amount;
        button.onClick.AddListener(slot.toggleSelection);
        // A new slot starts unselected and without a thumbnail, but is itself still active.
        selected.sceneObject.SetActive(false);
        thumb.sceneObject.SetActive(false);
        return slot;
    }
}

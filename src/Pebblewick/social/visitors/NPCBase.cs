using System.Numerics;
using Pebblewick.Platform;
using Wuzu.Dialogue;
using Wuzu.Friends;

namespace Wuzu.Visitors;

/// <summary>
/// A friend standing in the world. A tap opens a conversation whose line the character chose earlier from its
/// categories of lines; the choice is kept in the friend's record so the same line waits until a new one is due.
/// </summary>
public abstract class NPCBase : Component, IPointerClickHandler
{
    public FriendReference? _friendReference;
    public Vector3 _localPosition;
    public int _currentCategoryID;
    public int _currentDialogueID;
    public int _rerolledCatagorysThreshold;
    /// <summary>False while a holiday greeting is still due in this run.</summary>
    public bool hasSpokenSpecial = true;

    /// <summary>The friend's id; -1 without a friend.</summary>
    public int friendID => _friendReference?.id ?? -1;

    public virtual void OnPointerClick(PointerEventData eventData) { }

    /// <summary>Chooses a new line or restores the pending one.</summary>
    public abstract void initializeDialogue();

    /// <summary>The lines of the current category; null when the category has none.</summary>
    public abstract DialogueText[]? getCategoryDialogue();

    public virtual void setLocalPosition() => transform.localPosition = _localPosition;

    protected virtual void onClick() { }

    public uint categoryAndDialogueIDsToBinary() =>
        (uint)(_currentDialogueID & 0xFF) | (uint)(_currentCategoryID & 0xFF) << 8;

    public void binaryToCategoryAndDialogueIDs(uint savedBinary)
    {
        _currentDialogueID = (int)(savedBinary & 0xFF);
        _currentCategoryID = (int)((savedBinary >> 8) & 0xFF);
    }
}

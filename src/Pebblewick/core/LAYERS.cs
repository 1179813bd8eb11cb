namespace Wuzu;

/// <summary>Object layers used by ray casts and cameras.</summary>
public static class LAYERS
{
    public const int ROOM = 8;
    public const int INTERACTABLE = 9;
    public const int SUPPORT = 14;
    public const int DIALOGUE = 31;
}

/// <summary>Ray-cast masks of the layers above.</summary>
public static class LAYERMASKS
{
    public const int M_ROOM = 1 << LAYERS.ROOM;
    public const int M_INTERACTABLE = 1 << LAYERS.INTERACTABLE;
    public const int M_DIALOGUE = unchecked((int)(1u << LAYERS.DIALOGUE));
}

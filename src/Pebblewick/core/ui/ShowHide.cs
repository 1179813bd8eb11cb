namespace Wuzu.UI;

/// <summary>A part of a screen that animates in when its screen shows.</summary>
public interface IShowable
{
    void showUI();
}

/// <summary>A part of a screen that animates out (or vanishes at once) when its screen hides.</summary>
public interface IHideable
{
    void hideUI();
    void hideUIImmediate();
}

public interface IShowHideable : IShowable, IHideable
{
}

/// <summary>An on/off setting behind a switch.</summary>
public interface ITogglable
{
    bool currentState { get; }

    /// <summary>Flips the setting and returns the new state.</summary>
    bool toggle();
}

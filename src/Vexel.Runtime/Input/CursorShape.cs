namespace Vexel.Runtime.Input;

/// <summary>What the pointer looks like: the arrow, a hand over something to click, arrows over something to drag.</summary>
public enum CursorShape
{
    Arrow = 0,
    Hand = 1,
    Move = 2,
}

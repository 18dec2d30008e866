namespace Cannonfall.Engine.UI;

/// <summary>The way a scrollbar's value grows across its rectangle.</summary>
public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

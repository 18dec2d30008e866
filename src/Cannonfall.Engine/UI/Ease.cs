namespace Cannonfall.Engine.UI;

public enum Ease { Linear, OutQuad, InQuad, InOutQuad, OutBack }

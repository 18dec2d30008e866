namespace Cannonfall.Engine.Tests.Fixtures;

/// <summary>A nested value of fields, written inline in a scene file: {"gain": 2, "steps": [1, 2]}.</summary>
public sealed class Tuning
{
    public float gain;
    public int[] steps = [];
}

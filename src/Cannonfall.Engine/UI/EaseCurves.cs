namespace Cannonfall.Engine.UI;

/// <summary>The curves behind <see cref="Ease"/>.</summary>
public static class EaseCurves
{
    /// <summary>Eased progress for progress <paramref name="t"/> (clamped to 0..1). Every curve gives exactly 0 at 0 and 1 at 1.</summary>
    public static float Evaluate(this Ease ease, float t)
    {
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            default: return t;
        }
    }
}

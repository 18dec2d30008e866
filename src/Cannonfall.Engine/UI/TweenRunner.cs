using System.Numerics;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.UI;

/// <summary>Runs tweens on the main loop after the timers. (Public surface fixed; being built.)</summary>
public sealed class TweenRunner(GameRuntime runtime)
{
    internal GameRuntime Runtime { get; } = runtime;

    /// <summary>Slides <paramref name="rect"/>'s anchored position to <paramref name="target"/> over <paramref name="seconds"/> (game time),
    /// ending exactly on the target; a new slide of the same rectangle replaces the old.</summary>
    public void SlideTo(RectTransform rect, Vector2 target, float seconds, Ease ease = Ease.OutQuad) { _ = rect; _ = target; _ = seconds; _ = ease; }

    internal void Update(float unscaledDelta) { _ = unscaledDelta; }
}

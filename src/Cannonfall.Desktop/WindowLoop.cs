namespace Cannonfall.Desktop;

/// <summary>
/// The window's run of a session: each frame the runtime's screen follows the window, the session's driver runs a
/// frame of the real time the last one took (at most <see cref="MaxFrameTime"/>; a replay with frame times overrides
/// it), then the window draws, except after a frame that ended with a scene load: that picture would show the new
/// scene before its first frame (an empty table, 0 gems), so the window keeps the last one and the new scene's first
/// frame is the first drawn of it. It stops when the window is closed or at the session's frame limit (--frames, or the
/// replay's end); --screenshot is the last frame drawn, the picture on screen at the end.
/// A window the player made smaller than the smallest window (<see cref="WindowSize"/>; a window manager that ignores
/// the window's own limit lets them) is asked for that size back, and the game is laid out for it meanwhile.
/// </summary>
public static class WindowLoop
{
    /// <summary>Longest frame the game is told about, so a stall (a dragged window, a breakpoint) does not jump the game.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>Runs the session to its end; returns the exit code (see <see cref="GameSession.Finish"/>; 1 as well when a
    /// screenshot cannot be written).</summary>
    public static int Run(GameSession session, IGameWindow window, string? screenshotFile, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(window);
        long? limit = session.FrameLimit;
        long frame = 0;
        bool captured = false;
        int status = 0;
        while (limit is not { } last || frame < last)
        {
            if (window.CloseRequested) break;
            frame++;
            int w = window.Width, h = window.Height;
            if (w > 0 && h > 0 && WindowSize.IsBelowMinimum(w, h))
            {
                (w, h) = WindowSize.AtLeastMinimum(w, h);
                window.Resize(w, h);
            }
            if (w > 0 && h > 0 && (w != session.Runtime.Screen.Width || h != session.Runtime.Screen.Height)) session.Runtime.Screen.Resize(w, h);
            window.BeforeFrame(session.Runtime);
            session.Driver.RunFrame(Math.Clamp(window.FrameSeconds, 0f, MaxFrameTime));
            window.AfterFrame(session.Runtime);
            if (session.Runtime.SceneLoadedAtFrameEnd)
            {
                window.SkipDraw();
                continue;
            }
            // The frame before the last is written too: when the last frame ends with a load it is not drawn, and the
            // picture on screen at the end is that one.
            string? shot = screenshotFile is not null && limit is { } end && frame >= end - 1 ? screenshotFile : null;
            captured |= shot is not null;
            if (!window.Draw(session.Runtime, shot, stderr)) status = 1;
        }
        // Closed by the player, or no frame at all: draw the final state once more for the screenshot.
        if (screenshotFile is not null && !captured && !window.Draw(session.Runtime, screenshotFile, stderr)) status = 1;
        if (session.Finish(stderr) != 0) status = 1;
        return status;
    }
}

using System.Globalization;
using Cannonfall.Engine.Input;

namespace Cannonfall.Engine.Hosting;

/// <summary>
/// Writes a session's input as a <see cref="ReplayScript"/>: for every frame the driver runs, the screen size when it
/// changes (and at the first frame), the frame time when it changes (and at the first frame), and every input event
/// the feeds gave, pointer positions in window pixels from the top left; <see cref="Finish"/> adds the "end" line.
/// Played back with the same seed, the script gives the same frames, headless or in a window of the same size. The
/// file is flushed after every frame, so a session that is killed still leaves what it played. A write that fails
/// stops the recording with one log line; the session goes on. Main loop only.
/// </summary>
public sealed class SessionRecorder : IDisposable
{
    private readonly TextWriter writer;
    private readonly Logging.GameLog log;
    private readonly string name;
    private int width = -1;
    private int height = -1;
    private float? frameTime;
    private long lastFrame;
    private bool closed;

    /// <summary>Records into <paramref name="writer"/>, which the recorder owns from now on; <paramref name="header"/> lines
    /// go first, each as a comment.</summary>
    public SessionRecorder(TextWriter writer, Logging.GameLog log, string name, IEnumerable<string>? header = null)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(log);
        this.writer = writer;
        this.log = log;
        this.name = name;
        if (header is not null)
            foreach (string line in header) Write("# " + line);
    }

    /// <summary>Records into a new file at <paramref name="path"/>, replacing one that is there. Throws what the file system
    /// throws when the file cannot be made.</summary>
    public static SessionRecorder Create(string path, Logging.GameLog log, IEnumerable<string>? header = null)
    {
        var writer = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        return new SessionRecorder(writer, log, path, header);
    }

    /// <summary>Why the recording stopped early, or null while it is whole.</summary>
    public string? Problem { get; private set; }

    /// <summary>Writes one frame's size, time and events; called by <see cref="FrameDriver"/> before the frame runs.</summary>
    public void Record(FrameInput frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (closed) return;
        long f = frame.Frame;
        lastFrame = f;
        int w = frame.Runtime.Screen.Width, h = frame.Runtime.Screen.Height;
        if (w != width || h != height)
        {
            width = w;
            height = h;
            Write(string.Create(CultureInfo.InvariantCulture, $"{f} size {w} {h}"));
        }
        if (frameTime != frame.FrameTime)
        {
            frameTime = frame.FrameTime;
            Write(string.Create(CultureInfo.InvariantCulture, $"{f} dt {frame.FrameTime:R}"));
        }
        List<InputEvent> events = frame.EventList;
        for (int i = 0; i < events.Count; i++)
        {
            InputEvent e = events[i];
            // The engine's screen has its origin at the bottom left; the script counts from the top left.
            float x = e.Position.X, y = h - e.Position.Y;
            Write(e.Kind switch
            {
                InputEventKind.PointerDown => string.Create(CultureInfo.InvariantCulture, $"{f} down {x:R} {y:R}"),
                InputEventKind.PointerUp => string.Create(CultureInfo.InvariantCulture, $"{f} up {x:R} {y:R}"),
                InputEventKind.PointerMove => string.Create(CultureInfo.InvariantCulture, $"{f} move {x:R} {y:R}"),
                InputEventKind.KeyDown => string.Create(CultureInfo.InvariantCulture, $"{f} keydown {e.Key}"),
                _ => string.Create(CultureInfo.InvariantCulture, $"{f} keyup {e.Key}"),
            });
        }
        Flush();
    }

    /// <summary>Ends the script with "end" at the last frame recorded and closes the file.</summary>
    public void Finish()
    {
        if (closed) return;
        if (lastFrame > 0) Write(string.Create(CultureInfo.InvariantCulture, $"{lastFrame} end"));
        Flush();
        Dispose();
    }

    /// <summary>Closes the file without an "end" line (a session that did not finish).</summary>
    public void Dispose()
    {
        if (closed) return;
        closed = true;
        try
        {
            writer.Dispose();
        }
        catch (IOException e)
        {
            Stop(e);
        }
    }

    private void Write(string line)
    {
        if (closed) return;
        try
        {
            writer.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stop(e);
        }
    }

    private void Flush()
    {
        if (closed) return;
        try
        {
            writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stop(e);
        }
    }

    private void Stop(Exception e)
    {
        Problem ??= $"cannot write '{name}': {e.Message}";
        log.Error($"The session recording stopped at frame {lastFrame}: {Problem}");
        closed = true;
        try
        {
            writer.Dispose();
        }
        catch (IOException)
        {
            // Already said why; the rest of the file is lost either way.
        }
    }
}

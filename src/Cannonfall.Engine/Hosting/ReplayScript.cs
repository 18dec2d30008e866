using System.Globalization;
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Input;
using Cannonfall.Engine.Rendering;
using Cannonfall.Engine.UI;

namespace Cannonfall.Engine.Hosting;

/// <summary>
/// Scripted input for a session, the one replay feed of every host (headless or in a window). One event a line,
/// "FRAME EVENT ...", frames counted from 1; blank lines are skipped, lines starting with # are comments (kept as
/// <see cref="Notes"/>), and the lines of a frame apply in the order they are written:
/// <list type="bullet">
/// <item>"FRAME down X Y", "FRAME up X Y", "FRAME move X Y": the primary pointer (the left mouse button) at X, Y in pixels
/// from the top left of the window, as a desktop pointer reports them; the window is 540 x 960 unless a size line says
/// otherwise, and positions are scaled to the screen the session really has.</item>
/// <item>"FRAME key NAME": a key pressed and released in the frame; "FRAME keydown NAME" and "FRAME keyup NAME": pressed,
/// released.</item>
/// <item>"FRAME tap PATH": a press and release in the frame at the centre of the interface element at PATH (an object
/// with a <see cref="RectTransform"/>), or at the screen point of the scene object at PATH, wherever it shows at that
/// frame (at the nearest whole pixel), so a replay survives layout changes. A path that names nothing on screen is one
/// log line, and the tap is skipped.</item>
/// <item>"FRAME dt SECONDS": this frame and the ones after it last SECONDS of unscaled time, whatever the host's clock
/// says (a recorded session's frame times, so the replay runs the same frames).</item>
/// <item>"FRAME size W H": from this frame on, positions are pixels of a W x H window; a host that follows the replay's
/// size (the headless one) gives its screen that size.</item>
/// <item>"FRAME end": the session ended with this frame; a host that was not told how many frames to run stops there.</item>
/// </list>
/// <see cref="SessionRecorder"/> writes this format. Main loop only; frames must be fed in increasing order.
/// </summary>
public sealed class ReplayScript : IInputFeed
{
    /// <summary>The window size positions are given in before any size line: the game's default window.</summary>
    public const int DefaultWidth = 540;

    /// <inheritdoc cref="DefaultWidth"/>
    public const int DefaultHeight = 960;

    private static readonly string KeyNames = string.Join(", ", Enum.GetNames<Key>().Skip(1));

    private readonly List<Entry> entries;
    private readonly string source;
    // Where the feed is: the next entry, the frame time and the window size the lines fed so far set.
    private int next;
    private float? frameTime;
    private int width = DefaultWidth;
    private int height = DefaultHeight;

    private ReplayScript(List<Entry> entries, List<string> notes, string source)
    {
        this.entries = entries;
        this.source = source;
        Notes = notes;
        foreach (Entry e in entries)
        {
            if (e.Kind == EntryKind.End) EndFrame = EndFrame is { } end ? Math.Min(end, e.Frame) : e.Frame;
            if (e.Kind == EntryKind.Size && e.Frame == 1 && StartSize is null) StartSize = (e.Width, e.Height);
        }
    }

    /// <summary>The text of the comment lines, without the '#', in order: where a host keeps facts of the session that are
    /// not input (a <see cref="SessionRecorder"/> header).</summary>
    public IReadOnlyList<string> Notes { get; }

    /// <summary>The frame of the first "end" line, if the script has one.</summary>
    public long? EndFrame { get; }

    /// <summary>The window size a size line of frame 1 gives, if there is one: the screen a host without a window should
    /// start the game on, so the scene is made on the screen the session was recorded on.</summary>
    public (int Width, int Height)? StartSize { get; }

    /// <summary>When true, a size line resizes the runtime's screen (a host without a window); otherwise the screen keeps the
    /// size its window gives it and positions are scaled to it.</summary>
    public bool FollowsSize { get; init; }

    /// <summary>Reads and parses a script file. A file that cannot be read throws what the file system threw
    /// (<see cref="IOException"/>, <see cref="UnauthorizedAccessException"/>); a bad line throws <see cref="FormatException"/>.</summary>
    public static ReplayScript Load(string path, bool followsSize = false)
        => Parse(File.ReadAllLines(path), path, followsSize);

    /// <summary>Parses script lines; a bad line throws <see cref="FormatException"/> whose message starts "SOURCE:LINE: ".</summary>
    public static ReplayScript Parse(IEnumerable<string> lines, string source, bool followsSize = false)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var entries = new List<Entry>();
        var notes = new List<string>();
        int number = 0;
        foreach (string raw in lines)
        {
            number++;
            string line = raw.Trim();
            if (line.StartsWith('#')) notes.Add(line[1..].Trim());
            if (line.Length == 0 || line.StartsWith('#')) continue;
            entries.Add(ParseLine(line, source, number));
        }
        // Stable: the lines of one frame keep their order.
        List<Entry> ordered = [.. entries.OrderBy(e => e.Frame)];
        return new ReplayScript(ordered, notes, source) { FollowsSize = followsSize };
    }

    private static Entry ParseLine(string line, string source, int number)
    {
        string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame < 1)
            throw Bad(source, number, $"'{parts[0]}' is not a frame number (1 or more)");
        string kind = parts.Length > 1 ? parts[1].ToLowerInvariant() : "";
        switch (kind)
        {
            case "down" or "up" or "move":
                if (parts.Length != 4 || !Coordinate(parts[2], out float x) || !Coordinate(parts[3], out float y))
                    throw Bad(source, number, $"expected 'FRAME {kind} X Y' with numbers X and Y");
                EntryKind pointer = kind switch { "down" => EntryKind.Down, "up" => EntryKind.Up, _ => EntryKind.Move };
                return new Entry(frame, pointer, number) { X = x, Y = y };
            case "key" or "keydown" or "keyup":
                if (parts.Length != 3 || !Enum.TryParse(parts[2], ignoreCase: true, out Key key) || key == Key.None || !Enum.IsDefined(key))
                    throw Bad(source, number, $"expected 'FRAME {kind} NAME' with NAME one of {KeyNames}");
                EntryKind keyKind = kind switch { "key" => EntryKind.Key, "keydown" => EntryKind.KeyDown, _ => EntryKind.KeyUp };
                return new Entry(frame, keyKind, number) { Key = key };
            case "tap":
                // The path is the rest of the line: object names may hold spaces ("Main Camera").
                string path = parts.Length > 2 ? line[(line.IndexOf(parts[1], StringComparison.Ordinal) + parts[1].Length)..].Trim() : "";
                if (path.Length == 0) throw Bad(source, number, "expected 'FRAME tap PATH' with the path of an object");
                return new Entry(frame, EntryKind.Tap, number) { Path = path };
            case "dt":
                if (parts.Length != 3 || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds)
                    || !float.IsFinite(seconds) || seconds < 0f)
                    throw Bad(source, number, "expected 'FRAME dt SECONDS' with a number of seconds, 0 or more");
                return new Entry(frame, EntryKind.FrameTime, number) { Seconds = seconds };
            case "size":
                if (parts.Length != 4 || !Size(parts[2], out int w) || !Size(parts[3], out int h))
                    throw Bad(source, number, "expected 'FRAME size W H' with a width and a height in whole pixels, 1 to 16384");
                return new Entry(frame, EntryKind.Size, number) { Width = w, Height = h };
            case "end":
                if (parts.Length != 2) throw Bad(source, number, "expected 'FRAME end'");
                return new Entry(frame, EntryKind.End, number);
            default:
                throw Bad(source, number, $"unknown event '{kind}' (down, up, move, tap, key, keydown, keyup, dt, size or end)");
        }
    }

    private static bool Coordinate(string text, out float value)
        => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static bool Size(string text, out int value)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value is >= 1 and <= 16384;

    private static FormatException Bad(string source, int line, string problem) => new($"{source}:{line}: {problem}");

    /// <summary>Adds this frame's events; lines of frames already past (the host started later) only keep their dt and size.</summary>
    public void Feed(FrameInput frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        while (next < entries.Count && entries[next].Frame <= frame.Frame)
        {
            Entry e = entries[next++];
            if (e.Frame == frame.Frame || e.Kind is EntryKind.FrameTime or EntryKind.Size) Apply(e, frame);
        }
        if (frameTime is { } seconds) frame.FrameTime = seconds;
    }

    private void Apply(Entry e, FrameInput frame)
    {
        GameRuntime runtime = frame.Runtime;
        switch (e.Kind)
        {
            case EntryKind.Down: frame.Add(new InputEvent(InputEventKind.PointerDown, ToScreen(runtime, e.X, e.Y))); break;
            case EntryKind.Up: frame.Add(new InputEvent(InputEventKind.PointerUp, ToScreen(runtime, e.X, e.Y))); break;
            case EntryKind.Move: frame.Add(new InputEvent(InputEventKind.PointerMove, ToScreen(runtime, e.X, e.Y))); break;
            case EntryKind.Key:
                frame.Add(InputEvent.KeyPress(e.Key));
                frame.Add(InputEvent.KeyRelease(e.Key));
                break;
            case EntryKind.KeyDown: frame.Add(InputEvent.KeyPress(e.Key)); break;
            case EntryKind.KeyUp: frame.Add(InputEvent.KeyRelease(e.Key)); break;
            case EntryKind.Tap:
                if (TapPoint(runtime, e) is { } p)
                {
                    frame.Add(new InputEvent(InputEventKind.PointerMove, p));
                    frame.Add(new InputEvent(InputEventKind.PointerDown, p));
                    frame.Add(new InputEvent(InputEventKind.PointerUp, p));
                }
                break;
            case EntryKind.FrameTime: frameTime = e.Seconds; break;
            case EntryKind.Size:
                width = e.Width;
                height = e.Height;
                if (FollowsSize) runtime.Screen.Resize(width, height);
                break;
            case EntryKind.End: break;
        }
    }

    /// <summary>Window pixels from the top left of the script's window to the engine's screen pixels (bottom-left origin).
    /// On a screen of the script's own size the numbers pass unscaled, so a recorded session replays to the bit.</summary>
    private Vector2 ToScreen(GameRuntime runtime, float x, float y)
    {
        int w = runtime.Screen.Width, h = runtime.Screen.Height;
        if (w == width && h == height) return new Vector2(x, h - y);
        return new Vector2(x * w / width, (height - y) * h / height);
    }

    /// <summary>Where a tap on the object at the entry's path lands now, at the nearest whole pixel; null, with a log line, when it is not on screen.</summary>
    private Vector2? TapPoint(GameRuntime runtime, Entry e)
    {
        SceneObject? target = runtime.FindByPath(e.Path!);
        Vector2? point = null;
        string? why = null;
        if (target is null || !target.ActiveInHierarchy)
        {
            why = target is null ? "no object has that path" : "the object is switched off";
        }
        else if (target.GetComponent<RectTransform>() is { } rect)
        {
            runtime.Ui.Layout();
            if (rect.IsLaidOut) point = rect.ScreenRect.Center;
            else why = "the interface element is not laid out (no enabled canvas above it)";
        }
        else if (Camera.Main(runtime) is { } camera)
        {
            Vector3 s = camera.WorldToScreen(target.Transform.Position);
            if (s.Z > 0f) point = new Vector2(s.X, s.Y);
            else why = "the object is behind the main camera";
        }
        else
        {
            why = "there is no main camera to see the object";
        }
        if (point is { } p)
        {
            var whole = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            if (whole.X >= 0f && whole.Y >= 0f && whole.X < runtime.Screen.Width && whole.Y < runtime.Screen.Height) return whole;
            why = $"its point ({whole.X}, {whole.Y}) is off the screen";
        }
        runtime.Log.Warning($"Replay {source}:{e.Line}: tap \"{e.Path}\" at frame {e.Frame} skipped: {why}");
        return null;
    }

    private enum EntryKind { Down, Up, Move, Key, KeyDown, KeyUp, Tap, FrameTime, Size, End }

    private sealed record Entry(long Frame, EntryKind Kind, int Line)
    {
        public float X { get; init; }
        public float Y { get; init; }
        public Key Key { get; init; }
        public string? Path { get; init; }
        public float Seconds { get; init; }
        public int Width { get; init; }
        public int Height { get; init; }
    }
}

using System.Globalization;
using System.Numerics;
using Cannonfall.Engine.Input;

namespace Cannonfall.Desktop;

/// <summary>
/// Scripted input, one event a line: "FRAME down X Y", "FRAME up X Y", "FRAME move X Y", "FRAME key NAME".
/// X and Y are window pixels from the top left of a 540 x 960 window, as a desktop pointer reports them;
/// they are scaled to the actual screen and turned to the engine's bottom-left origin. Blank lines and
/// lines starting with # are skipped.
/// </summary>
public sealed class ReplayScript
{
    public const int ReferenceWidth = 540;
    public const int ReferenceHeight = 960;

    private readonly List<(long Frame, string Kind, float X, float Y, Key Key)> events = [];

    public IReadOnlyList<(long Frame, string Kind, float X, float Y, Key Key)> Events => events;

    /// <summary>Reads a script file; a file that cannot be read fails with one line naming --replay and the file.</summary>
    public static ReplayScript Load(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"--replay: cannot read '{path}': {e.Message}", e);
        }
        return Parse(lines, path);
    }

    public static ReplayScript Parse(IEnumerable<string> lines, string source)
    {
        var script = new ReplayScript();
        int number = 0;
        foreach (string raw in lines)
        {
            number++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame < 1)
                throw new LaunchException($"{source}:{number}: '{parts[0]}' is not a frame number (1 or more)");
            string kind = parts.Length > 1 ? parts[1].ToLowerInvariant() : "";
            switch (kind)
            {
                case "down" or "up" or "move":
                    if (parts.Length != 4
                        || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                        || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                        || !float.IsFinite(x) || !float.IsFinite(y))
                        throw new LaunchException($"{source}:{number}: expected 'FRAME {kind} X Y' with numbers X and Y");
                    script.events.Add((frame, kind, x, y, Key.None));
                    break;
                case "key":
                    if (parts.Length != 3 || !Enum.TryParse(parts[2], ignoreCase: true, out Key key) || key == Key.None)
                        throw new LaunchException($"{source}:{number}: expected 'FRAME key NAME' with NAME one of {string.Join(", ", Enum.GetNames<Key>().Skip(1))}");
                    script.events.Add((frame, kind, 0, 0, key));
                    break;
                default:
                    throw new LaunchException($"{source}:{number}: unknown event '{kind}' (down, up, move or key)");
            }
        }
        return script;
    }

    /// <summary>The engine events for one frame, on a screen of the given size.</summary>
    public IEnumerable<InputEvent> For(long frame, int screenWidth, int screenHeight)
    {
        foreach (var e in events)
        {
            if (e.Frame != frame) continue;
            var p = new Vector2(e.X * screenWidth / ReferenceWidth, (ReferenceHeight - e.Y) * screenHeight / ReferenceHeight);
            yield return e.Kind switch
            {
                "down" => new InputEvent(InputEventKind.PointerDown, p),
                "up" => new InputEvent(InputEventKind.PointerUp, p),
                "move" => new InputEvent(InputEventKind.PointerMove, p),
                _ => InputEvent.KeyPress(e.Key),
            };
            if (e.Kind == "key") yield return InputEvent.KeyRelease(e.Key);
        }
    }
}

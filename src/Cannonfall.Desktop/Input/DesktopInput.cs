using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Input;
using Raylib_cs;

namespace Cannonfall.Desktop.Input;

/// <summary>
/// The window's mouse and keyboard as an input feed: read once per frame, after raylib polled its events
/// (EndDrawing), first of the feeds. The left button is the engine's primary pointer (and touch 0).
/// </summary>
public sealed class DesktopInput : IInputFeed
{
    private readonly PointerTranslator pointer = new();
    private readonly KeyTranslator keys = new();
    private readonly List<InputEvent> events = new(16);
    private readonly Key[] pressed = new Key[32];
    private readonly Func<Key, bool> isDown = k => Raylib.IsKeyDown(KeyTranslator.ToRaylib(k));

    /// <summary>True when F11 was pressed in the frame read last (the window toggles fullscreen).</summary>
    public bool FullscreenToggled { get; private set; }

    /// <summary>Reads raylib's mouse and keys into the frame.</summary>
    public void Feed(FrameInput frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        events.Clear();
        var sample = new PointerSample(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));
        pointer.Translate(sample, frame.Runtime.Screen.Height, events);

        int n = 0;
        FullscreenToggled = false;
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            Key k = KeyTranslator.Map((KeyboardKey)code);
            if (k == Key.F11) FullscreenToggled = true;
            if (k != Key.None && n < pressed.Length) pressed[n++] = k;
        }
        keys.Translate(pressed.AsSpan(0, n), isDown, events);

        foreach (InputEvent e in events) frame.Add(e);
    }
}

using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Input;
using Cannonfall.Engine.UI;

namespace Cannonfall.Engine.Tests.UI;

/// <summary>A headless game with a window of a given size and one canvas, and helpers to build rectangles and to point.</summary>
public sealed class UiWorld : IDisposable
{
    public UiWorld(int width = 540, int height = 960, float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(new HeadlessOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            FrameTime = frameTime,
            ComponentAssemblies = [typeof(UiWorld).Assembly],
        });
        Canvas = Runtime.CreateObject("Canvas").AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public Canvas Canvas { get; }

    /// <summary>A rectangle under <paramref name="parent"/> (the canvas when null).</summary>
    public RectTransform Rect(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeOffset,
        Transform? parent = null)
    {
        RectTransform r = Runtime.CreateObject(name, parent ?? Canvas.Transform).AddComponent<RectTransform>();
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.pivot = pivot;
        r.anchoredPosition = anchoredPosition;
        r.sizeOffset = sizeOffset;
        return r;
    }

    /// <summary>A fixed-size rectangle centred on <paramref name="center"/> (reference pixels from the parent's centre).</summary>
    public RectTransform Box(string name, Vector2 center, Vector2 size, Transform? parent = null)
        => Rect(name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), center, size, parent);

    /// <summary>A rectangle filling its parent.</summary>
    public RectTransform Fill(string name, Transform? parent = null)
        => Rect(name, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, parent);

    /// <summary>A button with a plain image at <paramref name="center"/>.</summary>
    public Button MakeButton(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        RectTransform r = Box(name, center, size, parent);
        r.SceneObject.AddComponent<Image>();
        return r.SceneObject.AddComponent<Button>();
    }

    /// <summary>Screen pixels (bottom-left origin) of the centre of a rectangle as the interface lays it out now.</summary>
    public Vector2 CenterOf(Component c)
    {
        Runtime.Ui.Layout();
        return c.GetComponent<RectTransform>()!.ScreenRect.Center;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Writes scene file <paramref name="name"/>.json into the game's scene folder; returns its path.</summary>
    public string SceneFile(string name, string json)
    {
        string dir = Path.Combine(Host.DataDirectory, "scenes");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, name + ".json");
        File.WriteAllText(file, json);
        return file;
    }

    public void Down(Vector2 p) { Host.Next(InputEvent.Move(p.X, p.Y)); Host.Next(InputEvent.Down(p.X, p.Y)); }

    public void Move(Vector2 p) => Host.Next(InputEvent.Move(p.X, p.Y));

    public void Up(Vector2 p) { Host.Next(InputEvent.Move(p.X, p.Y)); Host.Next(InputEvent.Up(p.X, p.Y)); }

    /// <summary>Presses at <paramref name="p"/> for one frame and releases there on the next.</summary>
    public void Click(Vector2 p)
    {
        Down(p);
        Step();
        Up(p);
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="moveFrames"/> equal steps to <paramref name="to"/>,
    /// optionally holds there, and releases on the following frame.</summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames, int holdFrames = 0)
    {
        Down(from);
        Step();
        for (int i = 1; i <= moveFrames; i++)
        {
            Move(Vector2.Lerp(from, to, i / (float)moveFrames));
            Step();
        }
        Step(holdFrames);
        Up(to);
        Step();
    }

    public void Dispose() => Host.Dispose();
}

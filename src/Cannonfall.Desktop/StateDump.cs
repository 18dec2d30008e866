using System.Text.Json;
using Cannonfall.Engine.Audio;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Platform;

namespace Cannonfall.Desktop;

/// <summary>
/// The state of a run as JSON: frame, time, scene, every object (path, tag, active, world position; "text" for a
/// label; "rect", [x, y, width, height] in window pixels from the top left, for an interface element laid out on the
/// screen; "mute" for an audio source), every saved preference, and the services' settings (the server's address;
/// the attribution key masked to its last four characters). The interface is laid out for the state at the moment
/// of the dump, so the rectangles are where the next frame would draw them. Used by --dump-state and by tests.
/// </summary>
public static class StateDump
{
    /// <summary>Writes the dump to <paramref name="path"/>, making its folder if needed. A path that cannot be written
    /// (no such place, a folder, no permission, a full disk, an empty or malformed path) fails with one line naming
    /// --dump-state and the path, in a window run as in a headless one.</summary>
    public static void Write(GameRuntime runtime, string path)
    {
        try
        {
            WriteFile(runtime, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new LaunchException($"--dump-state: cannot write '{path}': {e.Message}", e);
        }
    }

    private static void WriteFile(GameRuntime runtime, string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteNumber("frame", runtime.Time.FrameCount);
        json.WriteNumber("time", Math.Round(runtime.Time.Time, 4));
        json.WriteString("scene", runtime.ActiveSceneName);
        json.WriteStartArray("objects");
        runtime.Ui.Layout();
        int screenHeight = runtime.Screen.Height;
        runtime.ForEachObject(o =>
        {
            json.WriteStartObject();
            json.WriteString("path", o.Path);
            json.WriteString("tag", o.Tag);
            json.WriteBoolean("active", o.ActiveInHierarchy);
            var p = o.Transform.Position;
            json.WriteStartArray("position");
            json.WriteNumberValue(Math.Round(p.X, 4));
            json.WriteNumberValue(Math.Round(p.Y, 4));
            json.WriteNumberValue(Math.Round(p.Z, 4));
            json.WriteEndArray();
            if (o.GetComponent<Text>() is { } label) json.WriteString("text", label.text);
            if (o.GetComponent<RectTransform>() is { IsLaidOut: true } rect)
            {
                UiRect r = rect.ScreenRect;
                json.WriteStartArray("rect");
                json.WriteNumberValue(Math.Round(r.X, 2));
                json.WriteNumberValue(Math.Round(screenHeight - r.YMax, 2));
                json.WriteNumberValue(Math.Round(r.Width, 2));
                json.WriteNumberValue(Math.Round(r.Height, 2));
                json.WriteEndArray();
            }
            if (o.GetComponent<AudioSource>() is { } source) json.WriteBoolean("mute", source.mute);
            json.WriteEndObject();
        });
        json.WriteEndArray();
        json.WriteStartObject("prefs");
        foreach (var kv in runtime.Prefs.Snapshot())
        {
            if (kv.Value is int i) json.WriteNumber(kv.Key, i);
            else json.WriteString(kv.Key, (string)kv.Value);
        }
        json.WriteEndObject();
        if (runtime.Services.Get<ServiceSettings>() is { } settings)
        {
            json.WriteStartObject("services");
            json.WriteString("server", settings.ServerBase?.AbsoluteUri);
            json.WriteString("attributionKey", ServiceSettings.Masked(settings.DefaultAttributionKey));
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }
}

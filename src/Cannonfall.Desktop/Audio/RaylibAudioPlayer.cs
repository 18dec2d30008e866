using Cannonfall.Engine.Audio;
using Cannonfall.Engine.Logging;
using Raylib_cs;

namespace Cannonfall.Desktop.Audio;

/// <summary>
/// The window's sound output: raylib's audio device, WAV clips loaded on first use from the asset folder, and
/// one sound alias per voice so that two sources can play the same clip at once. A clip whose file is missing or
/// unreadable is named in one log line and plays as silence from then on. Main loop only.
/// </summary>
public sealed class RaylibAudioPlayer : IAudioPlayer, IDisposable
{
    private readonly string assetDirectory;
    private readonly GameLog log;
    private readonly Dictionary<string, Sound?> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> voices = [];
    private readonly List<int> ended = new(8);
    private int nextVoice;
    private bool disposed;

    private RaylibAudioPlayer(string assetDirectory, GameLog log)
    {
        this.assetDirectory = assetDirectory;
        this.log = log;
    }

    /// <summary>Opens the audio device; with none, logs one line and returns null (the game plays silent).</summary>
    public static RaylibAudioPlayer? Open(string assetDirectory, GameLog log)
    {
        AlsaQuiet.Apply();
        // raylib's own warning about a missing device would be a second line for the same fact.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("Audio: no sound device could be opened; the game plays silent");
            return null;
        }
        return new RaylibAudioPlayer(assetDirectory, log);
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Load(clip) is not { } source) return 0;
        Sound alias = Raylib.LoadSoundAlias(source);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
        int id = ++nextVoice;
        voices[id] = new Voice(alias, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out Voice v)) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out Voice v)) Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    /// <summary>Once per frame: restarts looping voices that reached their end and frees the others.</summary>
    public void Update()
    {
        ended.Clear();
        foreach (var (id, v) in voices)
        {
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else ended.Add(id);
        }
        foreach (int id in ended) Stop(id);
    }

    private Sound? Load(AudioClip clip)
    {
        if (clips.TryGetValue(clip.Path, out Sound? s)) return s;
        string full = Path.Combine(assetDirectory, clip.Path);
        if (!File.Exists(full))
        {
            log.Warning($"Sound \"{clip.Path}\" is missing ({full}); it plays as silence");
        }
        else
        {
            Sound loaded = Raylib.LoadSound(full);
            if (Raylib.IsSoundValid(loaded) && loaded.FrameCount > 0) s = loaded;
            else log.Warning($"Sound \"{clip.Path}\" cannot be read ({full}); it plays as silence");
        }
        clips[clip.Path] = s;
        return s;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (Voice v in voices.Values)
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
        voices.Clear();
        foreach (Sound? s in clips.Values)
            if (s is { } sound) Raylib.UnloadSound(sound);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private readonly record struct Voice(Sound Sound, bool Loop);
}

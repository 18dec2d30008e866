/*
 * Turns the argument array into one LaunchOptions and hands it to HeadlessRunner or WindowRunner,
 * whose return value becomes the result of Run. Custom parsers convert numbers and the shooting
 * mode, while validators check text that stays a string; both report through AddError, so bad
 * input is caught before a runner starts. Parser errors, then the parser's own actions, are dealt
 * with before any value is read, and the reads rely on that order. ParseWindow serves twice: once
 * as a check, once to obtain the numbers.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Cannonfall.Shooting;
using Cannonfall.Desktop.Rendering;

namespace Cannonfall.Desktop;

/// <summary>Parses the command line and starts the game in a window or headless.</summary>
public static class CommandLine
{
    /// <summary>
    /// Returns 2 when the arguments are refused and 1 when a LaunchException stops the start;
    /// otherwise the code of the parser's action or of the chosen runner. Other exceptions pass
    /// through to the caller.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // The default factory supplies a scene when the option is absent, which is why the value
        // is later read with a null-forgiving operator; the data folder works the same way.
        var scene = new Option<string>("--scene") { Description = "Scene to open: a scene of the game by name (Menu, Level1, Practice) or a scene file by path", DefaultValueFactory = _ => GameAssembly.FirstScene };
        var dataDir = new Option<string>("--data-dir") { Description = "Folder for saved data and the log", DefaultValueFactory = _ => LaunchOptions.DefaultDataDirectory() };
        // The type is nullable so that an absent seed differs from a seed of 0. ParseWhole works
        // in long, but the int bounds passed here make the narrowing cast lossless: 3000000000 is
        // refused, not wrapped.
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed of the game's random draws (a repeatable run)",
            CustomParser = r => (int?)ParseWhole(r, "--seed", int.MinValue, int.MaxValue, "a whole number"),
        };
        var frames = new Option<long?>("--frames")
        {
            Description = "Quit after this many frames",
            CustomParser = r => ParseWhole(r, "--frames", 0, long.MaxValue, "a number of frames, 0 or more"),
        };
        var headless = new Option<bool>("--headless") { Description = "Run without a window (fixed 1/60 s frames)" };
        var replay = new Option<string?>("--replay") { Description = "Scripted input, one event a line: 'FRAME down|up|move X Y', 'FRAME tap PATH', 'FRAME key|keydown|keyup NAME', 'FRAME dt SECONDS', 'FRAME size W H', 'FRAME end'" };
        var record = new Option<string?>("--record") { Description = "Write this session's input and frame times to this file, as a script --replay plays back" };
        var dump = new Option<string?>("--dump-state") { Description = "At exit, write the state of the game as JSON to this file" };
        var screenshot = new Option<string?>("--screenshot") { Description = "At exit, write a PNG of the last frame (window mode)" };
        var window = new Option<string?>("--window") { Description = "Window size WxH (default 540x960, at least 270x480)" };
        var autoplay = new Option<bool>("--autoplay") { Description = "A small bot plays: aims at standing pieces, fires, restarts" };
        // Null means the option was not given or did not parse; in the second case the added error
        // ends the run before the null is read.
        var shootMode = new Option<ShootMode?>("--shoot-mode")
        {
            Description = $"Way to shoot for this run, not saved: {ShootModeChoice.Names}",
            CustomParser = r =>
            {
                string text = string.Join(' ', r.Tokens.Select(t => t.Value));
                if (ShootModeChoice.TryParse(text, out ShootMode mode)) return mode;
                r.AddError($"--shoot-mode: '{text}' is not a way to shoot ({ShootModeChoice.Names})");
                return null;
            },
        };
        var server = new Option<string?>("--server") { Description = "Base URL of the game-data server (https, or http to this machine), over the settings" };
        var quality = new Option<string?>("--quality") { Description = "Graphics quality for this run, not saved: low, medium or high (default: the saved one)" };

        window.Validators.Add(r =>
        {
            string? text = r.GetValueOrDefault<string?>();
            // ParseWindow returns the reason for refusal, so a non-null result is the error; the
            // sizes are discarded here and parsed again after validation.
            if (text is not null && ParseWindow(text, out _, out _) is { } why) r.AddError($"--window: {why}");
        });
        screenshot.Validators.Add(r =>
        {
            string? path = r.GetValueOrDefault<string?>();
            if (path is not null && !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError($"--screenshot: '{path}' must name a .png file");
        });
        dataDir.Validators.Add(r =>
        {
            if (string.IsNullOrEmpty(r.GetValueOrDefault<string?>())) r.AddError("--data-dir: the folder name is empty");
        });
        record.Validators.Add(r =>
        {
            // The pattern matches only an empty string; null, meaning no recording was asked for,
            // passes.
            if (r.GetValueOrDefault<string?>() is { Length: 0 }) r.AddError("--record: the file name is empty");
        });
        server.Validators.Add(r =>
        {
            string? url = r.GetValueOrDefault<string?>();
            // The scheme test is needed besides the absolute-address test: "localhost:8080" parses
            // as an absolute address whose scheme is "localhost", and only the scheme comparison
            // refuses it.
            if (url is not null && !(Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
                r.AddError($"--server: '{url}' is not an http or https address");
        });
        quality.Validators.Add(r =>
        {
            string? text = r.GetValueOrDefault<string?>();
            if (text is not null && GraphicsSettings.Parse(text) is null) r.AddError($"--quality: '{text}' is not low, medium or high");
        });
        replay.Validators.Add(r =>
        {
            string? path = r.GetValueOrDefault<string?>();
            if (path is not null && !File.Exists(path)) r.AddError($"--replay: file '{path}' does not exist");
        });

        // An option must be listed here for the parser to recognise it; declaring it above is not
        // enough.
        var root = new RootCommand("Cannonfall: knock every piece off the table with ten cannon balls.")
        {
            scene, dataDir, seed, frames, headless, replay, record, dump, screenshot, window, autoplay, shootMode, server, quality,
        };

        ParseResult parsed = root.Parse(args);
        // This has to precede the action test below, because a failed parse carries an error
        // action of its own that would take over the output.
        if (parsed.Errors.Count > 0)
        {
            // One line: the first problem, which names its option.
            stderr.WriteLine($"cannonfall: {parsed.Errors[0].Message}");
            return 2;
        }
        // --help and --version are the parser's own actions; the root command has none, so anything else runs the game.
        if (parsed.Action is not null) return parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });

        int w = 540, h = 960;
        // The returned reason can be ignored because the validator has already accepted this text.
        // Without the option, 540 by 960 stands.
        if (parsed.GetValue(window) is { } ws) ParseWindow(ws, out w, out h);
        // Kept nullable so SeedGiven can tell a chosen seed from the tick count used in its place:
        // "--seed 0" gives Seed 0 with SeedGiven true.
        int? seedValue = parsed.GetValue(seed);
        var options = new LaunchOptions
        {
            Scene = parsed.GetValue(scene)!,
            DataDirectory = parsed.GetValue(dataDir)!,
            Seed = seedValue ?? Environment.TickCount,
            SeedGiven = seedValue is not null,
            Frames = parsed.GetValue(frames),
            Headless = parsed.GetValue(headless),
            ReplayFile = parsed.GetValue(replay),
            RecordFile = parsed.GetValue(record),
            DumpStateFile = parsed.GetValue(dump),
            ScreenshotFile = parsed.GetValue(screenshot),
            WindowWidth = w,
            WindowHeight = h,
            Autoplay = parsed.GetValue(autoplay),
            ShootMode = parsed.GetValue(shootMode),
            Server = parsed.GetValue(server),
            Quality = GraphicsSettings.Parse(parsed.GetValue(quality)),
        };
        try
        {
            return options.Headless ? HeadlessRunner.Run(options, stdout, stderr) : WindowRunner.Run(options, stdout, stderr);
        }
        catch (LaunchException e)
        {
            stderr.WriteLine($"cannonfall: {e.Message}");
            return 1;
        }
    }

    /// <summary>The option's one value as a whole number in [<paramref name="min"/>, <paramref name="max"/>], or an error that names the option.</summary>
    private static long? ParseWhole(ArgumentResult r, string option, long min, long max, string what)
    {
        // Joining the tokens gives the error message the whole text to quote when there is not
        // exactly one; with none the text is empty and fails to parse.
        string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Join(' ', r.Tokens.Select(t => t.Value));
        // Only a leading sign is allowed, so "1,000" and " 5" are refused in every locale. A
        // number too big for long fails TryParse and gets the same message as one out of range:
        // for --frames, "-5" parses but falls below the minimum of 0.
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value) || value < min || value > max)
        {
            r.AddError($"{option}: '{text}' is not {what}");
            return null;
        }
        return value;
    }

    /// <summary>Null when <paramref name="text"/> is a usable WxH size, otherwise why not.</summary>
    public static string? ParseWindow(string text, out int width, out int height)
    {
        width = height = 0;
        string[] parts = text.Split('x', 'X');
        // Exactly two parts are required, so "540x960x2" fails. NumberStyles.None admits digits
        // alone: "-540x960", "540 x 960" and "x960" are all refused.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height))
            return $"'{text}' is not a size like 540x960";
        if (WindowSize.IsBelowMinimum(width, height)) return $"{width}x{height} is smaller than the smallest window, {WindowSize.MinWidth}x{WindowSize.MinHeight}";
        // The limit is inclusive: 16384 passes on either side, 16385 does not.
        if (width > 16384 || height > 16384) return $"{width}x{height} is larger than any screen";
        return null;
    }
}

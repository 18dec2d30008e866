using System.Diagnostics;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Storage;

namespace Cannonfall.Engine.Tests.Storage;

/// <summary>
/// Entry point of this assembly when run as a program (the test runner never calls it), for the tests that need a
/// second process to kill:
/// "prefs-writer DIR" rewrites the preferences in DIR as fast as it can, printing each completed write, until it is
/// killed or a minute has passed. Every write stores a counter, a check string equal to it and a large payload derived
/// from it, so a reader can tell a whole file from a torn one.
/// "lock-holder DIR" takes the data directory's lock, prints "locked" and waits a minute to be killed.
/// </summary>
public static class PrefsWriterProgram
{
    public const string Command = "prefs-writer";
    public const string LockCommand = "lock-holder";
    public const int PayloadLength = 256 * 1024;

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == LockCommand)
        {
            using DataDirectoryLock held = DataDirectoryLock.Acquire(args[1], new GameLog(new ConsoleLogSink()));
            Console.Out.WriteLine(held.IsHeld ? "locked" : "no lock");
            Console.Out.Flush();
            Thread.Sleep(TimeSpan.FromMinutes(1));
            return 0;
        }
        if (args.Length != 2 || args[0] != Command)
        {
            Console.Error.WriteLine($"usage: {Command} DIR | {LockCommand} DIR");
            return 2;
        }
        var store = new PreferencesStore(args[1], new GameLog(new ConsoleLogSink()));
        DateTime stop = DateTime.UtcNow.AddMinutes(1);
        for (int i = store.GetInt("counter") + 1; DateTime.UtcNow < stop; i++)
        {
            store.SetInt("counter", i);
            store.SetString("check", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            store.SetString("payload", Payload(i));
            store.Flush();
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>Starts this assembly as a program running <paramref name="command"/> on <paramref name="dir"/>, its output redirected.</summary>
    public static Process Start(string command, string dir)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h
            : Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "exec", typeof(PrefsWriterProgram).Assembly.Location, command, dir }) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    public static string Payload(int counter) => new((char)('a' + counter % 26), PayloadLength);
}

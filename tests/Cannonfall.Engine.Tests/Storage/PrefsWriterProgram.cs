using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Storage;

namespace Cannonfall.Engine.Tests.Storage;

/// <summary>
/// Entry point of this assembly when run as a program (the test runner never calls it). "prefs-writer DIR" rewrites
/// the preferences in DIR as fast as it can, printing each completed write, until it is killed or a minute has passed.
/// Every write stores a counter, a check string equal to it and a large payload derived from it, so a reader can tell
/// a whole file from a torn one.
/// </summary>
public static class PrefsWriterProgram
{
    public const string Command = "prefs-writer";
    public const int PayloadLength = 256 * 1024;

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != Command)
        {
            Console.Error.WriteLine($"usage: {Command} DIR");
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

    public static string Payload(int counter) => new((char)('a' + counter % 26), PayloadLength);
}

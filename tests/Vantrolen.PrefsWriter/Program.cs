using Vantrolen.Platform;

namespace Vantrolen.PrefsWriter;

/// <summary>
/// Test helper: writes a rising counter to a preference store until it is killed, and prints each
/// value once its writes have reached the file (a write may wait in the store's queue while another
/// process holds the lock). Continues from the stored counter.
/// Usage: Vantrolen.PrefsWriter STORE-PATH [KEY-PREFIX]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: Vantrolen.PrefsWriter STORE-PATH [KEY-PREFIX]");
            return 2;
        }

        var prefix = args.Length > 1 ? args[1] : "";
        using var log = new Log(echoToConsole: false);
        log.LineWritten += line => Console.Error.WriteLine(line.Text);
        using var prefs = new PreferenceStore(args[0], log);
        var next = prefs.GetInt(prefix + "counter") + 1;
        Console.WriteLine("ready");
        for (var i = next; i < int.MaxValue; i++)
        {
            prefs.SetInt(prefix + "counter", i);
            prefs.SetString(prefix + "last", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (!prefs.WaitForPendingWrites(TimeSpan.FromSeconds(30)))
            {
                Console.Error.WriteLine("the writes did not reach the file");
                return 1;
            }

            Console.WriteLine(i);
        }

        return 0;
    }
}

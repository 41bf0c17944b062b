using System.Globalization;
using Tidewater.Engine.Analytics;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Storage;

// Usage: Tidewater.StoreKillProbe analytics <analyticsFolder> <endpoint> <count>
//   Records <count> design events for the collector at <endpoint>, prints "recorded" and sleeps until
//   killed: the test kills it while the collector holds its answer back.
if (args.Length == 4 && args[0] == "analytics")
{
    var analyticsLog = new DiagnosticLog(Console.Error);
    var recorder = new AnalyticsRecorder(new AnalyticsRecorderOptions { Folder = args[1], Endpoint = new Uri(args[2]) }, analyticsLog);
    for (int i = 0; i < int.Parse(args[3], CultureInfo.InvariantCulture); i++)
    {
        recorder.Record(AnalyticsKind.Design, 0, "Probe event " + i.ToString(CultureInfo.InvariantCulture));
    }

    recorder.Flush(TimeSpan.FromSeconds(30));
    Console.Out.WriteLine("recorded");
    Console.Out.Flush();
    Thread.Sleep(Timeout.Infinite);
    return 0;
}

// Usage: Tidewater.StoreKillProbe <dataDir> <step>...
//   a step is a write <kind>:<key>=<value>, where kind is int, float (given as the decimal 32-bit
//   pattern, so NaN payloads and -0 travel exactly) or text;
//   or "begin" / "end": a write group (all or nothing on disk);
//   or "hold": print "holding" and wait to be killed there (say, inside a group);
//   or "completions": print "written", then complete levels forever, each one's five writes in one
//   group, as the game's level completion does, so that a kill lands anywhere in them.
// Opens the store in dataDir, makes every step, prints "written" and sleeps until killed. It never
// flushes or disposes the store: what the test finds afterwards is what the writes alone made durable.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Tidewater.StoreKillProbe <dataDir> <int|float|text>:<key>=<value>...");
    return 2;
}

var log = new DiagnosticLog(Console.Error);
var opened = StoreOpener.Open(args[0], log);
if (!opened.IsPersistent)
{
    Console.Error.WriteLine($"probe: store is not persistent: {opened.Notice}");
    return 3;
}

var store = opened.Store;
var groups = new Stack<IDisposable>();
foreach (string arg in args.Skip(1))
{
    switch (arg)
    {
        case "begin":
            groups.Push(store.BeginGroup());
            continue;
        case "end":
            groups.Pop().Dispose();
            continue;
        case "hold":
            Console.Out.WriteLine("holding");
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
            return 0;
        case "completions":
            Console.Out.WriteLine("written");
            Console.Out.Flush();
            while (true)
            {
                using (store.BeginGroup())
                {
                    store.SetInt("Coins", store.GetInt("Coins", 1000) + 5500);
                    store.SetInt("CurrentLevel", store.GetInt("CurrentLevel") + 1);
                    store.SetInt("ShipLevels", store.GetInt("ShipLevels") + 1);
                    store.SetInt("FirstPlay", 1);
                    store.SetInt("shipLevelCompleted", store.GetInt("shipLevelCompleted") + 1);
                }
            }
    }

    int colon = arg.IndexOf(':', StringComparison.Ordinal);
    int equals = colon < 0 ? -1 : arg.IndexOf('=', colon + 1);
    if (colon < 0 || equals < 0)
    {
        Console.Error.WriteLine($"probe: bad write '{arg}'");
        return 2;
    }

    string kind = arg[..colon];
    string key = arg[(colon + 1)..equals];
    string value = arg[(equals + 1)..];
    switch (kind)
    {
        case "int":
            store.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture));
            break;
        case "float":
            store.SetFloat(key, BitConverter.Int32BitsToSingle(int.Parse(value, CultureInfo.InvariantCulture)));
            break;
        case "text":
            store.SetString(key, value);
            break;
        default:
            Console.Error.WriteLine($"probe: bad kind '{kind}'");
            return 2;
    }
}

Console.Out.WriteLine("written");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
return 0;

using System.Globalization;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Storage;

// Usage: Tidewater.StoreKillProbe <dataDir> <kind>:<key>=<value>...
//   kind is int, float (given as the decimal 32-bit pattern, so NaN payloads and -0 travel exactly) or text.
// Opens the store in dataDir, makes every write, prints "written" and sleeps until killed. It never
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
foreach (string arg in args.Skip(1))
{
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

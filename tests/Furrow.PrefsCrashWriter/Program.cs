using Furrow.Engine;

// A second process for the preference tests.
//   write FILE N   store the state of counter N and exit
//   check FILE N   exit 0 when FILE holds exactly the state of counter N
//   hammer FILE    store ever higher counters until killed; after each flush returns, print the counter,
//                  so the parent knows which state is fully on disk
if (args.Length < 2) { Console.Error.WriteLine("usage: write FILE N | check FILE N | hammer FILE"); return 2; }
var store = PreferenceStore.Open(args[1], Console.Error.WriteLine);
switch (args[0])
{
    case "write":
        CrashState.Apply(store, int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        store.Flush();
        return 0;
    case "check":
        string? mismatch = CrashState.Mismatch(store, int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        if (mismatch != null) Console.Error.WriteLine(mismatch);
        return mismatch == null ? 0 : 1;
    case "hammer":
        int counter = store.GetInt(CrashState.CounterKey);
        while (true)
        {
            counter++;
            CrashState.Apply(store, counter);
            store.Flush();
            Console.Out.WriteLine(counter);
        }
    default:
        Console.Error.WriteLine($"unknown mode '{args[0]}'");
        return 2;
}

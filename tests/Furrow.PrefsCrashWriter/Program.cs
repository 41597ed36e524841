using Furrow.Engine;

// Writes preferences as fast as it can until it is killed. Each state is derived from one counter;
// after a flush returns, the counter is printed, so the parent knows what is fully on disk.
var store = PreferenceStore.Open(args[0], Console.Error.WriteLine);
int counter = store.GetInt(CrashState.CounterKey);
while (true)
{
    counter++;
    CrashState.Apply(store, counter);
    store.Flush();
    Console.Out.WriteLine(counter);
}

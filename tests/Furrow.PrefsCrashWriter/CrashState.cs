using Furrow.Engine;

/// <summary>The state the crash writer stores for a counter value; the test checks a file against it.</summary>
public static class CrashState
{
    public const string CounterKey = "counter";
    public const int Fillers = 40;

    public static void Apply(PreferenceStore store, int counter)
    {
        store.SetInt(CounterKey, counter);
        for (int i = 0; i < Fillers; i++)
        {
            store.SetInt("int" + i, counter * 7 + i);
            store.SetFloat("float" + i, FloatFor(counter, i));
        }
    }

    public static float FloatFor(int counter, int i) => (counter % 1000) * 0.001f + i;

    /// <summary>Why the store does not hold exactly the state of <paramref name="counter"/>, or null if it does.</summary>
    public static string? Mismatch(PreferenceStore store, int counter)
    {
        if (store.GetInt(CounterKey) != counter) return $"counter {store.GetInt(CounterKey)} != {counter}";
        for (int i = 0; i < Fillers; i++)
        {
            if (store.GetInt("int" + i) != counter * 7 + i) return $"int{i} is {store.GetInt("int" + i)} for counter {counter}";
            if (store.GetFloat("float" + i) != FloatFor(counter, i)) return $"float{i} is {store.GetFloat("float" + i)} for counter {counter}";
        }
        return null;
    }
}

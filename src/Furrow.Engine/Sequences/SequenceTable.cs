using System.Collections.Concurrent;
using System.Reflection;

namespace Furrow.Engine;

/// <summary>Finds a behaviour's sequence methods by name, once per type and name, as open delegates.</summary>
internal static class SequenceTable
{
    private static readonly ConcurrentDictionary<(Type, string), Func<Behaviour, IEnumerator<float>>?> Cache = new();

    public static IEnumerator<float> Create(Behaviour owner, string name)
    {
        var factory = Cache.GetOrAdd((owner.GetType(), name), static key => Build(key.Item1, key.Item2));
        if (factory == null)
            throw new MissingMethodException($"{owner.GetType().Name} has no sequence '{name}'");
        return factory(owner);
    }

    private static Func<Behaviour, IEnumerator<float>>? Build(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m == null || m.ReturnType != typeof(IEnumerator<float>)) continue;
            return (Func<Behaviour, IEnumerator<float>>)OpenMethod.MakeGenericMethod(t).Invoke(null, [m])!;
        }
        return null;
    }

    private static readonly MethodInfo OpenMethod = typeof(SequenceTable).GetMethod(nameof(Open), BindingFlags.Static | BindingFlags.NonPublic)!;

    // A delegate straight onto the method, typed for its own class, behind one cast: no code is generated at run time.
    private static Func<Behaviour, IEnumerator<float>> Open<T>(MethodInfo method) where T : Behaviour
    {
        var call = method.CreateDelegate<Func<T, IEnumerator<float>>>();
        return owner => call((T)owner);
    }
}

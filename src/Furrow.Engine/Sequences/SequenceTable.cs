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
            var target = System.Linq.Expressions.Expression.Parameter(typeof(Behaviour), "b");
            var call = System.Linq.Expressions.Expression.Call(System.Linq.Expressions.Expression.Convert(target, t), m);
            return System.Linq.Expressions.Expression.Lambda<Func<Behaviour, IEnumerator<float>>>(call, target).Compile();
        }
        return null;
    }
}

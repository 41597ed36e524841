namespace Furrow.Engine;

/// <summary>
/// The services of one engine, by type: the game's set-up registers them (the advertising service, the vehicle
/// package, the control scheme, …) and behaviours and tools ask for them through <see cref="Engine.Services"/>.
/// Nothing here is process-wide, so two engines in one process never see each other's services.
/// Look-ups are a dictionary read keyed by type; hot paths cache what they get.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _byType = new();
    private readonly Engine _engine;

    internal ServiceRegistry(Engine engine) => _engine = engine;

    /// <summary>Registers <paramref name="service"/> as the <typeparamref name="T"/> of this engine, replacing any earlier one.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _byType[typeof(T)] = service;
    }

    /// <summary>Removes the <typeparamref name="T"/> service; asking for it afterwards finds none.</summary>
    public void Remove<T>() where T : class => _byType.Remove(typeof(T));

    /// <summary>The registered <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>() where T : class => _byType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// The registered <typeparamref name="T"/>, made by <paramref name="create"/> from the engine and registered on
    /// first use. Pass a static lambda: it is then cached, and a call after the first allocates nothing.
    /// </summary>
    public T GetOrAdd<T>(Func<Engine, T> create) where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(_engine);
        _byType[typeof(T)] = made;
        return made;
    }
}

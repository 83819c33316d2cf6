namespace Velmor.Engine;

/// <summary>
/// The services of one world, found by type. A game part registers itself when it is prepared and is found
/// through its world, so two worlds side by side (two tests, a reload) never see each other's services.
/// A registered component stops being found once it is destroyed.
/// </summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> services = new();

    /// <summary>Makes <paramref name="service"/> the world's service of type <typeparamref name="T"/>, replacing any earlier one.</summary>
    public void Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
    }

    /// <summary>The service of type <typeparamref name="T"/>, or null when none is registered or it was destroyed.</summary>
    public T Get<T>() where T : class
    {
        if (!services.TryGetValue(typeof(T), out var found)) return null;
        if (found is Component { destroyed: true } || found is Component { gameObject.destroyed: true })
        {
            services.Remove(typeof(T));
            return null;
        }
        return (T)found;
    }

    public bool TryGet<T>(out T service) where T : class => (service = Get<T>()) != null;

    /// <summary>Removes the service of type <typeparamref name="T"/> when it is <paramref name="service"/>.</summary>
    public bool Unregister<T>(T service) where T : class
    {
        if (!services.TryGetValue(typeof(T), out var found) || !ReferenceEquals(found, service)) return false;
        return services.Remove(typeof(T));
    }
}

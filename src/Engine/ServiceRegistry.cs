namespace EightBall.Engine;

/// <summary>The runtime's services by type: device services, audio output, preferences and the like.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = [];

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public T? Find<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is set.");

    public bool Has<T>() where T : class => services.ContainsKey(typeof(T));
}

namespace Varnhold.Platform;

public sealed partial class Engine
{
    readonly Dictionary<Type, object> _services = new();

    /// <summary>Registers an outside service (ads, analytics, downloads) under its interface.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>The registered service, or null when the platform has none.</summary>
    public T? Service<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}

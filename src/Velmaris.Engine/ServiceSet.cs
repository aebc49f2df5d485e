namespace Velmaris.Engine;

/// <summary>
/// The services of one host, by type: what the program's composition root makes once per host (the
/// session, the navigator, the API client…) and hands to the code that needs it. Screens and other
/// components take theirs once, when they join their object (<c>Services.Get&lt;T&gt;()</c> in
/// <c>Awake</c>); plain classes take theirs through their constructors. A missing service is an error
/// that names it, never a default.
/// </summary>
public sealed class ServiceSet
{
    private readonly Dictionary<Type, object> services = new();

    /// <summary>Registers <paramref name="service"/> as the host's <typeparamref name="T"/>; a second one of the same type is an error.</summary>
    public T Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!services.TryAdd(typeof(T), service))
            throw new InvalidOperationException($"This host already has a {typeof(T).Name}.");
        return service;
    }

    /// <summary>Replaces (or registers) the host's <typeparamref name="T"/>: tests put a fake in place of the real one.</summary>
    public T Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
        return service;
    }

    /// <summary>The host's <typeparamref name="T"/>; an error naming the type when the host has none.</summary>
    public T Get<T>() where T : class =>
        services.TryGetValue(typeof(T), out var s)
            ? (T)s
            : throw new InvalidOperationException($"This host has no {typeof(T).Name}: the composition root registers it when the host is built.");

    /// <summary>The host's <typeparamref name="T"/>, or null when it has none.</summary>
    public T? Find<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Whether the host has a <typeparamref name="T"/>.</summary>
    public bool Has<T>() where T : class => services.ContainsKey(typeof(T));
}

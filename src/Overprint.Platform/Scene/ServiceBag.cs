using Overprint.Platform.Diagnostics;
using Overprint.Platform.Services;

namespace Overprint.Platform.Scene;

/// <summary>
/// Typed bag of package services (browser, push, preferences, system shell, bundle reader) keyed by interface type.
/// Services that are <see cref="IPolledService"/>s are polled once per frame by the world.
/// </summary>
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> services = [];

    // Rebuilt only when the bag changes, so the per-frame poll allocates nothing.
    private IPolledService[]? polled;

    /// <summary>Registers <paramref name="service"/> under <typeparamref name="T"/>, replacing any earlier one.</summary>
    public void Set<T>(T service)
        where T : class
    {
        services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));
        polled = null;
    }

    /// <summary>The service registered under <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>()
        where T : class => services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    /// <summary>The service registered under <typeparamref name="T"/>; throws a clear error when missing.</summary>
    public T Require<T>()
        where T : class => Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered in this world.");

    /// <summary>Removes the service registered under <typeparamref name="T"/>.</summary>
    public bool Remove<T>()
        where T : class
    {
        polled = null;
        return services.Remove(typeof(T));
    }

    /// <summary>Polls each registered <see cref="IPolledService"/> once (also when it is registered under several types); a throwing poll is logged and the rest still run.</summary>
    internal void Poll(Log log)
    {
        // The array is a snapshot: a listener may register or remove services while being notified.
        polled ??= services.Values.OfType<IPolledService>().Distinct(ReferenceEqualityComparer.Instance).Cast<IPolledService>().ToArray();
        foreach (IPolledService service in polled)
        {
            try
            {
                service.Poll();
            }
            catch (Exception ex)
            {
                log.Error($"Exception in {service.GetType().Name}.Poll: {ex}");
            }
        }
    }
}

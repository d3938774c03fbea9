using Platform;
using Platform.Services;

namespace Ostrel.Services;

/// <summary>
/// The provider half of the service pattern: a component on "App" that binds its service as a
/// container singleton with its creation and release hooks (<see cref="Register"/>) and creates
/// it (<see cref="Init"/>).
/// </summary>
public abstract class ServiceProvider<TService, TImpl> : MonoBehaviour, IProvider
    where TService : class
    where TImpl : class, TService
{
    protected static ServiceContainer Container => ServiceContainer.Current ?? throw new InvalidOperationException("No service container is current.");

    public virtual void Register() => Configure(Container.Singleton<TService, TImpl>());

    /// <summary>Attaches this service's creation and release hooks.</summary>
    protected virtual void Configure(Binding binding) { }

    public virtual void Init() => Container.Make<TService>();

    /// <summary>A creation hook that adds the new service to the per-frame list of the host current now.</summary>
    protected static Binding JoinUpdates(Binding binding)
    {
        var host = Framework.Instance;
        return binding.OnCreated(o =>
        {
            if (o is IUpdate u) host?.AddUpdateService(u);
        });
    }
}

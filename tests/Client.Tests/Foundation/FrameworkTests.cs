/*
 * Runs a small host through the framework's start, per-frame steps and teardown, and checks the
 * result from static records. Boot stores the wanted registration order, adds the host component
 * and runs one frame. The nested bootstrap turns each listed type into a provider, whose Init
 * makes the service and whose callbacks fill the journal and the update list. The journal, step
 * counters and step hook are static, so the constructor of FrameworkTests resets them before each
 * test.
 */
using Ostrel;
using Platform;
using Platform.Services;
using Platform.Tests;

namespace Client.Tests.Foundation;

public interface IAlpha { }
public interface IBeta { IAlpha? Alpha { get; } }
public interface IGamma { }

public sealed class Alpha : IAlpha, IUpdate
{
    public static int Steps;
    public void OnUpdate() => Steps++;
}

public sealed class Beta : IBeta, IUpdate
{
    /// <summary>
    /// Filled by the container, so making IBeta makes IAlpha first, even when Alpha is registered
    /// later.
    /// </summary>
    [Inject] public IAlpha? Alpha { get; set; }
    [Inject] public Component? AppMain { get; set; }
    public static int Steps;
    public void OnUpdate()
    {
        // Counted before the throw, so a step that fails still shows in the total.
        Steps++;
        throw new InvalidOperationException("beta fails");
    }
}

public sealed class Gamma : IGamma, IUpdate
{
    public static int Steps;
    /// <summary>
    /// Runs inside a step, while the host is walking its update list; a test uses it to change that
    /// list in mid-walk.
    /// </summary>
    public static Action? OnStep;
    public void OnUpdate()
    {
        Steps++;
        OnStep?.Invoke();
    }
}

public sealed class AlphaFacade : Facade<IAlpha> { }

/// <summary>A host whose providers are given in code, recording hook order.</summary>
public sealed class TestHost : Framework
{
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Read by Bootstrap, so Boot assigns it before it adds the host.
    /// </summary>
    public static Type[] Order = Array.Empty<Type>();

    private sealed class Provider(Type service, Type impl, string name) : IProvider
    {
        public void Register()
        {
            var host = (TestHost)Instance!;
            // The second OnCreated callback casts to IUpdate, so an implementation registered here
            // must be one. Adding on creation makes the update order follow the creation order.
            host.Application!.Singleton(service, impl)
                .OnCreated(o => Journal.Add("created:" + name))
                .OnCreated(o => host.AddUpdateService((IUpdate)o))
                .OnRelease(o => Journal.Add("released:" + name));
        }

        /// <summary>
        /// Making the service here runs its created callbacks during the start, before "started" is
        /// journalled.
        /// </summary>
        public void Init() => Instance!.Application!.Make(service);
    }

    private sealed class Boot(TestHost host) : IBootstrap
    {
        public void Bootstrap()
        {
            foreach (var t in Order)
            {
                // Any type other than Beta and Alpha falls through to Gamma, so a further service
                // needs its own case.
                var (svc, impl) = t == typeof(Beta) ? (typeof(IBeta), typeof(Beta)) : t == typeof(Alpha) ? (typeof(IAlpha), typeof(Alpha)) : (typeof(IGamma), typeof(Gamma));
                host.Application!.Register(new Provider(svc, impl, t.Name));
            }
        }
    }

    protected override IBootstrap[] GetBootstraps() => new IBootstrap[] { new Boot(this) };

    protected override void OnStartCompleted(ServiceContainer application, StartCompletedEventArgs args) => Journal.Add("started:" + args.DebugLevel);

    public IReadOnlyList<IUpdate> Services => UpdateServices;
}

public class FrameworkTests : IDisposable
{
    private readonly TestEngine _t = new();

    public FrameworkTests()
    {
        TestHost.Journal.Clear();
        Alpha.Steps = Beta.Steps = Gamma.Steps = 0;
        Gamma.OnStep = null;
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Returns after one frame, so each listed service has already stepped once; expected counts
    /// must include that step. With no arguments the host has no services.
    /// </summary>
    private TestHost Boot(params Type[] order)
    {
        TestHost.Order = order;
        var go = new GameObject("App");
        var host = go.AddComponent<TestHost>();
        _t.Frames(1);
        return host;
    }

    [Fact]
    public void InjectionCreatesDependenciesFirstAndReleaseRunsInReverseCreationOrder()
    {
        var host = Boot(typeof(Beta), typeof(Gamma), typeof(Alpha));
        // Beta was registered first, but its injected Alpha is created before it.
        Assert.Equal(new[] { "created:Alpha", "created:Beta", "created:Gamma", "started:Production" }, TestHost.Journal);
        // The list follows creation, not registration, and Alpha's own later Init adds no second
        // entry.
        Assert.Equal(new[] { typeof(Alpha), typeof(Beta), typeof(Gamma) }, host.Services.Select(s => s.GetType()));
        var beta = (Beta)host.Application!.Make<IBeta>();
        Assert.Same(host.Application.Make<IAlpha>(), beta.Alpha);
        Assert.Same(host, beta.AppMain);

        TestHost.Journal.Clear();
        _t.Engine.Quit(); // quit notice runs the destroy step, then the engine destroys the host: it runs again
        // Each service is released once although the destroy step runs twice, and Beta goes before
        // the Alpha it depends on.
        Assert.Equal(new[] { "released:Gamma", "released:Beta", "released:Alpha" }, TestHost.Journal);
        Assert.False(host.IsInGame);
    }

    [Fact]
    public void AFailingServiceIsLoggedEveryFrameAndTheOthersStillStep()
    {
        Boot(typeof(Alpha), typeof(Beta), typeof(Gamma));
        _t.Frames(3);
        // One step comes from the frame in Boot and three from here. Gamma follows the failing
        // Beta in the list and still reaches 4.
        Assert.Equal((4, 4, 4), (Alpha.Steps, Beta.Steps, Gamma.Steps));
        Assert.Equal(4, _t.ErrorLines().Count(l => l.Contains("beta fails", StringComparison.Ordinal)));
    }

    private sealed class Late : IUpdate
    {
        public int Steps;
        public void OnUpdate() => Steps++;
    }

    [Fact]
    public void AListChangedDuringItsWalkEndsThatWalkAndTheNextFrameWalksItWhole()
    {
        var host = Boot(typeof(Alpha), typeof(Gamma));
        var late = new Late();
        // The hook clears itself, so only one walk is disturbed and the next frame runs normally.
        Gamma.OnStep = () => { host.AddUpdateService(late); Gamma.OnStep = null; };
        int errors = _t.ErrorLines().Length;
        _t.Frames(1);
        // Late joined during the walk, which ended with one logged error, so its first step comes
        // in the next frame.
        Assert.Equal(0, late.Steps);
        Assert.Equal(errors + 1, _t.ErrorLines().Length);
        _t.Frames(1);
        Assert.Equal(1, late.Steps);
    }

    [Fact]
    public void AddingTwiceKeepsOneEntryAndRemovingAnAbsentServiceChangesNothing()
    {
        var host = Boot(typeof(Alpha));
        var late = new Late();
        host.AddUpdateService(late);
        host.AddUpdateService(late);
        // This is a different object from the one added, so it matches no entry and both remain.
        host.RemoveUpdateService(new Late());
        Assert.Equal(2, host.Services.Count);
        host.RemoveUpdateService(late);
        Assert.Single(host.Services);
    }

    [Fact]
    public void OnBeforeDestroyStopsTheStepsButKeepsTheServices()
    {
        var host = Boot(typeof(Alpha));
        host.OnBeforeDestroy();
        _t.Frames(2);
        Assert.Equal(1, Alpha.Steps);
        Assert.NotNull(host.Application!.Instance(typeof(IAlpha)));
        Assert.DoesNotContain("released:Alpha", TestHost.Journal);
    }

    [Fact]
    public void TheFacadeForgetsAServiceOfATerminatedContainer()
    {
        var host = Boot(typeof(Alpha));
        var first = AlphaFacade.That;
        Assert.NotNull(first);
        // The destruction needs the following frame to take effect.
        EngineObject.Destroy(host.GameObject);
        _t.Frames(1);
        Assert.Null(ServiceContainer.Current);
        // With no container the facade gives null and logs an error; it does not hand out the
        // instance it returned before.
        Assert.Null(AlphaFacade.That);
        Assert.Contains(_t.ErrorLines(), l => l.Contains("No service container", StringComparison.Ordinal));

        Boot(typeof(Alpha));
        var second = AlphaFacade.That;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void ADebugLevelLeftUnsetIsProduction()
    {
        var host = Boot();
        Assert.Equal(DebugLevel.Production, host.Application!.DebugLevel);
        Assert.Contains("started:Production", TestHost.Journal);
    }
}

using System.Reflection;
using Ostrel.Services.ResourceService.Api;

namespace Client.Tests.Audio;

/// <summary>A resource service whose every call throws, to break a playback from the inside.</summary>
public class ThrowingResources : DispatchProxy
{
    public static IResourceSystem Create() => Create<IResourceSystem, ThrowingResources>();

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
        throw new InvalidOperationException("resources are broken");
}

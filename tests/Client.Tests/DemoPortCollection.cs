namespace Client.Tests;

/// <summary>Test classes that listen on the demo's fixed network port (127.0.0.1:9700) run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class DemoPortCollection
{
    public const string Name = "demo port 9700";
}

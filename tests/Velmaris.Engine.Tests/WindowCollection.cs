namespace Velmaris.Engine.Tests;

/// <summary>
/// The tests that open a real window: the process has one window at a time, so they take turns, while
/// the headless tests run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "window";
}

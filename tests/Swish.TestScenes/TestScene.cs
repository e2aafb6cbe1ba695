using Swish.Engine;

namespace Swish.TestScenes;

/// <summary>
/// A scene built by code plus a scripted list of steps (press, drag, release, wait, assert). It runs
/// headless inside the tests and opens in a window for a person to watch, and then to play.
/// </summary>
public sealed class TestScene
{
    public required string Name { get; init; }
    public required Action Build { get; init; }
    public IReadOnlyList<Step> Steps { get; init; } = [];
    public string Description { get; init; } = "";

    /// <summary>
    /// Frames the headless run may take before it counts as hung. A wait on a socket sleeps a millisecond a frame
    /// until the wall clock's seconds have passed too, so a busy machine spends many frames in one.
    /// </summary>
    public int MaxFrames { get; init; } = 60 * 300;
}

/// <summary>Marks a static method that answers test scenes; the catalogue finds them all.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class TestScenesAttribute : Attribute;

namespace Tumblewick.Tests;

/// <summary>
/// The tests that reach process-wide state, as the game has it: the running engine and the
/// static fronts over it (time, input, physics settings), the game and its piece pools, the
/// shared random generator, the store and the profile, the text tables, sound, the native
/// bridge, the console's error stream. They run one at a time, and while they run no other
/// test does.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide state";
}

/// <summary>
/// A test class that reaches nothing process-wide (its own objects, files in its own folders,
/// child processes), so it runs beside other such classes.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SharesNoStateAttribute : Attribute
{
}

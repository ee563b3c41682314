namespace Busline.Game.Tests;

/// <summary>Tests that count the bytes their own thread makes, run with no other test running beside them.</summary>
/// <remarks>The game runs one world on one thread, and that is what these tests hold to nothing made. Beside the rest of
/// the suite, on a loaded machine, the counting thread was charged bytes in code that makes none: 3.6 KB over 600 steps of
/// the traffic model (plain arithmetic on arrays it already has: no casts, no tasks, no world), and 7.5 KB in a parking
/// frame outside every part of the frame that runs game code. Run alone, even with every method left unoptimised and a
/// busy loop on each core, none of them made a byte: those bytes are the runtime's, made for the other tests' threads, not
/// the frame's. A byte the game does make still shows here, as before.</remarks>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CountsBytesAlone
{
    /// <summary>The collection's name.</summary>
    public const string Name = "Counts bytes alone";
}

namespace Busline.Game.Tests;

/// <summary>Tests that count the bytes their own thread makes, run with no other test running beside them.</summary>
/// <remarks>The game runs one world on one thread, and that is what these tests hold to nothing made. Beside the rest
/// of the suite, on a loaded machine, the counting thread was charged bytes in code that makes none: 3.6 KB over 600
/// steps of the traffic model (plain arithmetic on arrays it already has: no casts, no tasks, no world), and 7.5 KB in
/// a parking frame outside every profiled part of it, where the game only sets fields. Without the other tests they
/// made nothing, even with every method kept at its first, unoptimised tier (the traffic model also beside two busy
/// loops a core). Those bytes are the runtime's, made on this thread for what the other tests' threads were doing. A
/// byte the game makes still shows.</remarks>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CountsBytesAlone
{
    /// <summary>The collection's name.</summary>
    public const string Name = "Counts bytes alone";
}

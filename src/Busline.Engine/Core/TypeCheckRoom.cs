using System.Collections;
using System.Numerics;

namespace Busline.Engine;

/// <summary>Grows the runtime's table of type-check answers to its largest size once per process, off the game thread.</summary>
/// <remarks>The runtime keeps recent answers to "is this object a T" (generic code, array stores, interface casts) in
/// one table shared by every thread. The table starts small and is replaced by one twice the size whenever a new answer
/// finds its corner of the table full: 24 KB at 1,024 entries, up to 96 KB at 4,096. Where the answers land depends on
/// where the types lie in memory, so the step to 1,024 fell at a random moment of some drives, in whichever component
/// first made a new kind of check. A few thousand distinct checks made here grow the table to the size it never leaves;
/// after that a new answer replaces an old one and nothing is made.</remarks>
internal static class TypeCheckRoom
{
    static readonly object Gate = new();
    static Task? Growing;

    /// <summary>Starts growing the table on a worker (once per process).</summary>
    public static void Start()
    {
        lock (Gate) Growing ??= Task.Run(Grow);
    }

    /// <summary>Returns once the table has its full size (grows it here when nothing has started it).</summary>
    public static void Ensure()
    {
        Start();
        Growing!.Wait();
    }

    // array types cost no code in a native build; each shape of each element type is its own type to check
    static object[] Shapes<T>() => new object[] { new T[0], new T[0][], new T[0, 0], new T[0, 0, 0], new T[0][][] };

    /// <summary>How many of the objects are a T (each kind of object checked once more).</summary>
    internal static int Count<T>(object[][] sets) where T : class
    {
        int n = 0;
        foreach (var set in sets)
            foreach (var o in set)
                if (o is T) n++;
        return n;
    }

    /// <summary>Makes some 6,000 distinct checks (170 kinds of object against 36 kinds of type); returns how many passed.</summary>
    internal static int Grow()
    {
        var sets = new[]
        {
            Shapes<byte>(), Shapes<sbyte>(), Shapes<short>(), Shapes<ushort>(), Shapes<int>(), Shapes<uint>(), Shapes<long>(),
            Shapes<ulong>(), Shapes<float>(), Shapes<double>(), Shapes<decimal>(), Shapes<char>(), Shapes<bool>(), Shapes<nint>(),
            Shapes<nuint>(), Shapes<Half>(), Shapes<DateTime>(), Shapes<TimeSpan>(), Shapes<Guid>(), Shapes<Vector2>(),
            Shapes<Vector3>(), Shapes<Vector4>(), Shapes<Quaternion>(), Shapes<Matrix4x4>(), Shapes<object>(), Shapes<string>(),
            Shapes<Type>(), Shapes<Exception>(), Shapes<Delegate>(), Shapes<Array>(), Shapes<Version>(), Shapes<Action>(),
            Shapes<IDisposable>(), Shapes<IEnumerable>(),
        };
        return Count<IEnumerable>(sets) + Count<ICollection>(sets) + Count<IList>(sets) + Count<IDisposable>(sets)
            + Count<ICloneable>(sets) + Count<IComparable>(sets) + Count<IStructuralEquatable>(sets) + Count<IStructuralComparable>(sets)
            + Count<IEnumerable<int>>(sets) + Count<IEnumerable<object>>(sets) + Count<IEnumerable<string>>(sets)
            + Count<IEnumerable<float>>(sets) + Count<IEnumerable<byte>>(sets) + Count<IEnumerable<long>>(sets)
            + Count<IEnumerable<Vector3>>(sets) + Count<IReadOnlyList<int>>(sets) + Count<IReadOnlyList<object>>(sets)
            + Count<IReadOnlyCollection<float>>(sets) + Count<ICollection<int>>(sets) + Count<ICollection<object>>(sets)
            + Count<IList<int>>(sets) + Count<IList<object>>(sets) + Count<IList<float>>(sets) + Count<IList<Vector3>>(sets)
            + Count<Array>(sets) + Count<string>(sets) + Count<Exception>(sets) + Count<Delegate>(sets) + Count<IFormattable>(sets)
            + Count<IConvertible>(sets) + Count<IComparer>(sets) + Count<IEqualityComparer>(sets) + Count<IEnumerator>(sets)
            + Count<IAsyncDisposable>(sets) + Count<IServiceProvider>(sets) + Count<IDictionary>(sets);
    }
}

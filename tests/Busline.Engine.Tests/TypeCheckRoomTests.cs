using System.Collections;
using System.Collections.Concurrent;
using Xunit;

namespace Busline.Engine.Tests.Core;

public class TypeCheckRoomTests
{
    // kinds of object and of type that the growing itself never checks: every answer below is new to the runtime
    static object[] Shapes<T>() => new object[] { new T[0], new T[0][], new T[0, 0], new T[0, 0, 0], new T[0][][], new List<T>(), new Queue<T>() };

    static int Count<T>(object[][] sets) where T : class => TypeCheckRoom.Count<T>(sets);

    static int CheckAll(object[][] s) =>
        Count<IEnumerable<Int128>>(s) + Count<IEnumerable<DateOnly>>(s) + Count<IEnumerable<TimeOnly>>(s) + Count<IEnumerable<Range>>(s)
        + Count<IEnumerable<Index>>(s) + Count<IEnumerable<UInt128>>(s) + Count<IEnumerable<DateTimeOffset>>(s) + Count<IEnumerable<System.Text.Rune>>(s)
        + Count<IList<Int128>>(s) + Count<IList<DateOnly>>(s) + Count<IList<TimeOnly>>(s) + Count<IList<Range>>(s) + Count<IList<Index>>(s)
        + Count<IList<UInt128>>(s) + Count<IList<DateTimeOffset>>(s) + Count<IList<System.Text.Rune>>(s) + Count<ICollection<Int128>>(s)
        + Count<ICollection<DateOnly>>(s) + Count<ICollection<TimeOnly>>(s) + Count<ICollection<Range>>(s) + Count<ICollection<Index>>(s)
        + Count<IReadOnlyList<Int128>>(s) + Count<IReadOnlyList<DateOnly>>(s) + Count<IReadOnlyList<TimeOnly>>(s) + Count<IReadOnlyList<Range>>(s)
        + Count<IReadOnlyCollection<Index>>(s) + Count<IProducerConsumerCollection<int>>(s) + Count<ISet<int>>(s) + Count<IReadOnlySet<int>>(s);

    static object[][] Sets() => new[]
    {
        Shapes<Int128>(), Shapes<UInt128>(), Shapes<DateOnly>(), Shapes<TimeOnly>(), Shapes<DateTimeOffset>(), Shapes<Range>(),
        Shapes<Index>(), Shapes<System.Text.Rune>(), Shapes<System.Numerics.Complex>(), Shapes<System.Numerics.Plane>(),
        Shapes<System.Numerics.Matrix3x2>(), Shapes<KeyValuePair<int, int>>(), Shapes<(int, int)>(), Shapes<(float, float)>(),
        Shapes<ConsoleKey>(), Shapes<DayOfWeek>(), Shapes<StringComparison>(), Shapes<Uri>(), Shapes<Random>(), Shapes<WeakReference>(),
        Shapes<System.Text.StringBuilder>(), Shapes<Stream>(), Shapes<Thread>(), Shapes<Attribute>(),
    };

    // the table once grown stays at its size: thousands of checks never seen before make nothing on the game thread
    // (in a fresh game without the growing such checks step it up, 24–96 KB each time; a test host has mostly filled it
    // with its own checks already, so this holds the line rather than catching the first step)
    [Fact]
    public void Once_grown_the_type_check_table_takes_new_checks_without_making_anything()
    {
        TypeCheckRoom.Ensure();
        CheckAll(Array.Empty<object[]>()); // compiled first, with nothing checked yet
        var sets = Sets();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int passed = CheckAll(sets);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(passed > 0);
        // the growing itself checks what it means to
        Assert.True(TypeCheckRoom.Grow() > 0);
    }
}

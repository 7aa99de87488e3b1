/*
 * Checks that AheadOfUseCompiler compiles a type's methods before their first call, passes over
 * types it cannot prepare, and stops when asked. The proof is the runtime's count of methods
 * compiled on the current thread, read on both sides of a first call.
 */
using System.Runtime;
using Brimvale.Platform;

namespace Platform.Tests.Hosting;

public class AheadOfUseCompilerTests
{
    // Called nowhere but here, so nothing else compiles them first.
    private sealed class Steps
    {
        public int Run(int count)
        {
            Func<int, int> step = i => i * 3 + count;
            int sum = 0;
            for (int i = 0; i < count; i++) sum += step(i);
            return sum + Twice(count);
        }

        private static int Twice(int n) => n * 2;

        // left for their calls: their code depends on the type arguments
        public static T Echo<T>(T value) => value;

        private sealed class Inner<T>
        {
            public T? Value { get; set; }
        }

        private abstract class Shape
        {
            public abstract double Area();
        }
    }

    [Fact]
    public void The_first_call_of_a_compiled_type_compiles_nothing_more_on_its_thread()
    {
        Assert.True(AheadOfUseCompiler.Compile(new[] { typeof(Steps) }));
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        int result = new Steps().Run(4);
        Assert.Equal(0, JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        // For count 4 the steps give 4 + 7 + 10 + 13 = 34, which is 18 + 16, and Twice adds 8.
        Assert.Equal(18 + 16 + 8, result);
    }

    [Fact]
    public void Interfaces_enums_abstract_and_open_generic_types_are_passed_over_and_a_cancel_stops_between_types()
    {
        Assert.True(AheadOfUseCompiler.Compile(new[] { typeof(IDisposable), typeof(DayOfWeek), typeof(Component), typeof(Dictionary<,>) }));
        int asked = 0;
        // The question is asked before each type: the first answer is false, the second true, so
        // the run stops ahead of Version and returns false.
        Assert.False(AheadOfUseCompiler.Compile(new[] { typeof(Uri), typeof(Version) }, () => asked++ > 0));
        Assert.Equal(2, asked);
    }
}

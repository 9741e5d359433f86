using System.Runtime;
using Cellblock.Platform;

namespace Cellblock.Tests.Engine
{
    /// <summary>The background warm-up compiles every namespace but the ones it is told were done already.</summary>
    public class WarmupTests
    {
        [Fact]
        public void The_rest_of_an_assembly_is_compiled_ahead_and_the_namespaces_done_already_are_left_out()
        {
            var assembly = typeof(WarmupTests).Assembly;
            var kept = typeof(WarmupFixture.NotYetRun).Namespace;
            var others = assembly.GetTypes().Select(t => t.Namespace).Where(n => n != kept).Distinct().ToArray();
            // once over everything, so what the warm-up itself runs is compiled before counting
            Warmup.CompileAllBut(assembly, [.. others, kept]);

            long before = JitInfo.GetCompiledMethodCount(currentThread: true);
            Warmup.CompileAllBut(assembly, others);
            long compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
            // the fixture's constructor and three methods, none of them ever called; nothing of the skipped namespaces
            Assert.InRange(compiled, 4, 6);
            Assert.Equal(0, WarmupFixture.NotYetRun.Runs);

            before = JitInfo.GetCompiledMethodCount(currentThread: true);
            Warmup.CompileAllBut(assembly, others);
            Assert.InRange(JitInfo.GetCompiledMethodCount(currentThread: true) - before, 0, 2); // compiled once only
        }
    }
}

namespace Cellblock.Tests.Engine.WarmupFixture
{
    internal sealed class NotYetRun
    {
        public static int Runs;
        public int value;
        public NotYetRun() => value = 3;
        public int Twice() { Runs++; return value * 2; }
        public int Plus(int x) { Runs++; return value + x; }
        public static string Name(int n) { Runs++; return "n" + n; }
    }
}

/*
 * Checks that CodeWarmUp.Prepare compiles the methods of one namespace ahead of their first call
 * without running them. The tests compare the runtime's count of methods compiled on this thread
 * before and after calling the fixtures. Fixtures in WarmAhead must cost no compilation, while
 * WarmLeft, outside that namespace, must still cost one.
 */
using System.Runtime;
using Engine.Tests.Core.WarmAhead;
using Xunit;

namespace Engine.Tests.Core
{
    public class CodeWarmUpTests
    {
        /// <summary>
        /// Reading a type's namespace uses metadata only, so it does not start WarmFixture's static
        /// initializer.
        /// </summary>
        private static readonly string Ahead = typeof(WarmFixture).Namespace!;

        [Fact]
        public void Prepare_CompilesEveryKindOfMethodAhead_AndRunsNone()
        {
            Assert.InRange(CodeWarmUp.Prepare(typeof(CodeWarmUpTests).Assembly, Ahead), 10, 100);
            Assert.False(WarmFlags.StaticConstructorRan, "a static constructor ran");

            // Each call below runs code that was compiled ahead: nothing is compiled on this thread when it is called.
            long before = JitInfo.GetCompiledMethodCount(currentThread: true);
            var sum = WarmFixture.Static() + new WarmFixture().Virtual() + new WarmFixture().Generic<WarmItem>()
                      + new WarmScreen().Open() + WarmFixture.Constrained<WarmItem>();
            // Counted before the asserts, whose own compilation would otherwise be included.
            long compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
            Assert.Equal(0, compiled);
            // 1 + 2 + 3 + 5 + 4, in call order; a wrong type argument in Generic would give 12.
            Assert.Equal(15, sum);
            Assert.True(WarmFlags.StaticConstructorRan);
        }

        [Fact]
        public void Prepare_OfANamespace_LeavesTheRestToCompileWhenCalled()
        {
            CodeWarmUp.Prepare(typeof(CodeWarmUpTests).Assembly, Ahead);
            long before = JitInfo.GetCompiledMethodCount(currentThread: true);
            int seven = WarmLeft.Seven();
            long compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
            Assert.Equal(7, seven);
            // The one method is Seven itself. It must not be called anywhere else in the process,
            // or it would already be compiled here.
            Assert.Equal(1, compiled);
        }
    }

    // Apart from the fixtures: reading it must not start a fixture's static constructor.
    public static class WarmFlags
    {
        /// <summary>
        /// Set by WarmFixture's initializer and never reset, so no other test may use that
        /// fixture's static members before the check that this is false.
        /// </summary>
        public static bool StaticConstructorRan;
    }

    public static class WarmLeft
    {
        public static int Seven() => 7;
    }
}

namespace Engine.Tests.Core.WarmAhead
{
    public interface IWarmItem
    {
        int Value { get; }
    }

    public sealed class WarmItem : IWarmItem
    {
        public int Value => 1;
    }

    public class WarmFixture
    {
        /// <summary>
        /// Initialized through Mark so that running the type's static initialization leaves a
        /// visible trace; Static reads it and so forces that to happen.
        /// </summary>
        private static readonly int Seed = Mark();

        private static int Mark()
        {
            WarmFlags.StaticConstructorRan = true;
            return 1;
        }

        public static int Static() => Seed;
        public virtual int Virtual() => 2;
        public int Generic<T>() where T : class => typeof(T) == typeof(WarmItem) ? 3 : 0;
        public static int Constrained<T>() where T : IWarmItem, new() => new T().Value + 3;
    }

    /// <summary>A base made from its own subclass, as the popup system's screens are.</summary>
    public abstract class WarmScreenBase<T> where T : WarmScreenBase<T>
    {
        public virtual int Open() => 5;
    }

    /// <summary>
    /// Declares no method itself: Open comes from the base closed over this class, so warming must
    /// reach inherited generic code too.
    /// </summary>
    public sealed class WarmScreen : WarmScreenBase<WarmScreen>;
}

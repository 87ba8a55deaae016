using IdGen;

namespace Zarvo.Core;

/// <summary>
/// Time-ordered 64-bit ids: from the top, a zero sign bit, 41 bits of milliseconds since 2015-01-01 UTC,
/// 10 bits of generator id (0) and 12 bits of sequence within the millisecond.
/// </summary>
public sealed class Snowflake : AutoSingleton<Snowflake>
{
    // More than 4096 ids in one millisecond wait for the next one instead of failing.
    private readonly IdGenerator _generator = new(0, new IdGeneratorOptions(sequenceOverflowStrategy: SequenceOverflowStrategy.SpinWait));

    private Snowflake()
    {
    }

    public long Generate() => _generator.CreateId();
}

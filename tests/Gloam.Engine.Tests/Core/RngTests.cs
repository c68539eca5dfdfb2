/*
 * Checks the seeded random generator: integer draws stay below their upper bound, float draws can
 * reach both ends, and equal seeds replay equal sequences. Every generator here gets a fixed seed,
 * so a result changes only when the generator itself does.
 */
namespace Gloam.Engine.Tests.Core;

public class RngTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(1000)]
    public void Index_is_in_0_to_count_and_reaches_every_value(int count)
    {
        var rng = new Rng(42);
        var seen = new int[count];
        // With 200 draws per value on average, an even generator misses a given value with a
        // chance of about e^-200, so a zero left in seen means that index cannot be reached.
        for (int i = 0; i < count * 200; i++)
        {
            int k = rng.Index(count);
            Assert.InRange(k, 0, count - 1);
            seen[k]++;
        }
        Assert.DoesNotContain(0, seen);
        Assert.Equal(0, rng.Index(0));
        Assert.Equal(0, rng.Index(-5));
        Assert.InRange(rng.Range(5, 8), 5, 7);
    }

    [Fact]
    public void Float_ranges_include_both_ends()
    {
        var rng = new Rng(3);
        // The cap below is about 24 times 2^24 draws, so missing an end by bad luck is very
        // unlikely; the loop stops as soon as both were seen.
        bool low = false, high = false;
        // each end has a chance of 1 in 2^24 per draw
        for (int i = 0; i < 400_000_000 && !(low && high); i++)
        {
            float v = rng.Value;
            if (v == 0f) low = true;
            else if (v == 1f) high = true;
            else if (v < 0f || v > 1f) Assert.Fail($"{v} outside [0, 1]");
        }
        Assert.True(low && high);
        for (int i = 0; i < 10_000; i++) Assert.InRange(rng.Range(-2f, 3f), -2f, 3f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new Rng(123);
        var b = new Rng(123);
        var c = new Rng(124);
        bool differs = false;
        for (int i = 0; i < 100; i++)
        {
            uint x = a.NextUInt();
            Assert.Equal(x, b.NextUInt());
            differs |= x != c.NextUInt();
        }
        Assert.True(differs);
        a.Reseed(0);
        b.Reseed(0);
        Assert.Equal(a.Index(1000), b.Index(1000));
    }
}

/*
 * Checks that RingBuffer keeps its order while its contents wrap around the storage, and that it
 * grows only when full.
 */
using Tarvolen.Engine.Collections;

namespace Tarvolen.Tests.Engine.Rendering;

public class RingBufferTests
{
    [Fact]
    public void AddingAndDroppingAcrossTheWrapKeepsTheOrderAndGrowsOnlyWhenFull()
    {
        var ring = new RingBuffer<int>(4);
        int next = 0, oldest = 0;
        for (int round = 0; round < 10; round++)
        {
            while (ring.Count < 3) ring.Add(next++);
            ring.RemoveFirst(2);
            oldest += 2;
            Assert.Equal(Enumerable.Range(oldest, ring.Count), ring);
        }

        Assert.Equal(4, ring.Capacity);
        // One element is left from the rounds, so five more make six, which exceeds the capacity
        // of 4 and doubles it to 8.
        for (int i = 0; i < 5; i++) ring.Add(next++);
        Assert.Equal(8, ring.Capacity);
        Assert.Equal(Enumerable.Range(oldest, 6), ring);
        Assert.Equal(next - 1, ring.Last);
        Assert.Throws<ArgumentOutOfRangeException>(() => ring[6]);
        ring.Clear();
        Assert.Empty(ring);
    }
}

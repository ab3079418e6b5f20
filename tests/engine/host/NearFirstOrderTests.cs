using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine.Host;

public class NearFirstOrderTests
{
    [Fact]
    public void SortKeys_OrderAsDistanceThenOrderMet()
    {
        // ties, zero, the extremes and (once a list: two of them have no order between them) a distance that is not a number
        var pool = new[] { 0f, 0.5f, 1f, 1f, 2.25f, 7f, 7f, 300f, float.PositiveInfinity, 1e-30f, 3.4e38f };
        var random = new Random(5);
        for (int round = 0; round < 200; round++)
        {
            var items = Enumerable.Range(0, random.Next(1, 40)).Select(i => (Distance: pool[random.Next(pool.Length)], Order: i)).ToList();
            if (round % 3 == 0) { int k = random.Next(items.Count); items[k] = (float.NaN, k); }
            var expected = items.ToList();
            expected.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Order.CompareTo(b.Order));
            var keys = items.Select(x => RaylibRenderer.NearFirstKey(x.Distance, x.Order)).ToArray();
            Array.Sort(keys);
            Assert.Equal(expected.Select(x => x.Order), keys.Select(k => (int)(k & 0xFFFFFFFF)));
        }
    }
}

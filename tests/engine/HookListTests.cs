using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine;

/// <summary>
/// Hook lists drop what stopped getting hooks by looking only at the behaviours that were switched
/// off or destroyed since, instead of reading every listed one, and call behaviours' fetch-ahead
/// hooks on the way. Checked against the plain walk without those hooks: the same churn, between
/// frames and inside the hooks themselves, gives the same calls in the same order and the same list
/// sizes, frame after frame.
/// </summary>
public class HookListTests
{
    private sealed class Actor : Behaviour
    {
        public int Id;
        public List<string> Calls = null!;
        public Action<Actor>? During;
        public int[] Fetched = null!;

        protected override void FetchAhead() => Fetched[0]++;

        protected override void Tick()
        {
            Calls.Add("t" + Id);
            During?.Invoke(this);
        }

        protected override void LateTick() => Calls.Add("l" + Id);
    }

    private static (List<string> Calls, int Fetched) Churn(bool walking)
    {
        bool was = HookList.CompactByWalking, skipped = HookList.SkipFetchHooks, two = HookList.FetchTwoTransformLines;
        HookList.CompactByWalking = walking;
        HookList.SkipFetchHooks = walking;
        HookList.FetchTwoTransformLines = walking;
        try
        {
            using var rig = new TestRig(seed: 3, gameFlags: false);
            var rt = rig.Rt;
            var rnd = new Random(9);
            var calls = new List<string>();
            var fetched = new int[1];
            var actors = new List<Actor>();
            var destroyed = new List<SceneObject>();
            int serial = 0;
            Actor Make(SceneObject o)
            {
                var a = new Actor { Id = ++serial, Calls = calls, Fetched = fetched };
                o.Add(a);
                actors.Add(a);
                return a;
            }
            SceneObject NewObject(Transform? parent)
            {
                var o = new SceneObject("o" + serial, parent: parent);
                Make(o);
                if (o.RuntimeRef == null) rt.Add(o);
                return o;
            }
            void Change()
            {
                var a = actors[rnd.Next(actors.Count)];
                switch (rnd.Next(11))
                {
                    case 0:
                    case 1:
                        a.Enabled = !a.Enabled;
                        break;
                    case 2: a.Enabled = false; a.Enabled = true; break; // off and on again before the next run
                    case 3: a.Object.SetActive(!a.Object.ActiveSelf); break;
                    case 4: a.Destroy(a); break;
                    case 5:
                        rt.Destroy(a.Object);
                        destroyed.Add(a.Object);
                        break;
                    case 6: Make(destroyed.Count > 0 && rnd.Next(2) == 0 ? destroyed[rnd.Next(destroyed.Count)] : a.Object); break;
                    case 7: NewObject(rnd.Next(2) == 0 ? a.Object.Transform : null); break;
                    case 8:
                    case 9: // more switched off at once than the list notes one by one
                        foreach (var x in actors.Where((_, i) => i % 2 == 0).Take(40)) x.Enabled = false;
                        break;
                    default:
                        foreach (var x in actors)
                        {
                            x.Enabled = true;
                            x.Object.SetActive(true);
                        }
                        break;
                }
            }
            for (int i = 0; i < 60; i++) NewObject(null);
            for (int frame = 0; frame < 150; frame++)
            {
                for (int op = 0; op < 4; op++) Change();
                // some change others (or themselves) in their own tick
                foreach (var a in actors) a.During = rnd.Next(6) == 0 ? _ => Change() : null;
                rt.Frame(0.02f);
                destroyed.RemoveAll(static o => o.RuntimeRef == null);
                actors.RemoveAll(static a => !a.IsAlive);
                while (actors.Count < 50) NewObject(null);
                calls.Add($"frame {frame}: {rt.TickingCount} listed");
            }
            return (calls, fetched[0]);
        }
        finally
        {
            HookList.CompactByWalking = was;
            HookList.SkipFetchHooks = skipped;
            HookList.FetchTwoTransformLines = two;
        }
    }

    [Fact]
    public void DroppingOnlyWhatWasSwitchedOffOrDestroyed_CallsAsReadingEveryEntry()
    {
        var (plain, none) = Churn(walking: true);
        var (noted, fetched) = Churn(walking: false);
        Assert.Equal(0, none);
        if (CacheHint.Works) Assert.True(fetched > plain.Count / 3, $"{fetched} fetch-ahead calls");
        Assert.True(plain.Count > 5000, $"{plain.Count} calls: {plain[^1]}");
        for (int i = 0; i < Math.Min(plain.Count, noted.Count); i++) Assert.True(plain[i] == noted[i], $"call {i}: {plain[i]} / {noted[i]}");
        Assert.Equal(plain.Count, noted.Count);
    }
}

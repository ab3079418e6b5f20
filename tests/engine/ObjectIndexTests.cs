using Coil.Engine;
using Xunit;

namespace Coil.Tests.Engine;

/// <summary>
/// The end-of-frame compaction drops the entries of what left by identity instead of reading every
/// object and behaviour of each dirty list. Checked against the plain walk: the same churn gives the
/// same lists, entry for entry and in order, after every frame.
/// </summary>
public class ObjectIndexTests
{
    private class Part : Behaviour { }

    private sealed class Limb : Part { }

    private sealed class Ticker : Behaviour
    {
        protected override void Tick() { }
    }

    private static readonly string[] Names = { "a", "b", "c" };
    private static readonly string[] TagsUsed = { Tags.Untagged, "x", "y" };

    // objects made (some under others), destroyed (some with a delay), renamed and retagged (also
    // after their destruction), switched off, their behaviours added and removed; with
    // makeUnderDestroyed, some are also made under a parent destroyed earlier in the same frame
    private static (List<string> Lists, bool WalkedWhole) Churn(bool walking, bool makeUnderDestroyed)
    {
        bool was = ObjectIndex.CompactByWalking;
        ObjectIndex.CompactByWalking = walking;
        try
        {
            using var rig = new TestRig(seed: 3, gameFlags: false);
            var rt = rig.Rt;
            var rnd = new Random(11);
            var live = new List<SceneObject>();
            var destroyedNow = new List<SceneObject>();
            int serial = 0;
            SceneObject Make(Transform? parent)
            {
                var o = new SceneObject(Names[rnd.Next(Names.Length)], TagsUsed[rnd.Next(TagsUsed.Length)]) { Layer = ++serial % 32 };
                o.Name += serial;
                if (rnd.Next(2) == 0) o.Add<Part>();
                if (rnd.Next(2) == 0) o.Add<Limb>();
                if (rnd.Next(3) == 0) o.Add<Ticker>();
                if (parent != null) o.Transform.SetParent(parent, false);
                if (o.RuntimeRef == null) rt.Add(o);
                live.Add(o);
                return o;
            }
            for (int i = 0; i < 30; i++) Make(live.Count > 0 && rnd.Next(2) == 0 ? live[rnd.Next(live.Count)].Transform : null);
            var lists = new List<string>();
            for (int frame = 0; frame < 120; frame++)
            {
                destroyedNow.Clear();
                for (int op = 0; op < 8; op++)
                {
                    var o = live.Count > 0 ? live[rnd.Next(live.Count)] : Make(null);
                    switch (rnd.Next(10))
                    {
                        case 0: Make(rnd.Next(2) == 0 ? o.Transform : null); break;
                        case 1:
                            rt.Destroy(o, rnd.Next(3) == 0 ? 0.05f : 0f);
                            if (o.Destroyed) destroyedNow.Add(o);
                            break;
                        case 2: if (o.Get<Part>() is { } p) rt.DestroyBehaviour(p); break;
                        case 3: o.Add<Limb>(); break;
                        case 4: o.Name = Names[rnd.Next(Names.Length)] + frame; break;
                        case 5: o.Tag = TagsUsed[rnd.Next(TagsUsed.Length)]; break;
                        case 6: o.SetActive(rnd.Next(2) == 0); break;
                        case 7:
                            if (makeUnderDestroyed && destroyedNow.Count > 0) Make(destroyedNow[rnd.Next(destroyedNow.Count)].Transform);
                            break;
                        default:
                            if (destroyedNow.Count > 0) destroyedNow[rnd.Next(destroyedNow.Count)].Name = "gone" + frame;
                            break;
                    }
                }
                rt.Frame(0.02f);
                live.RemoveAll(static o => o.Destroyed || o.RuntimeRef == null);
                lists.AddRange(rt.Index.Lists(o => $"{o.Name}/{o.Layer}"));
                lists.Add($"found {string.Join(",", rt.FindObjectsOfType<Part>(includeInactive: true).Select(b => b.Object.Name))}");
            }
            return (lists, rt.Index.WalksWhole);
        }
        finally { ObjectIndex.CompactByWalking = was; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DroppingWhatLeftByIdentity_LeavesEveryListAsWalkingItWhole(bool makeUnderDestroyed)
    {
        var plain = Churn(walking: true, makeUnderDestroyed);
        var kept = Churn(walking: false, makeUnderDestroyed);
        // objects made under a destroyed parent leave the runtime without being destroyed: from then on lists are walked
        Assert.Equal(makeUnderDestroyed, kept.WalkedWhole);
        Assert.Equal(plain.Lists.Count, kept.Lists.Count);
        for (int i = 0; i < plain.Lists.Count; i++) Assert.True(plain.Lists[i] == kept.Lists[i], $"line {i}:\n{plain.Lists[i]}\n{kept.Lists[i]}");
    }

    // tags asked by the same string, by an equal text in another string, before their first object
    // and after, more of them than the index keeps, objects retagged and switched off in between
    private static List<string> TagAnswers(bool everyTag)
    {
        bool was = ObjectIndex.LookUpEveryTag;
        ObjectIndex.LookUpEveryTag = everyTag;
        try
        {
            using var rig = new TestRig(seed: 5, gameFlags: false);
            var rt = rig.Rt;
            var tags = new[] { "t0", "t1", "t2", "t3", "t4", "t5" };
            var answers = new List<string>();
            var found = new List<SceneObject>();
            var objects = new List<SceneObject>();
            var rnd = new Random(2);
            const string late = "late";
            answers.Add($"before: {rt.FindWithTag(late)?.Name}");
            rt.Add(new SceneObject("first", late));
            answers.Add($"after: {rt.FindWithTag(late)?.Name}");
            for (int step = 0; step < 400; step++)
            {
                string tag = tags[rnd.Next(tags.Length)];
                if (rnd.Next(3) == 0) tag = new string(tag.AsSpan()); // the same text in a string of its own
                switch (rnd.Next(6))
                {
                    case 0: objects.Add(rt.Add(new SceneObject("o" + step, tag))); break;
                    case 1: if (objects.Count > 0) objects[rnd.Next(objects.Count)].Tag = tag; break;
                    case 2: if (objects.Count > 0) objects[rnd.Next(objects.Count)].SetActive(rnd.Next(2) == 0); break;
                    default:
                        found.Clear();
                        rt.FindAllWithTag(tag, found);
                        answers.Add($"{tag}: {rt.FindWithTag(tag)?.Name} / {string.Join(",", found.Select(o => o.Name))}");
                        break;
                }
            }
            answers.Add(Assert.ThrowsAny<ArgumentException>(() => rt.FindWithTag(null!)).GetType().Name);
            return answers;
        }
        finally { ObjectIndex.LookUpEveryTag = was; }
    }

    [Fact]
    public void TagListsKeptByTheTagString_AnswerAsTheDictionary()
    {
        var plain = TagAnswers(everyTag: true);
        Assert.Equal(plain, TagAnswers(everyTag: false));
        Assert.Contains("after: first", plain);
    }
}

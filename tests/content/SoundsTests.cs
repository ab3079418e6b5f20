/*
 * Checks the generated sound effects as raw samples: length, loudness, quiet ends and a wind loop
 * that joins up. It also checks that animals have distinct voices and that clips are cached.
 */
using Coil.Content;
using Coil.Engine;
using Xunit;

namespace Coil.Tests.Content;

public class SoundsTests
{
    /// <summary>
    /// Taken from the library's own list, so a sound added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> All()
    {
        var d = new TheoryData<string>();
        foreach (var n in Sounds.Names) d.Add(n);
        return d;
    }

    [Theory, MemberData(nameof(All))]
    public void Sound_IsShortAudibleAndClean(string name)
    {
        var clip = Sounds.Get(name);
        Assert.Equal(22050, clip.SampleRate);
        Assert.InRange(clip.Length, 0.03f, 5f);
        var s = Sounds.Samples(name);
        float peak = 0f;
        foreach (var v in s) { Assert.True(float.IsFinite(v)); peak = MathF.Max(peak, MathF.Abs(v)); }
        Assert.InRange(peak, 0.2f, 0.8f); // loud enough to hear, never clipping
        // Wind is let off because it loops: its ends must meet each other, not silence.
        if (name != Sounds.Wind) Assert.True(MathF.Abs(s[0]) < 0.02f && MathF.Abs(s[^1]) < 0.02f, "starts and ends without a click");
    }

    [Fact]
    public void Sounds_ForEachAnimal_AreTheirOwn()
    {
        var prey = Models.Prey.Select(Sounds.Alarm).ToList();
        var hostile = Models.Hostile.Select(Sounds.Roar).ToList();
        Assert.Equal(4, prey.Select(c => c.Name).Distinct().Count());
        Assert.Equal(3, hostile.Select(c => c.Name).Distinct().Count());
        Assert.Same(Sounds.Get(Sounds.Hiss), Sounds.Get(Sounds.Hiss));
    }

    [Fact]
    public void Wind_Loops_WithoutAJump()
    {
        var s = Sounds.Samples(Sounds.Wind);
        // In a loop the first sample follows the last, so a gap between them would be heard as a
        // click.
        Assert.True(MathF.Abs(s[^1] - s[0]) < 0.05f);
    }

    [Fact]
    public void Sound_UnknownName_Throws()
    {
        Assert.Throws<ArgumentException>(() => Sounds.Get("trumpet"));
    }
}

/*
 * Tests the test rig itself: an error line in its log must fail the test at once on the test's own
 * thread, or at disposal when another thread wrote it. The first tests provoke errors on small
 * rigs and look at what is thrown and recorded. The last two work by reflection, over the game
 * assembly to see that one reset restores its static fields, and over this assembly to see that
 * window tests sit in collections that do not run in parallel. Both check that their search found
 * something, because an empty list would pass.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Coil.Engine;
using Coil.Game;
using Xunit;
using Xunit.Sdk;

namespace Coil.Tests;

[Collection("Statics")]
public class TestRigTests
{
    private sealed class Thrower : Behaviour
    {
        protected override void Tick() => throw new InvalidOperationException("boom in a tick");
    }

    private static TestRig WithThrower()
    {
        var rig = new TestRig();
        rig.Rt.Add(new SceneObject("thrower")).Add<Thrower>();
        return rig;
    }

    [Fact]
    public void ExceptionInAHook_FailsTheFrameItHappensIn_WithItsStack()
    {
        using var rig = WithThrower();
        // The engine catches the hook's exception and logs it, and the rig's log handler then
        // throws. That is why an XunitException arrives here and not the
        // InvalidOperationException.
        var e = Assert.Throws<XunitException>(rig.Step);
        Assert.Contains("boom in a tick", e.Message);
        Assert.Contains(nameof(Thrower), e.Message);
    }

    [Fact]
    public void ExpectedErrors_AreRecorded_AndOnlyTheExpectedOnes()
    {
        using var rig = WithThrower();
        rig.ExpectError("boom in a tick");
        rig.Steps(2);
        Assert.Equal(2, rig.Errors.Count);
        // The rig records a line before it decides whether to throw, so this refused line still
        // counts: two from the frames, this one and the next make four.
        Assert.Throws<XunitException>(() => rig.Log.Error("something else"));
        rig.ExpectErrors();
        rig.Log.Error("anything now");
        Assert.Equal(4, rig.Errors.Count);
    }

    [Fact]
    public void ErrorFromAnotherThread_FailsAtDispose()
    {
        // No using here, because Dispose is the call that must throw.
        var rig = new TestRig();
        var writer = new Thread(() => rig.Log.Error("from the writer thread"));
        writer.Start();
        writer.Join();
        var e = Assert.Throws<XunitException>(rig.Dispose);
        Assert.Contains("from the writer thread", e.Message);
    }

    [Fact]
    public void RunUntil_IsBoundedByFrameTime()
    {
        using var rig = new TestRig(frame: 0.1f);
        // 2 s at 0.1 s a frame allows 20 frames, and a condition that stays false uses them up.
        Assert.False(rig.RunUntil(() => false, seconds: 2f));
        Assert.Equal(20, rig.Rt.Time.FrameCount);
        // The limit counts from this call: game time is already near 2 s, so about ten of the 20
        // new frames are enough to reach 3 s.
        Assert.True(rig.RunUntil(() => rig.Now >= 3f, seconds: 2f));
        Assert.Throws<XunitException>(() => rig.TimeWhen(() => false, 0.5f));
    }

    /// <summary>Every writable class-wide field of the game, set away from its start value, comes back with one reset.</summary>
    [Fact]
    public void GameStaticsReset_CoversEveryClassWideFieldOfTheGame()
    {
        // build settings the app passes in, not flags of a run
        string[] settings = { nameof(GameLinks) };
        // Constants and readonly fields are left out because they cannot be set away from their
        // start value.
        var fields = typeof(gameplay).Assembly.GetTypes()
            .Where(t => !settings.Contains(t.Name) && !t.Name.StartsWith('<') && !t.IsDefined(typeof(CompilerGeneratedAttribute)))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly)
            .ToList();
        Assert.Contains(fields, f => f.Name == nameof(gameplay.Isdead));
        Assert.Contains(fields, f => f.Name == nameof(AdsSequence.onRewardedVideoAdCompletedEvent));

        // Gives a known baseline, whatever an earlier test left in the fields.
        GameStatics.Reset();
        var start = fields.ToDictionary(f => f, f => f.GetValue(null));
        foreach (var f in fields) f.SetValue(null, Other(f.FieldType, start[f]));
        GameStatics.Reset();

        var missed = fields.Where(f => !Equals(start[f], f.GetValue(null))).Select(f => $"{f.DeclaringType!.Name}.{f.Name}").ToList();
        Assert.Empty(missed);
    }

    /// <summary>
    /// Returns a value that differs from the current one, so a field the reset forgets shows up. A
    /// null string becomes "x". A field of an unlisted type throws, which makes the test fail
    /// instead of passing over that field.
    /// </summary>
    private static object Other(Type type, object? value)
    {
        if (type == typeof(bool)) return !(bool)value!;
        if (type == typeof(int)) return (int)value! + 1;
        if (type == typeof(float)) return (float)value! + 1f;
        if (type == typeof(string)) return value + "x";
        // The target takes nothing and returns nothing, so this binds only to delegate types of
        // that shape.
        if (typeof(Delegate).IsAssignableFrom(type)) return Delegate.CreateDelegate(type, typeof(TestRigTests).GetMethod(nameof(Nothing), BindingFlags.NonPublic | BindingFlags.Static)!);
        if (typeof(Behaviour).IsAssignableFrom(type)) return Activator.CreateInstance(type)!;
        throw new InvalidOperationException($"no other value for a class-wide {type.Name}: teach this test");
    }

    private static void Nothing() { }

    // a window test resets the game's flags through its rig and holds the one window of the process:
    // it must never run beside another test
    [Fact]
    public void WindowTests_AreAllInACollectionThatRunsAlone()
    {
        var types = typeof(TestRigTests).Assembly.GetTypes();
        static string? NameIn<T>(Type t) => t.GetCustomAttributesData().FirstOrDefault(a => a.AttributeType == typeof(T))?.ConstructorArguments.FirstOrDefault().Value as string;
        var lone = types.Where(t => t.GetCustomAttribute<CollectionDefinitionAttribute>() is { DisableParallelization: true })
            .Select(NameIn<CollectionDefinitionAttribute>).ToHashSet();
        Assert.Contains("Window", lone);
        Assert.Contains("Statics", lone);
        var windowClasses = types.Where(t => t.GetMethods().Any(m => m.GetCustomAttribute<Coil.Tests.Engine.Host.WindowFactAttribute>() != null
                                                                  || m.GetCustomAttribute<Coil.Tests.Engine.Host.WindowTheoryAttribute>() != null)).ToList();
        Assert.NotEmpty(windowClasses);
        // A class without the attribute gets "(none)", which is not among the lone collections,
        // and so fails.
        Assert.All(windowClasses, t => Assert.Contains(NameIn<CollectionAttribute>(t) ?? "(none)", lone));
    }
}

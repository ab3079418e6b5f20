/*
 * Checks SoundKeeper, the object that outlives scene changes and plays music and button clicks.
 * The tests drive real menu scenes through a fixture and look at the keeper's audio sources,
 * picked out by channel. Music is judged by track and playback position, clicks by the shots still
 * sounding.
 */
using Coil.Content;
using Coil.Engine;
using Coil.Tests.Game.Menus;
using Xunit;

namespace Coil.Tests.Content;

[Collection("Statics")]
public class SoundKeeperTests
{
    [Fact]
    public void Music_FollowsTheScenes_GoesOnAcrossTheMenus_AndPlaysOnTheMusicChannel()
    {
        using var f = new MenuFixture("menu");
        // Asking again returns the same keeper, as the last line of the test shows, so there is
        // never a second loop over the first.
        var keeper = SoundKeeper.Ensure(f.Rt);
        f.Host.Step();
        Assert.Same(Music.Menu, keeper.Track);
        var music = keeper.Object.GetAll<AudioSource>().Single(s => s.Channel == SoundChannel.Music);
        f.Host.RunSeconds(2f);
        f.Click("Play"); // into the shop: the same loop goes on
        Assert.Equal("inap", f.SceneName);
        Assert.Same(Music.Menu, keeper.Track);
        // Two seconds were played before the click; a loop restarted by the new scene would stand
        // near zero.
        Assert.True(music.PlaybackTime > 1.5f);
        f.Rt.LoadSceneNow("world");
        f.Host.Step();
        Assert.Same(Music.World, keeper.Track);
        f.Rt.LoadSceneNow("arena");
        f.Host.Step();
        Assert.Null(keeper.Track);

        f.Rt.Audio.MusicVolume = 0.5f;
        f.Rt.LoadSceneNow("menu");
        f.Host.Step();
        // The channel's volume scales the keeper's own level, so half the setting gives half the
        // loudness.
        Assert.Equal(SoundKeeper.MusicLevel * 0.5f, music.EffectiveVolume(), 3);
        Assert.Same(keeper, SoundKeeper.Ensure(f.Rt));
    }

    [Fact]
    public void Loops_MadeAheadOnOtherThreads_HoldTheSamplesMadeHere()
    {
        SoundKeeper.MakeAhead(null);
        // asked at once, while the other threads may still be making them: they are waited for, made once
        var loops = new[] { Music.Menu, Music.World };
        // Made afresh on this thread: equal samples show that the result does not depend on the
        // thread that made it.
        Assert.Equal(AudioClip.ToPcm16(Music.MakeSamples(world: false)), loops[0].Samples);
        Assert.Equal(AudioClip.ToPcm16(Music.MakeSamples(world: true)), loops[1].Samples);
        Assert.Same(loops[1], SoundKeeper.TrackFor(new SceneDefinition(MenuScenes.WorldIndex, "world", _ => { })));
    }

    [Fact]
    public void Buttons_Clicked_ByPointerOrKey_PlayTheClick_AndShowHoverAndPress()
    {
        using var f = new MenuFixture("inap", ("Totalscore", 0));
        var keeper = SoundKeeper.Ensure(f.Rt);
        f.Host.Step();
        var clicks = keeper.Object.GetAll<AudioSource>().Single(s => s.Channel == SoundChannel.Effects);
        var next = f.Button("Next");

        // The pointer has to be free before its position can hover over a button.
        f.Rt.App.LockPointer(false);
        f.Input.MousePosition = next.ScreenRect.Center;
        f.Host.Step();
        Assert.True(next.IsHovered);
        f.Input.Hold(MouseButton.Left);
        f.Host.Step();
        Assert.True(next.IsPressed);
        f.Input.Release(MouseButton.Left);
        f.Host.Step();
        Assert.False(next.IsPressed);
        Assert.Single(clicks.Shots, v => v.Playing);

        f.Input.MousePosition = new System.Numerics.Vector2(2, 2); // over no button
        // Long enough for the first click to die away, so the shot counted after the key press can
        // only be the key's.
        f.Host.RunSeconds(1f);
        Assert.False(next.IsHovered);
        Assert.DoesNotContain(clicks.Shots, v => v.Playing);
        f.Press(Key.Right); // a key that presses a button clicks too
        // One press by mouse and one by key have both moved the choice on.
        Assert.Equal(2, f.Rt.FindObjectOfType<Coil.Game.inappurchase>()!.textureNo);
        Assert.Single(clicks.Shots, v => v.Playing);
    }
}

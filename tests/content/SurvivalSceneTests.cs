/*
 * Plays through eating, drinking, sleeping in the den and picking up energy in a built landscape.
 * The constructor loads a one-scene table whose callback builds the land, the snake and the
 * survival parts and keeps them in fields for the tests. Tests then move the snake into triggers,
 * press buttons by mouse or key, run frames and read the outcome from the parts and from static
 * flags. Those flags outlive a test, which is why the class sits in the Statics collection.
 */
using System.Numerics;
using Coil.Content;
using Coil.Engine;
using Coil.Game;
using Coil.Tests.Game.Survival;
using Xunit;

namespace Coil.Tests.Content;

/// <summary>The survival side built into the landscape with the real snake, driven through the real UI and triggers.</summary>
[Collection("Statics")]
public sealed class SurvivalSceneTests : IDisposable
{
    private readonly TestRig _rig;
    private readonly Runtime _rt;
    private readonly HeadlessHost _host;
    private readonly ScriptedInput _input;
    /// <summary>
    /// This field and the two below are filled by the scene callback, so they are null until the
    /// scene has been loaded.
    /// </summary>
    private SurvivalParts _parts = null!;
    private SnakePlayerParts _snake = null!;
    private LandscapeResult _land = null!;

    public SurvivalSceneTests()
    {
        var table = new SceneTable();
        table.Add(0, "survival", b =>
        {
            // The order matters: the snake needs the land's spawn point, and the survival parts
            // are wired to both.
            _land = Landscape.Build(b, 1);
            _snake = SnakePlayer.Build(_land.PlayerSpawn, 0f);
            b.Add(_snake.Player);
            b.Add(_snake.Camera);
            b.Add(_snake.Controls.Root);
            _parts = Survival.Build(b, _land, _snake);
        });
        _rig = new TestRig(scenes: table);
        _rt = _rig.Rt;
        _host = _rig.Host;
        _input = _rig.Input;
        _rt.LoadSceneNow(0);
        // A few frames let the new objects start and settle before a test looks at them.
        _host.Run(3);
    }

    public void Dispose() => _rig.Dispose();

    private SceneObject Snake => _snake.Player;

    /// <summary>
    /// Moves the snake in one go, then runs four frames so that triggers can notice it entering or
    /// leaving.
    /// </summary>
    private void Teleport(Vector3 to)
    {
        Snake.Transform.Position = to;
        _host.Run(4);
    }

    /// <summary>
    /// Presses at the element's centre for holdFrames frames, then steps once more so that the UI
    /// sees the release. Ordinary buttons need one frame; the eat and drink buttons must be held
    /// until their threshold is passed.
    /// </summary>
    private void Click(UiElement e, int holdFrames = 1)
    {
        var r = e.ScreenRect;
        _input.MousePosition = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        _input.Hold(MouseButton.Left);
        _host.Run(holdFrames);
        _input.Release(MouseButton.Left);
        _host.Step();
    }

    [Fact]
    public void Build_ButtonsInTheActionRoomHiddenAndEverythingWired()
    {
        var room = OnScreenSet.ActionRoom;
        foreach (var b in new Behaviour[] { _parts.EatButton, _parts.PickButton, _parts.DrinkButton })
        {
            Assert.False(b.Object.ActiveSelf);
            // Shown just long enough to measure it, then hidden again as it was found.
            b.Object.SetActive(true);
            var r = b.Object.Get<UiElement>()!.ScreenRect;
            Assert.True(r.X >= room.X && r.Y >= room.Y && r.X + r.Width <= room.X + room.Width && r.Y + r.Height <= room.Y + room.Height, $"{b.Object.Name} at {r}");
            b.Object.SetActive(false);
        }
        Assert.Same(_snake.Model, _parts.Eating.Object);
        Assert.Same(_snake.Model.Get<Animation>(), _parts.Eating.anim);
        Assert.Equal(3, _parts.Water.Length);
        // Exactly one trigger on each water object, so that one wade is not handled twice.
        Assert.All(_land.WaterObjects.Values, w => Assert.Single(w.GetAll<Enterwater>()));
        Assert.All(_parts.Water, w => Assert.Same(_parts.DrinkButton.Object, w.Waterbtn));
        Assert.Equal(6, _parts.Energy.Length);
        Assert.True(_parts.WaitingMate.anim.IsPlaying("Rest"));
        Assert.False(_parts.DenPanel.ActiveSelf);
        Assert.True(_parts.Mate.Object.CompareTag("Ally"));
        Assert.Same(Snake.Transform, _parts.Child.master);
        Assert.Equal(Survival.RestLayer, _snake.Model.Get<Animation>()!["Rest"]!.Layer);
    }

    [Fact]
    public void WaitingMate_FarFromTheCamera_ItsBodyRestsUntilTheCameraComes()
    {
        // The behaviour sits on the model; its parent is the snake's root, from which the rig is
        // looked up.
        var mate = _parts.WaitingMate.Object.Transform.Parent!.Object;
        var body = Models.Rig(mate)!.Body;
        Assert.False(body.Enabled); // the snake starts far across the world
        _snake.Camera.Transform.Position = mate.Transform.Position + new Vector3(0, 3, -8);
        _host.Step();
        Assert.True(body.Enabled);
    }

    [Fact]
    public void Kill_EatenThroughTheEatButton_HealsFloatsExpAndGoes()
    {
        var status = _snake.Status;
        status.health = 120;
        // Dropped right on the snake, so the eat button appears without any walking.
        var kill = _rt.Instantiate(DeathBodies.For(AnimalKind.Deer), Snake.Transform.Position, Quaternion.Identity);
        _host.Run(3);
        var eatBtn = _parts.EatButton.Object;
        Assert.True(eatBtn.ActiveSelf);
        Assert.False(_rt.App.PointerLocked); // the button's appearance gave the pointer back

        // The hold grows by 0.03 a frame and must reach 0.7, which takes 24 frames; 26 leaves a
        // little to spare.
        Click(_parts.EatButton.Object.Get<UiElement>()!, holdFrames: 26);
        _host.Run(2);
        Assert.Equal(200, status.health);
        var voice = _snake.Model.Get<AudioSource>()!;
        Assert.True(voice.IsPlaying);
        Assert.Same(Sounds.Get(Sounds.Eating), voice.Clip);
        Assert.Equal("Exp 10", FindPopupText());
        // The body stays for a while after the meal, so it is looked for again only after a
        // second.
        _host.RunSeconds(1.1f);
        Assert.False(kill.IsAlive);
        Assert.False(eatBtn.ActiveSelf);
        // Both flags are static and must be clear again, or the next kill would begin half eaten.
        Assert.False(eatgameplay.end || eat.press);
        Assert.True(_rt.App.PointerLocked); // the button went: mouse look is back without a click
    }

    /// <summary>
    /// The last value is the hold so far over its threshold: 12 frames of 0.03 make 0.36 of 0.7,
    /// about 0.51, and 9 frames of 0.05 make 0.45 of 0.9, exactly half.
    /// </summary>
    [Theory]
    [InlineData("eat", 12, 0.36f / 0.7f)]
    [InlineData("drink", 9, 0.45f / 0.9f)]
    public void HoldButton_Held_ItsRingShowsTheShareOfItsThreshold(string which, int frames, float drawn)
    {
        // the eat ring is full when the hold ends at 0.7, the drink ring at 0.9: half way shows half a turn
        if (which == "eat") _rt.Instantiate(DeathBodies.For(AnimalKind.Deer), Snake.Transform.Position, Quaternion.Identity);
        else Teleport(_land.Water.First(w => w.Name == "Lake").BoxCenter);
        _host.Run(3);
        var button = which == "eat" ? _parts.EatButton.Object : _parts.DrinkButton.Object;
        var ring = button.Transform.Find("Ring")!.Object.Get<UiImage>()!;
        Assert.True(ring.IsActiveAndEnabled);
        var r = button.Get<UiElement>()!.ScreenRect;
        _input.MousePosition = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        _input.Hold(MouseButton.Left);
        _host.Run(frames);
        Assert.Equal(drawn, ring.DrawnFill, 2);
        _input.Release(MouseButton.Left);
        _host.Step();
    }

    private string? FindPopupText() => _rt.FindObjectOfType<DamagePopupC>()?.damage;

    [Fact]
    public void Lake_SnakeWadesIn_DrinkButtonShowsAndDrinkingRefills()
    {
        var lake = _land.Water.First(w => w.Name == "Lake");
        _snake.Status.mana = 40f;
        Teleport(lake.BoxCenter);
        var drink = _parts.DrinkButton.Object;
        Assert.True(drink.ActiveSelf);
        Assert.False(_rt.App.PointerLocked);

        // At 0.05 a frame the threshold of 0.9 takes 18 frames, so 20 complete the drink.
        Click(drink.Get<UiElement>()!, holdFrames: 20);
        Assert.False(drink.ActiveSelf);
        Assert.False(water.drinkWater);
        Assert.True(_snake.Status.mana > 40.9f);
        Assert.True(_rt.App.PointerLocked); // a full drink hid the button: the pointer is captured again

        // Going ashore first matters: the button hides after a drink and returns on entering the
        // water anew.
        Teleport(_land.PlayerSpawn + new Vector3(0, 0.5f, 0));
        Teleport(lake.BoxCenter);
        Assert.True(drink.ActiveSelf); // shown again on the next wade
    }

    [Fact]
    public void Den_SnakeAtTheEntrance_PanelShowsAndSleepCurlsTheFamilyUp()
    {
        Teleport(_land.Marker("DenEntrance").Transform.Position + new Vector3(0, 0.5f, 0));
        Assert.True(enterINDen.denEntrance);
        Assert.True(_parts.DenPanel.ActiveInHierarchy);
        Assert.False(_rt.App.PointerLocked);

        Click(_parts.SleepControl);
        // One click puts the whole family to rest: the stick is hidden and the snake's animation
        // and the mate are switched off. The second click below undoes it.
        Assert.True(_parts.Den.sleepplayer);
        Assert.False(_snake.Controls.Stick.Object.ActiveSelf);
        Assert.False(_snake.Animation.Enabled);
        Assert.False(_parts.Mate.Enabled);
        Assert.Equal("WAKE UP", _parts.SleepControl.Label);
        // The sleep clip is checked only after a second, when the snake has had time to begin it.
        _host.RunSeconds(1.1f);
        Assert.True(_snake.Model.Get<Animation>()!.IsPlaying("Go To Sleep"));

        Click(_parts.SleepControl);
        Assert.False(_parts.Den.sleepplayer);
        Assert.True(_snake.Controls.Stick.Object.ActiveSelf);
        Assert.True(_parts.Child.Enabled);
    }

    [Fact]
    public void Keys_TheDenKeysPressTheirButtonsAsAClickDoes()
    {
        Teleport(_land.Marker("DenEntrance").Transform.Position + new Vector3(0, 0.5f, 0));
        var clicked = new List<UiButton>();
        // Listens to the UI's own event, so a key that merely called the den's code without
        // pressing the button would be caught.
        _rt.Ui.Clicked += clicked.Add;
        _input.Hold(Survival.SleepKey);
        _host.Step();
        _input.Release(Survival.SleepKey);
        _host.Step();
        Assert.True(_parts.Den.sleepplayer);
        // One entry also shows that pressing and releasing the key count as a single click.
        Assert.Equal(new[] { _parts.SleepControl }, clicked); // the click sound and every other listener hear it
    }

    [Fact]
    public void Keys_CHoldsTheEatButtonLikeAFinger()
    {
        // Two metres away is still within reach of the eat button.
        _rt.Instantiate(DeathBodies.For(AnimalKind.Rabbit), Snake.Transform.Position + new Vector3(2f, 0, 0), Quaternion.Identity);
        _host.Run(3);
        Assert.True(_parts.EatButton.Object.ActiveSelf);
        _input.Hold(Survival.EatKey);
        _host.Step();
        Assert.True(eat.press);
        // With the step above this makes 25 frames, 0.75 at 0.03 each, which is past 0.7: the meal
        // ends while the key is still down.
        _host.Run(24);
        Assert.True(eatgameplay.end);
        Assert.False(eat.press);
        _input.Release(Survival.EatKey);
        _host.Step();
        Assert.True(eat.press);
    }

    [Fact]
    public void Energy_SnakeTouchesAPickup_LogsTrue()
    {
        var pickup = _parts.Energy[0];
        Teleport(pickup.Transform.Position + new Vector3(0, 0.3f, 0));
        Assert.True(energy.fuel);
        // The snake stays on the pickup for four frames, yet the touch is logged once.
        Assert.Equal(1, _rt.Log.Count("True"));
    }
}

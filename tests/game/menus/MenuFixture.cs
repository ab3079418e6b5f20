using Coil.Content;
using Coil.Engine;
using Coil.Game;

namespace Coil.Tests.Game.Menus;

/// <summary>One of the menu scenes of the real scene table, headless, with scripted input and stored values.</summary>
internal sealed class MenuFixture : TestRig
{
    public MenuFixture(string scene, params (string Key, int Value)[] stored) : this(scene, null, stored) { }

    /// <summary>With <paramref name="ads"/> null the ad services are off, so no ad ever covers the scene.</summary>
    public MenuFixture(string scene, AdOptions? ads, params (string Key, int Value)[] stored) : base(scenes: Catalog.Scenes(), ads: ads)
    {
        foreach (var (key, value) in stored) Store.SetInt(key, value);
        _ = Input;
        Rt.LoadSceneNow(scene);
    }

    public string SceneName => Rt.CurrentScene!.Name;

    public SceneObject Obj(string name) => Rt.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'");

    public UiButton Button(string name) => Obj(name).Get<UiButton>()!;

    /// <summary>Press and release the mouse on a control, as a player does (two frames).</summary>
    public void Click(string name) => ClickAt(Button(name).ScreenRect.Center);

    /// <summary>A rewarded video watched to its end, as the ad sequencer reports it.</summary>
    public static void FinishVideo() => new AdsSequence().onRewardedVideoAdCompleted();
}

using Coil.Engine;

namespace Coil.Game;

/// <summary>The loading screen's timer: the world opens 4 s after it starts.</summary>
public class loading : Behaviour
{
    protected override void OnStart()
    {
        Time.TimeScale = 1f;
        Invoke(nameof(Load), 4f);
    }

    public void Load() => Runtime.LoadScene(3);
}

/// <summary>The loading screen's panel: time runs again, and the scene may make its button clickable.</summary>
public class loadingPnl : Behaviour
{
    public SceneObject? bts;

    protected override void OnStart() => Time.TimeScale = 1f;

    public void interact()
    {
        var button = bts?.Get<UiButton>();
        if (button != null) button.Interactable = true;
    }
}

/// <summary>Finds the level controller and the shop of its scene (nothing reads them).</summary>
public class indexinfo : Behaviour
{
    public gameplay? gp;
    public inappurchase? inapp;
    public int Indexno;
    public int Textureno;

    protected override void OnStart()
    {
        gp = FindObjectOfType<gameplay>();
        inapp = FindObjectOfType<inappurchase>();
    }

    public void button1() { }

    public void button2() { }
}

using Coil.Engine;

namespace Coil.Game;

/// <summary>On the object tagged "Minimap": the key "m" shows and hides the minimap camera.</summary>
public class MinimapOnOffC : Behaviour
{
    public SceneObject? minimapCam;

    protected override void Tick()
    {
        if (Input.GetKeyDown(Key.M) && minimapCam != null) OnOffCamera();
    }

    public void OnOffCamera() => minimapCam!.SetActive(!minimapCam.ActiveSelf);
}

using Coil.Engine;

namespace Coil.Game;

/// <summary>The skin shop of scene "inap"; for now only its play control, which opens the loading screen.</summary>
public partial class inappurchase : Behaviour
{
    public void play() => Runtime.LoadScene(2);
}

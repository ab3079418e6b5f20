using Coil.Engine;

namespace Coil.Game;

public partial class gameplay : Behaviour
{
    public static bool Isdead;
    public static bool playerdead;
    public Texture[] texture = Array.Empty<Texture>();
}

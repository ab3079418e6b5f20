using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// A sound source in the world that calls while the snake is near: silent (and cleared) beyond
/// 20 m, and closer than 18 m a call of 2 s out of every 9 s whenever some object tagged
/// "attack" is silent. Between 18 and 20 m it keeps what it does.
/// </summary>
public class sounds : AlarmCaller
{
    public static bool sound;
    public static bool soundstop;

    protected override void Tick()
    {
        if (!Look()) return;
        var source = Get<AudioSource>();
        if (dist > idleinocent.WakeRadius) Hush(source);
        else if (dist < idleinocent.AlarmRadius) Alarm(source);
    }
}

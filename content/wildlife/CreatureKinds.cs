using Coil.Engine;
using Coil.Game;

namespace Coil.Content;

/// <summary>
/// How each animal lives in the world: its status values, its brain's pace and reach, its bite,
/// its voices. The snake (health 200, attack 10, defence 4) kills a rabbit in two bites and a bear
/// in a long fight; a wolf's bite costs it about 8 health, a bear's about 15.
/// </summary>
public sealed record CreatureKind(
    AnimalKind Kind, bool Hostile,
    int Health, int Atk, int Def, int Matk, int Mdef,
    float Speed, float Approach, float Cast, float Delay,
    int BiteMin, int BiteMax, bool Stable, float Standing,
    string AttackVoice, string HurtVoice)
{
    public static readonly CreatureKind Deer = new(AnimalKind.Deer, false, 90, 4, 2, 0, 1, 4f, 2f, 0.3f, 0.6f, 4, 8, false, 2.5f, Sounds.Bite, Sounds.DeerAlarm);
    public static readonly CreatureKind Rabbit = new(AnimalKind.Rabbit, false, 40, 1, 0, 0, 0, 4f, 1.2f, 0.2f, 0.5f, 1, 3, false, 1.5f, Sounds.Bite, Sounds.RabbitAlarm);
    public static readonly CreatureKind Boar = new(AnimalKind.Boar, false, 140, 8, 5, 0, 2, 4f, 2f, 0.35f, 0.8f, 5, 9, false, 3f, Sounds.Bite, Sounds.BoarAlarm);
    public static readonly CreatureKind Goat = new(AnimalKind.Goat, false, 80, 5, 3, 0, 1, 4f, 1.8f, 0.3f, 0.7f, 4, 7, false, 2f, Sounds.Bite, Sounds.GoatAlarm);
    public static readonly CreatureKind Wolf = new(AnimalKind.Wolf, true, 108, 10, 4, 2, 2, 6f, 2.3f, 0.2f, 0.4f, 8, 12, false, 2f, Sounds.Bite, Sounds.WolfGrowl);
    public static readonly CreatureKind Bear = new(AnimalKind.Bear, true, 320, 12, 8, 10, 4, 3.6f, 2.5f, 0.45f, 1.3f, 6, 12, true, 3f, Sounds.BearRoar, Sounds.BearRoar);
    public static readonly CreatureKind Crocodile = new(AnimalKind.Crocodile, true, 220, 10, 6, 0, 3, 3f, 2.6f, 0.4f, 1.1f, 6, 10, false, 3f, Sounds.Bite, Sounds.CrocodileRoar);

    public static CreatureKind Of(AnimalKind kind) => kind switch
    {
        AnimalKind.Deer => Deer,
        AnimalKind.Rabbit => Rabbit,
        AnimalKind.Boar => Boar,
        AnimalKind.Goat => Goat,
        AnimalKind.Wolf => Wolf,
        AnimalKind.Bear => Bear,
        _ => Crocodile,
    };

    /// <summary>The tag the scene gives it: "Enemy" for hostile animals, "innocent" for prey.</summary>
    public string Tag => Hostile ? GameTags.Enemy : GameTags.Innocent;
}

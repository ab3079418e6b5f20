using System.Numerics;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// What the creature brains share: playing clips on a model's clip player (a clip the player does
/// not know yet is added under its own name first), the swimming crocodile's clip rule, and
/// distances and turns measured at the creature's own height.
/// </summary>
internal static class CreatureMotion
{
    public const string Crocodile = "crocodile";

    public static Animation? ClipPlayer(SceneObject? model) => model is { IsAlive: true } ? model.Get<Animation>() : null;

    private static Animation Knowing(Animation player, AnimationClip clip)
    {
        if (player[clip.Name] == null) player.AddClip(clip);
        return player;
    }

    public static void CrossFade(SceneObject? model, AnimationClip? clip, float fade)
    {
        if (clip == null || ClipPlayer(model) is not { } player) return;
        CrossFade(player, clip, fade);
    }

    /// <summary>As <see cref="CrossFade(SceneObject?, AnimationClip?, float)"/> on a live model's clip player already found.</summary>
    public static void CrossFade(Animation player, AnimationClip clip, float fade) => Knowing(player, clip).CrossFade(clip.Name, fade);

    public static void Play(SceneObject? model, AnimationClip? clip)
    {
        if (clip == null || ClipPlayer(model) is not { } player) return;
        Knowing(player, clip).Play(clip.Name);
    }

    public static void Play(SceneObject? model, string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        ClipPlayer(model)?.Play(name);
    }

    /// <summary>Start a copy of the clip at once on its own layer (a hurt or strike over whatever plays).</summary>
    public static void PlayNow(SceneObject? model, AnimationClip? clip)
    {
        if (clip == null || ClipPlayer(model) is not { } player) return;
        Knowing(player, clip).PlayQueued(clip.Name, QueueMode.PlayNow);
    }

    /// <summary>
    /// The moving clip of a creature driven by clips: a crocodile in the water swims ("Swiming
    /// Leg"), everything else cross-fades to <paramref name="clip"/> over 0.2 s.
    /// </summary>
    public static void MovingClip(SceneObject self, SceneObject? model, AnimationClip? clip)
    {
        if (self.Name == Crocodile && Enterwater.swim) Play(model, ClipNames.SwimLeg);
        else CrossFade(model, clip, 0.2f);
    }

    public static bool Alive(Transform? t) => t != null && t.Object.IsAlive;

    /// <summary>The point at <paramref name="height"/> above or below <paramref name="at"/>: another position taken at one's own height.</summary>
    public static Vector3 AtHeight(Vector3 at, float height) => new(at.X, height, at.Z);

    /// <summary>What a fighter does once an attack is over.</summary>
    public enum FightStep { Idle, Strike, Chase }

    /// <summary>
    /// After an attack: with no live target a fighter stands idle, a target within
    /// <paramref name="reach"/> (measured in space) is struck again, a farther one is chased.
    /// </summary>
    public static FightStep AfterAttack(Vector3 self, Transform? target, float reach) =>
        !Alive(target) ? FightStep.Idle : Vector3.Distance(self, target!.Position) <= reach ? FightStep.Strike : FightStep.Chase;

    /// <summary>Distance in the horizontal plane.</summary>
    public static float Horizontal(Vector3 from, Vector3 to)
    {
        float dx = to.X - from.X, dz = to.Z - from.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Turn to face a point taken at the transform's own height (nothing when it stands on it).</summary>
    public static void Face(Transform self, Vector3 point)
    {
        var p = self.Position;
        var flat = new Vector3(point.X - p.X, 0f, point.Z - p.Z);
        if (flat.LengthSquared() < 1e-10f) return;
        self.LookAt(new Vector3(point.X, p.Y, point.Z));
    }
}

using System.Numerics;
using Coil.Engine;

namespace Coil.Content;

/// <summary>A short-lived effect: it swells from its start size to its end size, then is removed.</summary>
public sealed class EffectLifetime : Behaviour
{
    public float Seconds { get; set; } = 0.35f;
    public float StartScale { get; set; } = 0.4f;
    public float EndScale { get; set; } = 1.4f;

    private float _age;

    protected override void OnStart()
    {
        Transform.LocalScale = new Vector3(StartScale);
        Destroy(Object, Seconds);
    }

    protected override void Tick()
    {
        _age += Time.DeltaTime;
        float k = MathX.Clamp01(_age / Seconds);
        Transform.LocalScale = new Vector3(MathX.Lerp(StartScale, EndScale, k));
    }
}

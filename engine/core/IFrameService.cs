namespace Coil.Engine;

/// <summary>
/// An engine service that runs once a frame (audio, ads). The runtime calls the services in the
/// order they registered, after the late ticks; each may also draw last in the GUI pass.
/// </summary>
internal interface IFrameService
{
    /// <summary>After the late ticks, every frame.</summary>
    void Update();

    /// <summary>Last in the GUI pass, above everything behaviours drew.</summary>
    void DrawOverlay() { }

    /// <summary>
    /// True while the service covers the whole screen (an ad): the scene is held under it, as an
    /// app is under a phone's full-screen ad.
    /// </summary>
    bool HoldsScene => false;
}

namespace Coil.Engine;

/// <summary>What a host draws with; the runtime calls it in the drawing part of each frame.</summary>
public interface IFrameRenderer
{
    /// <summary>Start drawing a frame.</summary>
    void BeginFrame(Runtime runtime);
    /// <summary>Draw what every enabled camera sees, in depth order.</summary>
    void DrawCameras(Runtime runtime);
    /// <summary>Draw the retained UI.</summary>
    void DrawUi(Runtime runtime);
    /// <summary>Draw what the GUI pass recorded.</summary>
    void DrawGui(Runtime runtime);
    /// <summary>Present the frame.</summary>
    void EndFrame(Runtime runtime);
}

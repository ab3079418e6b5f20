namespace Coil.Engine;

/// <summary>What a host draws with; the runtime calls it in the drawing part of each frame.</summary>
public interface IFrameRenderer
{
    void BeginFrame(Runtime runtime);
    void DrawCameras(Runtime runtime);
    void DrawUi(Runtime runtime);
    void DrawGui(Runtime runtime);
    void EndFrame(Runtime runtime);
}

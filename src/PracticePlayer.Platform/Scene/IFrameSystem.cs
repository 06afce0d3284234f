namespace PracticePlayer.Platform.Scene;

/// <summary>A part of the engine that takes the input, layout or drawing phase of each frame (the UI).</summary>
public interface IFrameSystem
{
    void ProcessInput(Engine engine);
    void Layout(Engine engine);
    void Draw(Engine engine);
}

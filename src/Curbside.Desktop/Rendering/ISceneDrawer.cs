namespace Curbside.Desktop;

/// <summary>Draws the 3D scene into the current frame, before the UI, covering the whole window (the window does not clear it first).</summary>
public interface ISceneDrawer
{
    void Draw(int screenWidth, int screenHeight);
}

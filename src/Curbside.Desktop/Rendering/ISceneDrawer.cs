namespace Curbside.Desktop;

/// <summary>Draws the 3D scene into the current frame, before the UI.</summary>
public interface ISceneDrawer
{
    void Draw(int screenWidth, int screenHeight);
}

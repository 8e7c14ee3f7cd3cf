using Curbside.Desktop;
using Curbside.Desktop.Rendering;

namespace Curbside.DrawBench;

/// <summary>
/// Looking at the drawing and timing it, apart from the game: <c>--demo-ui OUT.png [...]</c> draws a scene of every
/// kind of UI element; anything else is the render bench's options (<c>--city</c> drives the game's own city).
/// </summary>
public static class DrawBench
{
    public static int Main(string[] args) =>
        args.Length > 0 && args[0] == "--demo-ui" ? DesktopDemo.Run(args) : RenderBench.Run(args);
}

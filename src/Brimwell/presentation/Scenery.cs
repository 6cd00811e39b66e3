using System.Numerics;
using Brimwell.Platform;

namespace Brimwell.Presentation;

static class Scenery
{
    /// <summary>A viewport point ((0,0) bottom-left, (1,1) top-right) in the world; z passes through.</summary>
    public static Vector3 ViewportToWorld(Camera camera, Vector3 viewport)
    {
        var s = new Vector3(viewport.X * Engine.Current.Screen.Width, (1f - viewport.Y) * Engine.Current.Screen.Height, 0f);
        var w = camera.ScreenToWorldPoint(s);
        return new Vector3(w.X, w.Y, viewport.Z);
    }
}

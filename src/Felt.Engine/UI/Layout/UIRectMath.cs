using System.Numerics;

namespace Felt.Engine.UI;

/// <summary>
/// Conversions between screen points (pixels from the window's lower-left corner) and rectangle
/// space. Without a camera the screen is the UI's world (screen overlay); with one, points go
/// through the camera's orthographic view along its view axis.
/// </summary>
public static class UIRectMath
{
    private static (int W, int H) Screen() => World.HasCurrent ? (World.Current.Display.Width, World.Current.Display.Height) : (0, 0);

    /// <summary>The world point under a screen point on the plane z = 0 of the camera's view (the screen itself without one).</summary>
    public static void ScreenRay(Vector2 screen, WorldCamera? camera, out Vector3 origin, out Vector3 direction)
    {
        if (!EngineObject.IsAlive(camera))
        {
            origin = new Vector3(screen, -10000f);
            direction = Vector3.UnitZ;
            return;
        }
        var (w, h) = Screen();
        var c = camera!.Transform.Position;
        var ppu = h / (2f * MathF.Max(camera.HalfHeight, 1e-4f));
        origin = new Vector3(c.X + (screen.X - w * 0.5f) / ppu, c.Y + (screen.Y - h * 0.5f) / ppu, c.Z);
        direction = -Vector3.UnitZ;
    }

    /// <summary>Screen point of a world point (pixels from the lower-left corner).</summary>
    public static Vector2 WorldToScreen(Vector3 world, WorldCamera? camera)
    {
        if (!EngineObject.IsAlive(camera)) return new Vector2(world.X, world.Y);
        var (w, h) = Screen();
        var p = camera!.WorldToScreen(world, w, h);
        return new Vector2(p.X, h - p.Y);
    }

    /// <summary>The point in the rectangle's local space under a screen point; false when the rectangle's plane is edge-on.</summary>
    public static bool ScreenToLocal(UIRect rect, Vector2 screen, WorldCamera? camera, out Vector2 local)
    {
        ScreenRay(screen, camera, out var origin, out var dir);
        var m = rect.LocalToWorld;
        var planePoint = m.Translation;
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        var denom = Vector3.Dot(dir, normal);
        if (MathF.Abs(denom) < 1e-6f)
        {
            local = default;
            return false;
        }
        var t = Vector3.Dot(planePoint - origin, normal) / denom;
        var world = origin + dir * t;
        var l = rect.InverseTransformPoint(world);
        local = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>The world point on the rectangle's plane under a screen point.</summary>
    public static bool ScreenToWorld(UIRect rect, Vector2 screen, WorldCamera? camera, out Vector3 world)
    {
        if (!ScreenToLocal(rect, screen, camera, out var local))
        {
            world = default;
            return false;
        }
        world = rect.TransformPoint(new Vector3(local, 0));
        return true;
    }

    public static bool ContainsScreenPoint(UIRect rect, Vector2 screen, WorldCamera? camera)
    {
        if (!ScreenToLocal(rect, screen, camera, out var local)) return false;
        var r = rect.Rect;
        return local.X >= r.X && local.X <= r.XMax && local.Y >= r.Y && local.Y <= r.YMax;
    }
}

namespace Chase.Game;

/// <summary>
/// Aiming with a pointer on the ground: the point under the pointer as the stick value an aiming area turns back
/// into that point (direction and distance from the player's character, cut to the area's reach).
/// </summary>
public static class GroundAim
{
    /// <summary>The stick value for the ground under <paramref name="screen"/>, or null when the pointer is above the horizon or nothing aims.</summary>
    public static Vector2? StickFor(Vector2 screen, SkillArea? area)
    {
        var player = area?.Player?.transform ?? PlayerControl.Character;
        var cam = Camera.main;
        if (player == null || cam == null) return null;
        var hit = GroundPoint(cam, screen, player.position.Y);
        if (hit == null) return null;
        float reach = area != null && area.outerRadius > 1e-4f ? area.outerRadius : 1f;
        return StickFor(hit.Value - player.position, cam.transform.eulerAngles.Y, reach);
    }

    /// <summary>A world offset on the ground as a stick value: turned back by the camera's yaw, divided by the reach, at most 1 long.</summary>
    public static Vector2 StickFor(Vector3 offset, float cameraYaw, float reach)
    {
        var back = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -cameraYaw * MathF.PI / 180f);
        var local = Vector3.Transform(new Vector3(offset.X, 0f, offset.Z), back);
        var v = new Vector2(local.X, local.Z) / reach;
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }

    /// <summary>Where the ray through <paramref name="screen"/> meets the level plane at <paramref name="height"/>.</summary>
    public static Vector3? GroundPoint(Camera cam, Vector2 screen, float height)
    {
        var ray = cam.ScreenPointToRay(screen);
        if (ray.direction.Y > -1e-4f) return null;
        float t = (height - ray.origin.Y) / ray.direction.Y;
        return t < 0f ? null : ray.origin + ray.direction * t;
    }
}

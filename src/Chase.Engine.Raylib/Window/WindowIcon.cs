namespace Chase.Engine.Raylib;

/// <summary>The window icon, drawn at start-up: a dark disc with a bright ring and a chasing dot.</summary>
internal static class WindowIcon
{
    public static void Apply()
    {
        const int size = 64;
        var img = RL.GenImageColor(size, size, new RlColor(0, 0, 0, 0));
        RL.ImageDrawCircle(ref img, size / 2, size / 2, 30, new RlColor(24, 32, 52, 255));
        RL.ImageDrawCircleLines(ref img, size / 2, size / 2, 26, new RlColor(250, 196, 60, 255));
        RL.ImageDrawCircleLines(ref img, size / 2, size / 2, 25, new RlColor(250, 196, 60, 255));
        RL.ImageDrawCircle(ref img, 44, 20, 7, new RlColor(230, 70, 60, 255));
        RL.ImageDrawCircle(ref img, 24, 40, 5, new RlColor(90, 200, 240, 255));
        RL.SetWindowIcon(img);
        RL.UnloadImage(img);
    }
}

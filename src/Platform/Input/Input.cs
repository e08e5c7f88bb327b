namespace Shadowstrike.Platform.Input;

/// <summary>Game code's view of the current frame's touches.</summary>
public static class Input
{
    static TouchState S => Engine.Current.Touches;

    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
}

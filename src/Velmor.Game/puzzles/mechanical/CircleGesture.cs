using System.Numerics;

namespace Velmor.Game;

/// <summary>
/// How far one frame of pointer movement turns a wheel, judged by where the pointer is against the wheel's
/// centre on the screen: moving right above the centre is clockwise, moving right below it counter-clockwise,
/// and so on round the four quarters. Whichever of the two movements is larger decides; the size is that
/// movement in screen-height units (1200 per full screen height).
/// </summary>
public static class CircleGesture
{
    const float UNITS = DragDevice.TURN_UNITS;

    /// <summary>The signed turn of one frame on a screen <paramref name="screenHeight"/> pixels high, counter-clockwise positive.</summary>
    public static float CalculateRotationMagnitude(Vector3 mousePosition, Vector3 mouseOrigin, Vector2 screenCenter, float screenHeight)
    {
        float scale = UNITS / MathF.Max(1f, screenHeight);
        float dx = MathF.Abs(mousePosition.X - mouseOrigin.X) * scale;
        float dy = MathF.Abs(mousePosition.Y - mouseOrigin.Y) * scale;
        bool horizontalDecides = dx > dy;
        float max = horizontalDecides ? dx : dy;

        var p = mousePosition;
        var c = screenCenter;
        bool right = p.X > mouseOrigin.X, left = p.X < mouseOrigin.X;
        bool up = p.Y > mouseOrigin.Y, down = p.Y < mouseOrigin.Y;
        bool clockwise;
        if (p.X > c.X && p.Y > c.Y) clockwise = horizontalDecides ? right : down;        // upper right
        else if (p.X < c.X && p.Y > c.Y) clockwise = horizontalDecides ? right : up;     // upper left
        else if (p.X < c.X && p.Y < c.Y) clockwise = horizontalDecides ? left : up;      // lower left
        else clockwise = horizontalDecides ? left : down;                               // lower right, and on either line through the centre

        return clockwise ? -max : max;
    }
}

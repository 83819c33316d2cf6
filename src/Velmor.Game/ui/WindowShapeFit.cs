using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// How much an overlay laid out for the game's reference screen shape shrinks in a narrower window: the
/// window's width-to-height ratio over the reference one, or 1 when the window is not narrower.
/// </summary>
public static class WindowShapeFit
{
    /// <summary>
    /// The shrink factor; <paramref name="below"/> is the ratio under which the overlay shrinks at all, the
    /// reference ratio unless an overlay names its own.
    /// </summary>
    public static float Factor(World world, GameManager gameManager, float below = float.NaN)
    {
        float a = MathF.Max(1, world.screenWidth) / (float)MathF.Max(1, world.screenHeight);
        float r = gameManager != null ? gameManager.referenceAspectRatio : 16f / 9f;
        return a < (float.IsNaN(below) ? r : below) ? a / r : 1f;
    }

    /// <summary>Scales <paramref name="transform"/> evenly in x and y by the factor, from its current x scale.</summary>
    public static void Shrink(Transform transform, float factor)
    {
        float sx = transform.localScale.X;
        transform.localScale = new Vector3(factor * sx, factor * sx, 1f);
    }
}

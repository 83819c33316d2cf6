using Microsoft.Xna.Framework.Input;
using Velmor.Engine;

namespace Velmor.Desktop;

/// <summary>Shows the system cursor the game wants (the hand over what a click would reach), changing it only when the wish changes.</summary>
internal sealed class PointerCursorSync
{
    PointerCursor? shown;
    bool failed;

    public void Apply(PointerCursor wanted)
    {
        if (failed || shown == wanted) return;
        shown = wanted;
        try { Mouse.SetCursor(wanted == PointerCursor.Hand ? MouseCursor.Hand : MouseCursor.Arrow); }
        catch (Exception)
        {
            // A display without system cursors keeps its default one; the game plays the same without it.
            failed = true;
        }
    }
}

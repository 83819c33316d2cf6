using System.Collections;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// What every loading curtain does the same way: fade its panel at a rate per second, and read the next scene in
/// the background, letting it replace the current one once the read is nearly complete.
/// </summary>
internal static class CurtainMotion
{
    /// <summary>Fades from clear to opaque (or back) over 1 / <paramref name="speed"/> seconds, ending exactly there.</summary>
    public static IEnumerator Fade(World world, float speed, bool toOpaque, Action<float> setAlpha)
    {
        float t = 0f;
        while (true)
        {
            setAlpha(toOpaque ? t : 1f - t);
            yield return null;
            t += speed * world.time.deltaTime;
            if (t >= 1f) break;
        }
        if (toOpaque) setAlpha(1f);
    }

    /// <summary>
    /// As a curtain starts to close: the scene it will load is read on another core meanwhile, and for the game
    /// scene the room of the level too, which the game scene asks for as soon as it starts.
    /// </summary>
    public static void ReadAhead(World world, string target)
    {
        world.scenes.ReadAhead(target);
        if (target == GameManager.SCENE_NAME) world.scenes.ReadAhead(GameManager.RoomSceneNameOf(world));
    }

    /// <summary>
    /// Loads <paramref name="target"/> in the background with its activation held until the read reaches 90
    /// percent, writing the progress to the log each frame. <paramref name="done"/> hears the finished operation
    /// (its error is set when the scene could not be read).
    /// </summary>
    public static IEnumerator LoadBehind(World world, string target, Action<SceneLoadOperation> done)
    {
        var load = world.scenes.LoadInBackground(target);
        load.allowSceneActivation = false;
        while (!load.isDone)
        {
            world.log.Write($"Progress : {load.progress}");
            if (load.progress >= 0.9f) load.allowSceneActivation = true;
            yield return null;
        }
        done(load);
    }
}

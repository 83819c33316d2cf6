using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// A caption taken from its scene's text table by code; the text written on the label is the fallback, so a
/// table without the code still shows the English wording. The scene's root applies every caption once its
/// table is loaded.
/// </summary>
public class LocalizedLabel : Behaviour
{
    public string code = "";

    string fallback;

    public void Apply(LanguageHandler table)
    {
        var label = GetComponent<Label>();
        if (label == null || string.IsNullOrEmpty(code)) return;
        fallback ??= label.text;
        label.text = table != null ? table.GetText(code, fallback) : fallback;
    }

    /// <summary>Applies the table to every caption of the scene, shown or hidden.</summary>
    public static void ApplyAll(Scene scene, LanguageHandler table)
    {
        if (scene == null) return;
        foreach (var root in scene.rootObjects) ApplyUnder(root, table);
    }

    /// <summary>Applies the table to every caption at or below <paramref name="root"/>, shown or hidden.</summary>
    public static void ApplyUnder(GameObject root, LanguageHandler table)
    {
        if (root == null) return;
        foreach (var caption in root.GetComponentsInChildren<LocalizedLabel>(includeInactive: true))
            caption.Apply(table);
    }
}

/// <summary>
/// Fits a canvas laid out for 1920 x 1080 into any window: a window wider than 16 : 9 follows its height, a
/// narrower one its width, so the whole layout is always on screen and centred.
/// </summary>
public class CanvasFit : Behaviour
{
    Canvas canvas;

    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    void Fit()
    {
        canvas ??= GetComponent<Canvas>();
        if (canvas == null) return;
        float w = Math.Max(1, world.screenWidth), h = Math.Max(1, world.screenHeight);
        float reference = canvas.referenceResolution.X / canvas.referenceResolution.Y;
        canvas.match = w / h > reference ? 1f : 0f;
    }
}

using System.Globalization;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>One page of a hint: its picture and its text.</summary>
public record HintStruct
{
    public Sprite sprite;
    public string text = "";
}

/// <summary>
/// One hint of a room, a child of the room's <see cref="HintsLoader"/>; the children's order is the order of the
/// solution's steps. Its check chain reaches a <see cref="SetHintFlag"/> exactly while its step is not done.
/// </summary>
public class HintStub : Behaviour
{
    public const string PICTURE_FOLDER = "Sprites/Hints/";

    /// <summary>One code per page; each names both the page's picture and its text.</summary>
    public string[] fileCodes = Array.Empty<string>();

    /// <summary>The first action of the check chain.</summary>
    public ObjectAction objectAction;

    public LanguageHandler languageHandler;

    public HintStruct[] hintStructs = Array.Empty<HintStruct>();

    public void SetLanguageHandler(LanguageHandler languageHandler) => this.languageHandler = languageHandler;

    /// <summary>The pages, rebuilt each time so a changed table or picture shows at the next opening.</summary>
    public HintStruct[] GenerateHintStructs()
    {
        var codes = fileCodes ?? Array.Empty<string>();
        string level = GameSession.Of(world).level.ToString(CultureInfo.InvariantCulture);
        hintStructs = new HintStruct[codes.Length];
        for (int i = 0; i < codes.Length; i++)
        {
            string code = codes[i] ?? "";
            hintStructs[i] = new HintStruct
            {
                sprite = LoadPicture(PICTURE_FOLDER + level + "/" + code),
                text = UIText.Get(languageHandler, code, ""),
            };
        }
        return hintStructs;
    }

    Sprite LoadPicture(string path)
    {
        // A missing picture leaves the page without one rather than showing the placeholder.
        var resources = world.resources;
        return resources.Exists(path, ".png") || resources.Exists(path, ".jpg") ? resources.Load<Sprite>(path) : null;
    }
}

/// <summary>
/// The room's hints: one <see cref="HintStub"/> per child, in order. Finding the current hint runs the stubs'
/// check chains one after another; the first whose chain raises the flag is the step the player is on.
/// </summary>
public class HintsLoader : Behaviour
{
    public HintStub[] hintStubs = Array.Empty<HintStub>();

    /// <summary>The current hint; the number of hints once every step is done.</summary>
    public int currentHint;

    /// <summary>The room's hint texts.</summary>
    public LanguageHandler languageHandler;

    bool flag;

    public virtual void Prepare()
    {
        languageHandler?.Prepare();
        currentHint = 0;
        var stubs = new List<HintStub>();
        foreach (var child in transform.Children)
        {
            var stub = child.gameObject.GetComponent<HintStub>();
            if (stub == null) continue;
            stub.SetLanguageHandler(languageHandler);
            stubs.Add(stub);
        }
        hintStubs = stubs.ToArray();
    }

    /// <summary>The pages of the first hint whose step is not done, or null when all are done.</summary>
    public virtual HintStruct[] CheckHints()
    {
        flag = false;
        for (int i = 0; i < hintStubs.Length; i++)
        {
            var stub = hintStubs[i];
            if (stub?.objectAction == null)
            {
                world.log.Error($"'{stub?.gameObject.path}' (HintStub): objectAction is empty; the hint is skipped");
                continue;
            }
            // Run at once, without the first action's start delay: the answer is needed now.
            stub.objectAction.DoAction();
            if (flag)
            {
                currentHint = i;
                return stub.GenerateHintStructs();
            }
        }
        currentHint = hintStubs.Length;
        return null;
    }

    public void SetFlag() => flag = true;
}

/// <summary>Ends a hint's check chain by marking the hint as the current one.</summary>
public class SetHintFlag : ObjectAction
{
    public HintsLoader hintsLoader;

    public override void DoAction()
    {
        var loader = hintsLoader ?? GetComponentInParent<HintsLoader>();
        if (loader == null)
        {
            world.log.Error($"'{gameObject.path}' (SetHintFlag): hintsLoader is empty and no hint loader is above it");
            return;
        }
        loader.SetFlag();
    }
}

/*
 * Checks which hint the panel picks, which of its parts are visible and how its pages turn. Open
 * builds one hint per list of page codes, each with its own check, and the tests change the
 * answers through the checks list before they open the panel. Opening it runs the checks in order
 * until one flags its hint as unsolved. Panel then sums up the visible parts as reveal button,
 * page, previous arrow, next arrow and all-done text.
 */
using Velmor.Engine;
using Velmor.Game;
using Velmor.Game.Testing;

namespace Velmor.Game.Tests;

/// <summary>
/// The hints panel of the real game scene over a built room whose hints have checks the test answers: hint i
/// is done while <c>done[i]</c> holds. Page texts and pictures are the test room's (level 1).
/// </summary>
public sealed class HintsTests : IDisposable
{
    /// <summary>
    /// Each code stands for one page, so the length of the array is the number of pages in the
    /// hint.
    /// </summary>
    static readonly string[] OnePage = { "testroom_lamp" };
    static readonly string[] ThreePages = { "testroom_note_1", "testroom_note_2", "testroom_drawer" };

    HudRoom hud;
    /// <summary>
    /// Filled by Open in hint order, so checks[i] answers for hint i. The test framework creates a
    /// new instance for each test, so the list starts empty.
    /// </summary>
    readonly List<FixedCheck> checks = new();

    public void Dispose() => hud?.Dispose();

    /// <summary>
    /// Must be called before the other helpers, which all read the hud field it sets. Every check
    /// starts out unsolved unless the test sets its holds flag.
    /// </summary>
    HudRoom Open(params string[][] hints)
    {
        // The callback runs inside the HudRoom constructor, before the room is opened and while
        // the hud field is still null, so it may use only its room parameter.
        hud = new HudRoom(build: room =>
        {
            var loaderObject = room.Object("Hints", build: go =>
            {
                var table = go.AddComponent<LanguageHandler>();
                table.resourcePath = "TestRoomHints";
                go.AddComponent<HintsLoader>().languageHandler = table;
            });
            room.room.hintsLoader = loaderObject.GetComponent<HintsLoader>();
            for (int i = 0; i < hints.Length; i++)
            {
                // The lambda captures the shared loop variable i, so it has to run before the loop
                // moves on.
                var stub = room.Add<HintStub>("Hint" + i, s => s.fileCodes = hints[i], parent: loaderObject);
                var flag = room.Add<SetHintFlag>("Flag", parent: stub.gameObject);
                var probe = room.Probe("checked " + i, parent: stub.gameObject);
                // An unsolved check runs falseActions and so raises the flag that selects this
                // hint. A solved one has nothing to run, which leaves the flag down and lets the
                // search go on to the next hint.
                var check = room.Add<FixedCheck>("Done?", c => { c.falseActions = new ObjectAction[] { flag }; c.nextActions = Array.Empty<ObjectAction>(); }, parent: stub.gameObject);
                // The probe comes before the check, so the journal shows that a hint was examined
                // whatever its answer was.
                probe.nextActions = new ObjectAction[] { check };
                stub.objectAction = probe;
                checks.Add(check);
            }
        });
        return hud;
    }

    GameHintsController hints => hud.room.gameManager.gameHintsController;

    /// <summary>
    /// A missing object counts as hidden, and so does an active one under an inactive parent.
    /// </summary>
    bool Shown(GameObject go) => go != null && go.activeInHierarchy;

    void OpenPanel() => hud.host.TapButton("HudCanvas/HUD/Hints");

    (bool reveal, bool page, bool prev, bool next, bool done) Panel() =>
        (Shown(hints.showHintsButton), Shown(hints.hintsImage), Shown(hints.prevButton), Shown(hints.nextButton), Shown(hints.completeText));

    [Fact]
    public void With_every_step_done_the_panel_shows_only_the_all_done_message_and_the_back_key_closes_it()
    {
        Open(OnePage, ThreePages);
        checks.ForEach(c => c.holds = true);

        OpenPanel();
        Assert.True(hints.hintsPanel.activeInHierarchy);
        Assert.True(hud.hero.GetIsPaused());
        Assert.Equal((false, false, false, false, true), Panel());
        // Equal to the number of hints, one past the last index 1, which marks that none is left.
        Assert.Equal(2, hud.room.room.hintsLoader.currentHint);
        Assert.Null(hints.hintStructs);

        hud.host.TapKey(Key.Escape);
        Assert.False(hints.hintsPanel.activeInHierarchy);
        Assert.True(hud.hero.CheckTouchable());
    }

    [Fact]
    public void A_step_solved_while_the_panel_is_closed_brings_back_the_reveal_button_for_the_next_hint_at_its_first_page()
    {
        // Both hints have three pages, so page 1 would also be valid in the second; finding page 0
        // later proves a reset and not a clamp.
        Open(ThreePages, ThreePages);
        OpenPanel();
        Assert.Equal((true, false, false, false, false), Panel());
        hud.host.TapButton(hints.showHintsButton.path);
        hud.host.TapButton(hints.nextButton.path);
        Assert.Equal(1, hints.currentPage);
        Assert.Equal("Tap the note on the cabinet and read it closely.", hints.hintsDescText.text);
        Assert.NotNull(hints.hintsPreview.sprite);
        hud.host.TapButton("Hints/Panel/Card/Close");

        // Closing and opening again on the same step keeps the revealed page.
        OpenPanel();
        Assert.Equal((false, true, true, true, false), Panel());
        Assert.Equal(1, hints.currentPage);
        hud.host.TapButton("Hints/Panel/Card/Close");

        // Only the answer changes here; the panel learns of it when it next opens and runs the
        // checks again.
        checks[0].holds = true;
        OpenPanel();
        Assert.Equal(1, hints.currentHint);
        Assert.Equal(0, hints.currentPage);
        Assert.False(hints.hintsShown);
        Assert.Equal((true, false, false, false, false), Panel());
    }

    [Theory]
    [InlineData(1, new[] { "page", "page" })]
    [InlineData(3, new[] { "page >", "< page >", "< page", "< page" })]
    public void Arrows_show_only_where_there_is_a_page_to_turn_to(int pages, string[] afterEachNext)
    {
        Open(pages == 1 ? OnePage : ThreePages);
        OpenPanel();
        hud.host.TapButton(hints.showHintsButton.path);
        for (int i = 0; i < afterEachNext.Length; i++)
        {
            // Read before the click in this pass, so entry 0 is the page as first revealed. With
            // three pages the index goes 0, 1, 2, 2: the last entry repeats because the click on
            // page 2 has no effect.
            var (_, page, prev, next, _) = Panel();
            string shown = (prev ? "< " : "") + (page ? "page" : "") + (next ? " >" : "");
            Assert.Equal(afterEachNext[i], shown);
            // Past the last page the next arrow is hidden; its handler still keeps the page in range.
            hints.NextButtonClicked();
        }
        Assert.Equal(pages - 1, hints.currentPage);
    }

    [Fact]
    public void The_first_hint_whose_check_flags_wins_and_later_checks_do_not_run()
    {
        Open(OnePage, ThreePages, OnePage);
        // Check 0 is solved and raises no flag, check 1 is unsolved and does. Hint 2 is unsolved
        // too, so only the early stop keeps its probe out of the journal.
        checks[0].holds = true;
        OpenPanel();
        Assert.Equal(1, hints.currentHint);
        Assert.Equal(3, hints.hintStructs.Length);
        Assert.True(hud.room.journal.Ran("checked 1"));
        Assert.False(hud.room.journal.Ran("checked 2"));
    }
}

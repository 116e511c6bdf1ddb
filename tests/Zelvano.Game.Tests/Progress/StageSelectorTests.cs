/*
 * Checks the menu's stage selector, from paging and stored best scores to stars, locks and the
 * start button, and also a panel component that sets the keyboard focus. Menu builds the whole
 * screen around one selector, fills the settings beforehand and runs a frame, so that the selector
 * has started before a test looks at it. Tests then click the real buttons and read back labels,
 * bar size, active scene and settings. Best scores are read from settings named after the stage's
 * scene, and the total of their stars decides which stages are open.
 */
using System.Numerics;
using Zelvano.Engine.Rendering;
using Zelvano.Engine.Settings;
using Zelvano.Engine.UI;
using Zelvano.Game.Keys;
using Zelvano.Game.Progress;

namespace Zelvano.Game.Tests.Progress;

public class StageSelectorTests
{
    /// <summary>
    /// The width the bar has in the scene stands for all 3 stars, so each star is worth 100 of it.
    /// </summary>
    private const float FullBar = 300f;

    /// <summary>Three stages, Level1 to Level3, needing 0, 4 and 6 stars.</summary>
    private static List<Stage> ThreeStages() =>
    [
        new() { stageName = "Tubo", sceneName = "Level1" },
        new() { stageName = "Abisso", sceneName = "Level2", starsToUnlock = 4 },
        new() { stageName = "Vortice", sceneName = "Level3", starsToUnlock = 6 },
    ];

    /// <summary>
    /// The before callback fills the settings that the selector reads as it starts. The configure
    /// callback runs last in the selector's setup and can override anything set there.
    /// </summary>
    private static MenuFixture Menu(List<Stage> stages, Action<World>? before = null, Action<VKTStageSelector>? configure = null)
    {
        var menu = MenuFixture.Load(
            scene =>
            {
                var ui = MenuFixture.Canvas(scene);
                var next = MenuFixture.Button(scene, ui, "Next", 300f, 0f);
                var prev = MenuFixture.Button(scene, ui, "Prev", -300f, 0f);
                var start = MenuFixture.Button(scene, ui, "Start", 0f, -200f);
                // The selector scales only the width; the height of 20 is there so that tests can
                // see it stay unchanged.
                var bar = scene.Object("StarBar", ui).AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(FullBar, 20f));
                var total = MenuFixture.Label(scene, ui, "Total");
                var best = MenuFixture.Label(scene, ui, "Best");
                var name = MenuFixture.Label(scene, ui, "Name");
                var notice = MenuFixture.Label(scene, ui, "Notice");
                scene.Object("Selector").AddComponent<VKTStageSelector>(s =>
                {
                    s.stages = stages;
                    s.buttonNextStage = next;
                    s.buttonPrevStage = prev;
                    s.buttonStartGame = start;
                    s.starBar = bar;
                    s.TestoTotExp = total;
                    s.highScoreText = best;
                    s.starTextObject = name;
                    s.Avviso = notice;
                    configure?.Invoke(s);
                });
            },
            before);
        // The selector does its reading and correcting when it starts, so a frame must pass before
        // its fields and labels mean anything.
        menu.Frames(1);
        return menu;
    }

    private static VKTStageSelector Selector(MenuFixture menu) => menu.Get<VKTStageSelector>("Selector");

    /// <summary>
    /// A missing key comes back as -1, which is no valid stage index.
    /// </summary>
    private static int StoredStage(MenuFixture menu) => menu.World.Settings.GetInt(SettingsKeys.CurrentStage, -1);

    /// <summary>
    /// With three stages, Next from 2 gives 0 and Prev from 0 gives 2. A stored index out of range
    /// is corrected at the start: 7 becomes 0, while -1 becomes the last stage, 2.
    /// </summary>
    [Theory]
    [InlineData(null, new string[0], 0)]
    [InlineData(2, new[] { "Next" }, 0)]
    [InlineData(0, new[] { "Prev" }, 2)]
    [InlineData(0, new[] { "Next", "Next", "Prev" }, 1)]
    [InlineData(7, new string[0], 0)]
    [InlineData(-1, new string[0], 2)]
    public void Paging_wraps_both_ways_and_every_change_is_stored(int? stored, string[] presses, int expected)
    {
        var menu = Menu(ThreeStages(), w =>
        {
            // With null the key stays absent and the selector begins at stage 0.
            if (stored is { } s)
            {
                w.Settings.SetInt(SettingsKeys.CurrentStage, s);
            }
        });

        // The selector stores the stage it shows as it starts, corrected or not.
        var start = Selector(menu).currentStage;
        // Comparing with the selector's own index, not the expected one, covers the rows where the
        // stored value had to be corrected.
        Assert.Equal(start, StoredStage(menu));
        foreach (var press in presses)
        {
            menu.Click(menu.Find("UI/" + press));
            // Checked after each press, because a store written only at the end would pass the
            // final check as well.
            Assert.Equal(Selector(menu).currentStage, StoredStage(menu));
        }

        Assert.Equal(expected, Selector(menu).currentStage);
        Assert.Equal(expected, StoredStage(menu));
    }

    /// <summary>
    /// Points are cut down to whole hundreds: 99.9 gives none, 100 gives one, 250 gives two. 1000
    /// would give ten and is capped at 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(99.9f, 0)]
    [InlineData(100f, 1)]
    [InlineData(250f, 2)]
    [InlineData(1000f, 3)]
    public void A_best_score_gives_a_star_per_100_points_up_to_3_shown_by_the_bar(float best, int stars)
    {
        // The setting's name is the stage's scene name followed by "HighScore", so it must match
        // sceneName exactly.
        var menu = Menu([new Stage { sceneName = "Level1" }], w => w.Settings.SetFloat("Level1HighScore", best));

        Assert.Equal(stars, Selector(menu).totalStars);
        Assert.Equal(Zelvano.Engine.Mathematics.Num.G(stars), menu.Get<Text>("UI/Total").text);
        // For a best of 250 this is 300 / 3 * 2 = 200 wide, with the height still at 20.
        Assert.Equal(new Vector2(FullBar / 3f * stars, 20f), menu.Get<RectTransform>("UI/StarBar").sizeDelta);
        Assert.Equal(Zelvano.Engine.Mathematics.Num.G(best), menu.Get<Text>("UI/Best").text);
    }

    /// <summary>
    /// The scores are worth 1, 0 and 3 stars. Added to the 2 that the scene gave the selector they
    /// make 6, so the starting value is kept and not reset.
    /// </summary>
    [Fact]
    public void The_experience_adds_every_stages_stars_to_what_the_scene_started_it_from()
    {
        var menu = Menu(
            ThreeStages(),
            w =>
            {
                w.Settings.SetFloat("Level1HighScore", 150f);
                w.Settings.SetFloat("Level2HighScore", 12.5f);
                w.Settings.SetFloat("Level3HighScore", 300f);
            },
            s => s.totalStars = 2);

        Assert.Equal(6, Selector(menu).totalStars);
        Assert.Equal("6", menu.Get<Text>("UI/Total").text);

        menu.Click(menu.Find("UI/Next"));
        // Level2 is now shown: its own best with its decimal, and an empty bar because 12.5 points
        // earn no star, whatever the total is.
        Assert.Equal("12.5", menu.Get<Text>("UI/Best").text);
        Assert.Equal(new Vector2(0f, 20f), menu.Get<RectTransform>("UI/StarBar").sizeDelta);
    }

    [Fact]
    public void A_locked_stage_says_what_it_needs_and_its_start_button_takes_no_press()
    {
        // 150 + 250 points: one star and two, three in all, against the four that Level2 needs.
        var menu = Menu(ThreeStages(), w =>
        {
            // The scores belong to the first and third stages. Level3 is itself locked at three
            // stars, yet its best still counts towards the total.
            w.Settings.SetFloat("Level1HighScore", 150f);
            w.Settings.SetFloat("Level3HighScore", 250f);
            w.Settings.SetInt(SettingsKeys.CurrentStage, 1);
        });

        var notice = menu.Get<Text>("UI/Notice");
        Assert.Equal("BLOCCATO", menu.Get<Text>("UI/Name").text);
        // The 4 is the stage's starsToUnlock and the 3 is the total held now.
        Assert.Equal("Ti occorre ancora 4 Punti esperienza per giocare al livello. ne hai 3", notice.text);
        Assert.Equal(Color.Cyan, notice.color);
        Assert.False(menu.Get<Button>("UI/Start").interactable);

        // The click goes to a button that is not interactable. The extra frame would let a load
        // take effect if one had been asked for.
        menu.Click(menu.Find("UI/Start"));
        menu.Frames(1);
        Assert.Equal(MenuFixture.Menu, menu.Scene);

        // Back on the first stage: unlocked, the notice emptied but still cyan, and the button starts it.
        menu.Click(menu.Find("UI/Prev"));
        Assert.Equal("Tubo", menu.Get<Text>("UI/Name").text);
        Assert.Equal(string.Empty, notice.text);
        Assert.Equal(Color.Cyan, notice.color);
        Assert.True(menu.Get<Button>("UI/Start").interactable);

        // The same button on an open stage leads to that stage's scene, which shows that the
        // earlier click failed because of the lock and not the wiring.
        menu.Click(menu.Find("UI/Start"));
        Assert.Equal("Level1", menu.Scene);
    }

    [Fact]
    public void Best_scores_are_read_when_the_selector_starts_so_a_new_best_shows_at_the_next_load()
    {
        var menu = Menu(ThreeStages());
        // Written after the selector has started, so it stays unseen. Paging away and back redraws
        // the stage from the values read at the start.
        menu.World.Settings.SetFloat("Level1HighScore", 400f);
        menu.Click(menu.Find("UI/Next"));
        menu.Click(menu.Find("UI/Prev"));
        Assert.Equal(0, Selector(menu).totalStars);
        Assert.Equal("0", menu.Get<Text>("UI/Best").text);

        // The new selector reads the settings again: 400 points are shown in full but count as 3
        // stars.
        menu.Reload();
        menu.Frames(1);
        Assert.Equal(3, Selector(menu).totalStars);
        Assert.Equal("400", menu.Get<Text>("UI/Best").text);
    }

    [Fact]
    public void A_stage_whose_scene_name_is_not_its_run_scenes_shows_no_best()
    {
        // The names differ only in the case of the first letter, which is enough to miss the
        // stored score.
        var menu = Menu([new Stage { sceneName = "level1" }], w => w.Settings.SetFloat("Level1HighScore", 500f));

        Assert.Equal(0f, Selector(menu).stages[0].highscore);
        Assert.Equal(0, Selector(menu).totalStars);
    }

    [Fact]
    public void The_selector_keeps_its_own_key_and_a_menu_without_stages_offers_nothing_to_start()
    {
        // The other key is set up before the selector starts, so the stage comes from it: 2, which
        // Next wraps to 0. The usual key must stay absent, or two selectors could overwrite each
        // other's place.
        var keyed = Menu(ThreeStages(), w => w.Settings.SetInt("Altro", 2), s => s.stageKey = "Altro");
        keyed.Click(keyed.Find("UI/Next"));
        Assert.Equal(0, keyed.World.Settings.GetInt("Altro", -1));
        Assert.False(keyed.World.Settings.HasKey(SettingsKeys.CurrentStage));

        // An empty list leaves no index to wrap to. Paging must neither throw nor store anything.
        var empty = Menu([]);
        empty.Click(empty.Find("UI/Next"));
        // Called directly, since the disabled button would hold a click back and leave this path
        // untested.
        Selector(empty).StartGame();
        empty.Frames(1);
        Assert.False(empty.Get<Button>("UI/Start").interactable);
        Assert.Equal(MenuFixture.Menu, empty.Scene);
        Assert.False(empty.World.Settings.HasKey(SettingsKeys.CurrentStage));
    }

    [Fact]
    public void A_panel_focuses_its_chosen_button_every_time_it_is_shown()
    {
        var menu = MenuFixture.Load(scene =>
        {
            var ui = MenuFixture.Canvas(scene);
            var panel = scene.Object("Panel", ui);
            var play = MenuFixture.Button(scene, panel, "Play", 0f, 100f);
            // A second button gives the focus somewhere else to go, so a return to Play can be
            // told from a focus that never moved.
            MenuFixture.Button(scene, panel, "Back", 0f, -100f);
            panel.AddComponent<VKTSelectButton>(s => s.selectedButton = play.SceneObject);
        });
        var panel = menu.Find("UI/Panel");
        menu.Frames(1);
        Assert.Same(menu.Find("UI/Panel/Play"), menu.World.UI.Selected);

        menu.World.UI.SetSelected(menu.Find("UI/Panel/Back"));
        // Hiding the panel takes the selection with it, leaving none. When the panel is shown
        // again the focus must therefore be set anew, and it goes to the chosen button, not to the
        // one used last.
        panel.SetActive(false);
        menu.Frames(1);
        Assert.Null(menu.World.UI.Selected);

        panel.SetActive(true);
        menu.Frames(1);
        Assert.Same(menu.Find("UI/Panel/Play"), menu.World.UI.Selected);
    }
}

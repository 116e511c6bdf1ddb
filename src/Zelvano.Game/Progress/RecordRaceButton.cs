using Zelvano.Engine;
using Zelvano.Engine.Hosting;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Progress;

/// <summary>
/// The stage selector's "SFIDA IL RECORD": shown while the stage on show is open and its best run is kept by this
/// version of the game; pressed, it starts that stage on the best run's seed, raced against its ghost. The best
/// run is looked up when the stage shown changes (and when the selector is shown again), never every frame.
/// </summary>
public sealed class RecordRaceButton : Behaviour
{
    public VKTStageSelector? selector;

    public Button? button;

    [NotCloned] private int shownStage = -1;
    [NotCloned] private bool shownOpen;
    [NotCloned] private RunRecord? best;
    [NotCloned] private bool listening;

    protected override void OnEnable()
    {
        if (button != null && !listening)
        {
            listening = true;
            button.onClick.AddListener(Race);
        }

        // Runs played since the last look may have set a new best.
        shownStage = -1;
        Refresh();
    }

    protected override void Update() => Refresh();

    /// <summary>Starts the stage shown on its best run's seed, with that run as its ghost.</summary>
    public void Race()
    {
        if (best != null && IsOpen())
        {
            World.Ghosts.Race(best, "the best run of " + best.Scene);
        }
    }

    private bool IsOpen() => selector?.buttonStartGame?.interactable ?? false;

    private void Refresh()
    {
        if (selector == null || button == null)
        {
            return;
        }

        var stage = selector.currentStage;
        var open = IsOpen();
        if (stage == shownStage && open == shownOpen)
        {
            return;
        }

        shownStage = stage;
        shownOpen = open;
        best = open && (uint)stage < (uint)selector.stages.Count ? World.Ghosts.Best(selector.stages[stage].sceneName) : null;
        var show = best != null;
        if (!show && World.UI.Selected == button.SceneObject && selector.buttonStartGame != null)
        {
            // The focus stays on the selector, not lost with the button.
            World.UI.SetSelected(selector.buttonStartGame.SceneObject);
        }

        button.SceneObject.SetActive(show);
    }
}

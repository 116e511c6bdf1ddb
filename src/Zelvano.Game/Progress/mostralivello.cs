using Zelvano.Engine;
using Zelvano.Engine.Scene;
using Zelvano.Engine.UI;
using Zelvano.Engine.UI.Tweening;
using Zelvano.Game.Keys;

namespace Zelvano.Game.Progress;

#pragma warning disable CS8981 // The menu scenes know the component by this name.

/// <summary>The start menu's panels: on to the stage selector, help and settings open and close, and a silent reset.</summary>
public sealed class mostralivello : Behaviour
#pragma warning restore CS8981
{
    /// <summary>Hidden when the player starts.</summary>
    public SceneObject? Canvasdasparire;

    /// <summary>Shown when the player starts: the stage selector's panel.</summary>
    public SceneObject? Canvasdaapparire;

    public SceneObject? OggettoAiuto;

    public SceneObject? OggettoImpostazioni;

    public Button? BottoneInizia;

    public Button? ResettaTutto;

    public Button? Aiuto;

    public Button? Impostazioni;

    public Button? ChiudiAiuto;

    public Button? ChiudiImpostazioni;

    protected override void Start()
    {
        BottoneInizia?.onClick.AddListener(funzioneselezionalivello);
        ResettaTutto?.onClick.AddListener(reseta);
        Aiuto?.onClick.AddListener(aiuto);
        Impostazioni?.onClick.AddListener(impostazioni);
        ChiudiAiuto?.onClick.AddListener(chiudiaiuto);
        ChiudiImpostazioni?.onClick.AddListener(chiudiimpostazioni);
    }

    public void funzioneselezionalivello()
    {
        Canvasdasparire?.SetActive(false);
        PanelAnimator.Show(Canvasdaapparire);
    }

    /// <summary>Deletes every stored key but the player's comfort choices, without a word on screen.</summary>
    public void reseta() => SettingsKeys.DeleteAllButComfort(Settings);

    public void aiuto() => PanelAnimator.Show(OggettoAiuto);

    public void chiudiaiuto() => PanelAnimator.Close(OggettoAiuto);

    public void impostazioni() => PanelAnimator.Show(OggettoImpostazioni);

    public void chiudiimpostazioni() => PanelAnimator.Close(OggettoImpostazioni);
}

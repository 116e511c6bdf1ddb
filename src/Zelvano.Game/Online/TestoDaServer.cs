using System.Collections;
using Zelvano.Engine;
using Zelvano.Engine.UI;

namespace Zelvano.Game.Online;

/// <summary>Shows the server's text (or, when the request fails, the error) in a label, once a scene load.</summary>
public sealed class TestoDaServer : Behaviour
{
    public const string UrlKey = "servertext.url";

    public Text? testo;

    protected override void Start() => StartRoutine(GetText());

    private IEnumerator GetText()
    {
        var request = World.Http.Get(Application.GetConfiguration(UrlKey));
        yield return request;
        var shown = request.Succeeded ? request.Text : request.Error ?? string.Empty;
        Log.Info(shown);
        if (testo != null)
        {
            testo.text = shown;
        }
    }
}

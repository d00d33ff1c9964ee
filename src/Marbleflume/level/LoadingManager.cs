using System.Collections;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Level;

/// <summary>The loading scene: the splash for two seconds, then the game scene with its loading bar.</summary>
public sealed class LoadingManager : Behaviour
{
    public SceneObject splash = null!;
    public FillImage loadingBar = null!;
    public IGameHost host = null!;
    /// <summary>Builds the game scene step by step and reports progress 0..1; the last step returns the scene.</summary>
    public Func<IEnumerator<float>> loadGame = null!;

    protected override void Start()
    {
        splash.SetActive(true);
        StartCoroutine("OnStart", OnStart());
    }

    public IEnumerator OnStart()
    {
        yield return new WaitForSeconds(2f);
        splash.SetActive(false);
        yield return new WaitForSeconds(0.5f);
        var load = loadGame();
        var tick = new WaitForSeconds(0.01f);
        while (load.MoveNext())
        {
            loadingBar.fillAmount = load.Current;
            yield return tick;
        }
        loadingBar.fillAmount = 1f;
        host.LoadScene("Game");
    }
}

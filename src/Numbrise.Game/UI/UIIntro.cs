using System.Collections;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Zorq;

namespace Numbrise.Game.UI;

/// <summary>The first screen of a run: the name and a loading bar that fills in random steps.</summary>
public sealed partial class UIIntro
{
    public Routine? loadCoroutine;
    public float loadedValue;
    public float minDelay = 0.25f;
    public float maxDelay = 1f;
    public float minRandom = 5f;
    public float maxRandom = 25f;
    public float maxValue = 100f;
    public Image? imgLoading;
    public Text? txtLoading;
    public Text? txtAppname;

    protected override void OnEnable()
    {
        UiKit.Say(txtLoading, "loading");
        UiKit.Say(txtAppname, "showappname");
        // The revive offer needs its ad soon after the first game; start loading it now.
        ZORQManager.loadAdvertmentIfNot("magicitem_rw", null);
        StopRoutine(loadCoroutine);
        loadCoroutine = StartRoutine(Loading(minDelay));
    }

    // One routine walks every step; the bar is handed over one step after it first reads full.
    private IEnumerator Loading(float delay)
    {
        while (true)
        {
            yield return Wait.RealSeconds(delay);
            if (loadedValue < maxValue)
            {
                loadedValue += Scene.Random.Range(minRandom, maxRandom);
                if (imgLoading != null) imgLoading.FillAmount = loadedValue / maxValue;
                delay = Scene.Random.Range(minDelay, maxDelay);
                continue;
            }
            loadedValue = maxValue;
            loadCoroutine = null;
            Singleton<DialogsController>.Instance?.StartGame();
            yield break;
        }
    }
}

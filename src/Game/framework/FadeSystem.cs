using Vornhaus.Engine.Animation;
using Vornhaus.Engine.Scenes;
using Vornhaus.Shared;

namespace Vornhaus.Orxframe;

/// <summary>
/// The scene-transition component on the persistent "FadeSystem" object: it fades the screen out, does
/// the pending work (a scene load, a background load's activation, a panel switch) while the screen is
/// covered, and fades back in.
/// </summary>
public class FadeSystem : Component
{
    public const string PortraitTemplate = "Vornhaus/FadeSystem/Fader (Portrait)";
    public const string LandscapeTemplate = "Vornhaus/FadeSystem/Fader (Landscape)";

    private Animator? fadeAnim;
    private string? SceneName;
    private SceneObject? hideObj;
    private SceneObject? showObj;
    private SceneLoadOperation? op;
    private bool reportedMissingFader;

    public delegate void onSceneLoaded();

    private static readonly SingleInstance<FadeSystem> single = new();

    public static FadeSystem? Instance => single.Current;

    /// <summary>Not raised by the framework.</summary>
    public onSceneLoaded? onSceneFadedOut;

    /// <summary>Raised by the fader when the fade-out has covered the screen.</summary>
    public onSceneLoaded? OnSceneLoaded;

    internal Animator? FadeAnimator => fadeAnim;

    protected override void OnDestroy() => single.Release(this);

    protected override void OnCreate()
    {
        if (!single.ClaimOrDestroy(this))
        {
            return;
        }

        var path = SharedUtils.GameOrientation switch
        {
            Orientation.Portrait => PortraitTemplate,
            Orientation.Landscape => LandscapeTemplate,
            _ => null,
        };
        var template = path is null ? null : Runtime.Resources.Load<ObjectTemplate>(path);
        if (template is not null)
        {
            Instantiate(template, Transform);
        }
        else
        {
            Log.Error("Fader template is missing for orientation " + SharedUtils.GameOrientation + "; fades cannot run.");
        }

        fadeAnim = SceneObject.GetComponentInChildren<Animator>();
        fadeAnim?.SetFloat("Speed", Settings.OrxSettings.GetFadeSpeed());
        DontDestroyOnLoad(SceneObject);
    }

    /// <summary>Fades out, then loads the named scene.</summary>
    public void LoadScene(string sceneName)
    {
        FadeOut();
        SceneName = sceneName;
        OnSceneLoaded += OnLoadSceneCompleted;
    }

    /// <summary>Fades out, then lets the background load activate its scene.</summary>
    public void LoadSceneAsync(SceneLoadOperation scene)
    {
        FadeOut();
        op = scene;
        OnSceneLoaded += OnLoadSceneCompleted;
    }

    /// <summary>Fades out, then hides one panel and shows the other.</summary>
    public void LoadScene(SceneObject ObjectToHide, SceneObject ObjectToShow)
    {
        FadeOut();
        hideObj = ObjectToHide;
        showObj = ObjectToShow;
        OnSceneLoaded += OnLoadSceneCompleted;
    }

    private void FadeOut()
    {
        if (fadeAnim is null)
        {
            if (!reportedMissingFader)
            {
                reportedMissingFader = true;
                Log.Error("The fade system has no fader; the transition cannot run.");
            }

            return;
        }

        fadeAnim.SetTrigger("FadeOut");
    }

    private void OnLoadSceneCompleted()
    {
        if (SceneObject.IsAlive(hideObj))
        {
            hideObj!.SetActive(false);
        }

        if (SceneObject.IsAlive(showObj))
        {
            showObj!.SetActive(true);
        }

        if (op is not null)
        {
            op.AllowSceneActivation = true;
        }

        if (!string.IsNullOrEmpty(SceneName))
        {
            Runtime.Scenes.LoadScene(SceneName);
        }

        OnSceneLoaded -= OnLoadSceneCompleted;
        // This object outlives scenes; the panels it switched belong to one and must not keep it alive.
        hideObj = null;
        showObj = null;
        op = null;
        SceneName = null;
        fadeAnim?.SetTrigger("FadeIn");
    }
}

using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The three-point head-up display: an indicator at the site being shot from and one marker per ball of the
/// site, each with its goal and miss marks. A new site clears the rack marker by marker and refills it.
/// </summary>
public sealed class Info3Ptr : Component
{
    public const float StepSeconds = 0.2f;

    public SceneObject? siteIndicator;

    /// <summary>Where the indicator stands for each site.</summary>
    public List<Transform> sites = new();

    /// <summary>One marker per ball of a site, each carrying a <see cref="BallToShoot"/>.</summary>
    public List<SceneObject> balls = new();

    public void NewSite(int site) => StartRoutine(_NewSite(site));

    public IEnumerator _NewSite(int site)
    {
        foreach (var marker in balls)
        {
            marker.SetActive(false);
            yield return Wait.ForSeconds(StepSeconds);
        }
        if (siteIndicator != null && site >= 0 && site < sites.Count)
            siteIndicator.Transform.Position = sites[site].Position;
        foreach (var marker in balls)
        {
            marker.GetComponent<BallToShoot>()?.Init();
            yield return Wait.ForSeconds(StepSeconds);
            marker.SetActive(true);
        }
    }

    /// <summary>Marks the ball at <paramref name="idx"/> of the site: a check for a goal, a cross for a miss.</summary>
    public void ballComplete(int idx, bool goal)
    {
        if (idx >= 0 && idx < balls.Count)
            balls[idx].GetComponent<BallToShoot>()?.BallComplete(goal);
    }
}

using Swish.Engine;

namespace Swish.Game;

/// <summary>The home screen's level tab, as far as the home screen needs it: the page it shows (from 1).</summary>
public sealed class LevelsLayerManager : Component
{
    public int page = 1;

    public void SetPage(int page) => this.page = Math.Max(1, page);
}

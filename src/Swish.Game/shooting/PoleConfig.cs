using Swish.Engine;

namespace Swish.Game;

/// <summary>The settings a hoop template carries; the configuration indexes the hoop templates by <see cref="poleId"/>.</summary>
public sealed class PoleConfig : Component
{
    public int poleId;
}

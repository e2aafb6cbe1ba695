using Swish.Engine;

namespace Swish.Game;

/// <summary>Marks a cell of the avatar column.</summary>
public sealed class VsMatchAvatar : Component
{
}

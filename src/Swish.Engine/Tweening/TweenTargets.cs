namespace Swish.Engine;

/// <summary>Something with a tint colour a tween can fade or recolour (an interface graphic, a renderer).</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>Something with an opacity of its own in [0, 1] (a group of interface elements).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>An image that shows a fraction of itself in [0, 1].</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }
}

/// <summary>An interface rectangle placed by its offset from its anchors, in pixels.</summary>
public interface IAnchoredPositionTarget
{
    Vector2 AnchoredPosition { get; set; }
}

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Every other loop runs backwards.</summary>
    Yoyo,
}

public enum RotateMode
{
    /// <summary>The shortest way to the end rotation.</summary>
    Fast,

    /// <summary>The Euler angles move as given, so turns beyond 360 degrees are kept.</summary>
    Beyond360,
}

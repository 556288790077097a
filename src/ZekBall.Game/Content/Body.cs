namespace ZekBall.Game.Content;

/// <summary>How a template part takes part in physics.</summary>
internal enum Body
{
    /// <summary>Only looks; nothing touches it.</summary>
    None,

    /// <summary>A static solid collider (roads, floors, pieces).</summary>
    Solid,

    /// <summary>A trigger volume: contacts are reported, nothing is pushed.</summary>
    Trigger,

    /// <summary>A solid collider on a dynamic body with gravity (jar balls, ring pieces).</summary>
    Dynamic,
}

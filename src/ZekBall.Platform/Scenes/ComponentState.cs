namespace ZekBall.Platform.Scenes;

/// <summary>
/// Where a component stands in its lifecycle (see <see cref="Component"/>). Whether its Start has run is kept
/// apart, because a started component can be disabled and enabled again.
/// </summary>
internal enum ComponentState
{
    /// <summary>Added, Awake not run yet (its object has not been active since).</summary>
    Created,

    /// <summary>Awake ran; OnEnable has not yet.</summary>
    Awake,

    /// <summary>OnEnable ran and OnDisable has not: it is active and enabled.</summary>
    Enabled,

    /// <summary>OnDisable ran; OnEnable runs again when it is enabled and active.</summary>
    Disabled,

    /// <summary>Destroyed; no hook runs again.</summary>
    Destroyed,
}

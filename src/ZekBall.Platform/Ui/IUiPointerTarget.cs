namespace ZekBall.Platform.Ui;

/// <summary>A UI element that the pointer can land on.</summary>
internal interface IUiPointerTarget
{
    /// <summary>Takes the pointer now (active, enabled and visible to it).</summary>
    bool AcceptsPointer { get; }

    /// <summary>Reacts to the pointer (a control), as opposed to only blocking it (an image).</summary>
    bool Interactive { get; }

    void PointerEnter();

    void PointerExit();

    void PointerDown();

    /// <summary>The press that began on this element ended (over it or not).</summary>
    void PointerUp();

    /// <summary>Pressed and released over this element.</summary>
    void Click();
}

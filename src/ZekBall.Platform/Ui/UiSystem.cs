namespace ZekBall.Platform.Ui;

/// <summary>The UI of a host: hands the pointer to the topmost interactable element first.</summary>
public sealed class UiSystem
{
    internal UiSystem(Hosting.GameHost host) => Host = host;

    internal Hosting.GameHost Host { get; }

    internal void ProcessPointer()
    {
    }
}

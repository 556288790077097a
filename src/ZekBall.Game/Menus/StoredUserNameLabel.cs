using ZekBall.Game.Session;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Menus;

/// <summary>Writes the signed-in user's stored name into the label below it when enabled ("Account" without one).</summary>
public sealed class StoredUserNameLabel : Component
{
    protected override void OnEnable()
    {
        var label = GetComponentInChildren<UiText>(includeInactive: true);
        if (label == null)
        {
            return;
        }

        var name = Host.Settings.GetString(StringHelper.UserName);
        label.Text = name.Length > 0 ? name : "Account";
    }
}

using System.Collections;
using System.Globalization;
using ZekBall.Game.Backend;
using ZekBall.Game.Session;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Menus;

/// <summary>
/// The account panel of the main menu: the stored user name, the balance and the plan of the user record
/// (fetched afresh every time the panel opens, asked again until an answer arrives), and sign-out.
/// </summary>
public sealed class UserPanel : Component
{
    public const string Unknown = "----";

    /// <summary>Shown as the plan of a user record without subscriptions.</summary>
    public const string NoPlan = "none";

    public UiText? userNameText;
    public UiText? userBalanceText;
    public UiText? subscriptionNameText;

    public Color subscriptionStartColor = new(1f, 1f, 1f, 1f);
    public Color subscriptionSilverColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color subscriptionGoldColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    private LumoApiManager? _api;
    private SaveAndLoadDataFeature? _saveAndLoad;
    private Routine _fetch;

    protected override void Awake()
    {
        _api = FindObjectOfType<LumoApiManager>(includeInactive: true);
        _saveAndLoad = FindObjectOfType<SaveAndLoadDataFeature>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        SetText(userNameText, Host.Settings.GetString(StringHelper.UserName));
        SetText(userBalanceText, Unknown);
        SetText(subscriptionNameText, Unknown);
        _fetch = StartRoutine(FetchUserRecord());
    }

    protected override void OnDisable()
    {
        StopRoutine(_fetch);
        _fetch = default;
    }

    /// <summary>Signs out: the account entries and both tokens go, and the start-up scene opens again.</summary>
    public void click_ExitBtn()
    {
        Host.Log.Info("выход из аккаунта");
        AccountStorage.SignOut(Host);
        Host.Scenes.LoadScene(StringHelper.PreloadSceneName);
    }

    public void click_CloseBtn()
    {
        var view = GetComponent<UiView>();
        if (view != null)
        {
            view.Hide();
        }
        else
        {
            GameObject.SetActive(false);
        }
    }

    private IEnumerator FetchUserRecord()
    {
        if (_api == null)
        {
            Host.Log.Warning("user panel: no backend client; the account stays unknown");
            yield break;
        }

        var testMode = _saveAndLoad?.isTestMode ?? false;
        while (true)
        {
            string? answer = null;
            UserLumoData? record = null;
            yield return _api.GetUserInfo((text, data) => (answer, record) = (text, data), testMode);

            // A failed request is asked again at once, until an answer arrives or the panel closes.
            if (answer != null && answer != LumoApiManager.Error && record != null)
            {
                ShowUserRecord(record);
                yield break;
            }

            yield return Wait.NextFrame;
        }
    }

    /// <summary>Fills the balance and the plan from a user record (the plan shows "none" without one).</summary>
    public void ShowUserRecord(UserLumoData record)
    {
        SetText(userBalanceText, record.balance.ToString(CultureInfo.InvariantCulture));
        var plans = record.subscriptions;
        if (plans == null || plans.Count == 0)
        {
            SetText(subscriptionNameText, NoPlan);
            return;
        }

        var plan = plans[0];
        SetText(subscriptionNameText, plan.name);
        if (subscriptionNameText == null)
        {
            return;
        }

        switch (plan.id)
        {
            case 1:
                subscriptionNameText.Color = subscriptionStartColor;
                break;
            case 2:
                subscriptionNameText.Color = subscriptionSilverColor;
                break;
            case 3:
                subscriptionNameText.Color = subscriptionGoldColor;
                break;
        }
    }

    private static void SetText(UiText? text, string value)
    {
        if (text != null)
        {
            text.Text = value;
        }
    }
}

using System.Collections;
using System.Globalization;
using ZekBall.Game.Backend;
using ZekBall.Game.Hud;
using ZekBall.Game.Session;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Menus;

/// <summary>
/// The offer of more balls when the player runs out at a closed obstacle: the offer line, the balance as the
/// backend reports it, and the purchase. <see cref="PlayerBuyBalls"/> tells the race the outcome once per use:
/// the ball supply adds the balls, the race-scene control lets the clock run again, and the level hub ends a
/// level whose purchase failed or was declined as lost.
/// </summary>
public sealed class BuyBallsPanel : Component
{
    public const string InfoFormat = "Buy {0} balls\nfor {1} ZEK?";
    public const string ProductName = "Balls purchase";
    public const string PurchaseFailedMessage = "An error occurred when purchasing additional balls.";

    /// <summary>Real seconds between two balance requests when the last one failed.</summary>
    public const float RetryPause = 0.5f;

    /// <summary>Price of one purchase in "ZEK".</summary>
    public int ballsCost = 1;

    public UiText? infoText;

    /// <summary>The balance as the backend reports it.</summary>
    public UiText? ZEKCountText;

    public MainScreenFeature? mainScreen;

    private SaveAndLoadDataFeature? _saveAndLoad;
    private bool _answered;

    /// <summary>True when balls were bought, false otherwise; raised once per use of the panel.</summary>
    public event Action<bool>? PlayerBuyBalls;

    /// <summary>Balls one purchase adds.</summary>
    public int BallsCount { get; private set; } = 10;

    /// <summary>The result word of the last purchase, once it arrived.</summary>
    public string? purchaseResult;

    /// <summary>Sets how many balls one purchase adds (the panel's setup).</summary>
    public void Configure(int ballsCount) => BallsCount = ballsCount;

    protected override void Awake()
    {
        mainScreen ??= FindObjectOfType<MainScreenFeature>(includeInactive: true);
        _saveAndLoad = FindObjectOfType<SaveAndLoadDataFeature>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        _answered = false;
        if (infoText != null)
        {
            infoText.Text = string.Format(CultureInfo.InvariantCulture, InfoFormat, BallsCount, ballsCost);
        }

        StartRoutine(FetchBalance());
    }

    private bool TestMode => _saveAndLoad != null && _saveAndLoad.isTestMode;

    private IEnumerator FetchBalance()
    {
        // A failed answer asks again at once, until one arrives or the panel goes.
        while (true)
        {
            var api = LiveApi.Find(Host);
            if (api == null)
            {
                Host.Log.Warning("BuyBallsPanel: no backend client to ask for the balance");
                yield break;
            }

            string? answer = null;
            yield return api.GetBalance(result => answer = result, TestMode);
            if (answer != null && answer != LumoApiManager.Error)
            {
                if (ZEKCountText != null)
                {
                    ZEKCountText.Text = answer;
                }

                yield break;
            }

            // Asked again soon, not in the same frame: a backend that is down is not hammered nor the log flooded.
            yield return Wait.Realtime(RetryPause);
        }
    }

    public void Click_BuyBtn()
    {
        if (_answered)
        {
            return;
        }

        var api = LiveApi.Find(Host);
        if (api == null)
        {
            Host.Log.Warning("BuyBallsPanel: no backend client to buy with");
            Bought(LumoApiManager.Error);
            return;
        }

        _answered = true;
        StartRoutine(api.BuyRequest(StringHelper.GameName, ballsCost, ProductName, Bought, TestMode));
    }

    public void Click_CloseBtn()
    {
        if (_answered)
        {
            return;
        }

        _answered = true;
        Raise(false);
        Hide();
    }

    private void Bought(string result)
    {
        _answered = true;
        purchaseResult = result;
        if (result == LumoApiManager.Success)
        {
            Host.Log.Info("Успешно купил шары, активирую Action");
            Raise(true);
        }
        else
        {
            mainScreen?.ShowErrorPanel(true, PurchaseFailedMessage, true, null);
            Raise(false);
        }

        Hide();
    }

    private void Raise(bool bought)
    {
        try
        {
            PlayerBuyBalls?.Invoke(bought);
        }
        catch (Exception e)
        {
            Host.Log.Error("BuyBallsPanel: a purchase handler failed: " + e);
        }
    }

    private void Hide()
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
}

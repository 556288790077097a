/*
 * Start-up stages of the game services; anonymous sign-in requires Initialized.
 */
namespace ZekBall.Platform.Services;

public enum ServicesState
{
    Uninitialized,
    Initializing,
    Initialized,
}

using Velmaris.Net;

namespace Velmaris.Payment;

/// <summary>Colour role of a reward value: gems in the accent colour, coins in gold, items in the text colour.</summary>
public enum RewardTone
{
    Accent,
    Gold,
    Text,
}

/// <summary>One line of the celebration's reward list: icon-art name, label, value and the value's colour role.</summary>
public readonly record struct RewardLine(string Icon, string Name, string Value, RewardTone Tone);

/// <summary>The open waiting dialog, as the payment flow drives it.</summary>
public interface IWaitDialog
{
    /// <summary>False once the dialog was closed by the player or by <see cref="Close"/>.</summary>
    bool IsOpen { get; }

    /// <summary>Sets the status line under the order card; <paramref name="busy"/> shows the spinner.</summary>
    void SetStatus(string text, bool busy);

    /// <summary>Closes the dialog without running its cancel action.</summary>
    void Close();
}

/// <summary>
/// What the payment flow shows to the player: toasts of 2.4 s, confirmations and alerts, the loading
/// cover, the waiting dialog and the celebration. The overlay of the UI supplies the real one; the
/// flow never draws anything itself, so every rule of it runs without a window.
/// </summary>
public interface IPaymentPrompts
{
    /// <summary>A toast of 2.4 s of real time.</summary>
    void Toast(string text);

    /// <summary>
    /// A two-button dialog: <paramref name="confirm"/> in the primary style runs <paramref name="onConfirm"/>,
    /// <paramref name="cancel"/> only closes. <paramref name="leftAligned"/> aligns the message middle-left.
    /// The message may carry colour tags.
    /// </summary>
    void Confirm(string title, string message, string confirm, Action onConfirm, string cancel, bool leftAligned);

    /// <summary>A one-button dialog whose button only closes it.</summary>
    void Alert(string title, string message, string button);

    /// <summary>Shows the loading cover; a null text keeps the cover's default caption.</summary>
    void ShowLoading(string? text);

    void HideLoading();

    /// <summary>
    /// Opens the waiting dialog for <paramref name="o"/> with the buttons "我已完成支付" (primary, stays open,
    /// <paramref name="paid"/>), "重新打开支付页" (secondary, stays open, <paramref name="reopen"/>) and
    /// "稍后再说" (ghost, closes, <paramref name="later"/>). The back key or a tap on the backdrop also closes it
    /// and runs <paramref name="later"/>.
    /// </summary>
    IWaitDialog ShowWaiting(OrderView o, Action paid, Action reopen, Action later);

    /// <summary>The reward dialog with one button "太好了" (primary) that only closes it; no rows hide the reward body.</summary>
    void Celebrate(string title, string message, IReadOnlyList<RewardLine> rewards);
}

/// <summary>Stands in until a UI supplies prompts (and in a build without one): every prompt becomes a log line.</summary>
public sealed class LogPrompts : IPaymentPrompts
{
    public void Toast(string text) => Log.Info("[Toast] " + text);

    public void Confirm(string title, string message, string confirm, Action onConfirm, string cancel, bool leftAligned) =>
        Log.Info("[Pay] " + title + ": " + message);

    public void Alert(string title, string message, string button) => Log.Info("[Pay] " + title + ": " + message);

    public void ShowLoading(string? text) { }

    public void HideLoading() { }

    public IWaitDialog ShowWaiting(OrderView o, Action paid, Action reopen, Action later) => new LogWait();

    public void Celebrate(string title, string message, IReadOnlyList<RewardLine> rewards) =>
        Log.Info("[Pay] " + title + ": " + message);

    private sealed class LogWait : IWaitDialog
    {
        public bool IsOpen { get; private set; } = true;
        public void SetStatus(string text, bool busy) { }
        public void Close() => IsOpen = false;
    }
}

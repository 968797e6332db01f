using System.Collections;
using System.Numerics;
using Quml.Engine;

/// <summary>
/// The launcher's own screen, shipped with the app: a background with a status line while the start file and the
/// version are fetched, and the error display with a retry button whenever the downloaded update panel is not there
/// to show an error (it could not be loaded, or the failure came before it). It sits under the panel, so the panel
/// covers it once shown, and it stays when the panel goes on a retry, so the player never looks at a black window.
/// Its pieces are made by the screen itself; something else (an opening video) can be placed in front of it.
/// </summary>
public sealed class LaunchScreen : ScriptComponent
{
    /// <summary>
    /// Text sizes in the pixels of a 1280 x 720 screen; the start scene's canvas scales them with the window, so the
    /// screen reads the same from 800 x 450 to 1920 x 1080 and on a portrait screen.
    /// </summary>
    private const float StatusSize = 26;
    private const float MessageSize = 32;
    private const float TitleSize = 56;

    /// <summary>
    /// Real seconds after an error before the screen retries by itself the first time; negative waits for the button.
    /// Later automatic retries wait twice as long each time, up to five minutes (<see cref="LaunchRetry"/>).
    /// </summary>
    public double retryDelay = -1;

    private Image? m_background;
    private Text? m_title;
    private Text? m_status;
    private SceneObject? m_errorBox;
    private Text? m_message;
    private Button? m_retryButton;
    private Text? m_retryLabel;
    private Routine? m_autoRetry;

    /// <summary>The status line's text.</summary>
    public string Status => m_status?.Value ?? "";

    /// <summary>The error shown (its short form, as the player reads it), or empty.</summary>
    public string Message => ErrorShown ? m_message!.Value : "";

    /// <summary>The whole message of the error shown last, technical cause included (it is in the log as well).</summary>
    public string FullMessage { get; private set; } = "";

    /// <summary>True while an error and the retry button are on screen.</summary>
    public bool ErrorShown => m_errorBox.Exists() && m_errorBox.ActiveSelf;

    /// <summary>The retry button (for tests and for whoever places something over the screen).</summary>
    public Button? RetryButton => m_retryButton;

    /// <summary>The background image; the rest of the screen is drawn over it.</summary>
    public Image? Background => m_background;

    protected override void OnCreate()
    {
        m_background = Piece("Background", Vector2.Zero, Vector2.One).AddComponent<Image>();
        m_background.Color = new Color(0.04f, 0.11f, 0.2f, 1);
        m_title = Piece("Title", new Vector2(0.1f, 0.62f), new Vector2(0.9f, 0.74f)).AddComponent<Text>();
        m_title.Value = "Quml 钓鱼";
        m_title.FontSize = TitleSize;
        m_status = Piece("Status", new Vector2(0.05f, 0.06f), new Vector2(0.95f, 0.16f)).AddComponent<Text>();
        m_status.Wrap = true;
        m_status.FontSize = StatusSize;
        m_status.Color = new Color(0.8f, 0.86f, 0.92f, 1);

        m_errorBox = Piece("Error", new Vector2(0.08f, 0.2f), new Vector2(0.92f, 0.58f));
        var box = m_errorBox.AddComponent<Image>();
        box.Color = new Color(0, 0, 0, 0.45f);
        m_message = Piece("Message", new Vector2(0.04f, 0.38f), new Vector2(0.96f, 0.96f), m_errorBox.Transform).AddComponent<Text>();
        m_message.Wrap = true;
        m_message.FontSize = MessageSize;
        var retry = Piece("Retry", new Vector2(0.38f, 0.08f), new Vector2(0.62f, 0.32f), m_errorBox.Transform);
        m_retryButton = retry.AddComponent<Button>();
        m_retryButton.Color = new Color(0.95f, 0.6f, 0.15f, 1);
        m_retryButton.Clicked += Retry;
        m_retryLabel = Piece("Label", Vector2.Zero, Vector2.One, retry.Transform).AddComponent<Text>();
        m_retryLabel.Value = "重试";
        m_retryLabel.FontSize = MessageSize;
        m_errorBox.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (m_retryButton.Exists()) m_retryButton.Clicked -= Retry;
    }

    /// <summary>Shows a line of what the launch is doing.</summary>
    public void ShowStatus(string text)
    {
        if (m_status.Exists()) m_status.Value = text;
    }

    /// <summary>
    /// What a player reads of an error message: its Chinese head, without the technical cause that follows the
    /// ASCII colon (a file, an address, a status), which belongs in the log. A message without a cause is kept whole.
    /// </summary>
    public static string PlayerMessage(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var colon = message.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0) return message;
        return message[..colon].TrimEnd('，', ',', ' ') + "，请点击重试";
    }

    /// <summary>Shows an error with the retry button, in place of the update panel; the player reads its short form.</summary>
    public void ShowError(string message)
    {
        if (!m_errorBox.Exists()) return;
        m_message!.Value = PlayerMessage(message);
        FullMessage = message;
        ShowStatus("");
        Notice = false;
        m_errorBox.SetActive(true);
        if (retryDelay >= 0 && m_autoRetry == null) m_autoRetry = StartRoutine(RetryLater());
    }

    /// <summary>
    /// Shows a message with the retry button while the launch goes on (a request that hangs, an automatic retry
    /// under way): nothing is retried by itself, the button retries at once.
    /// </summary>
    public void ShowNotice(string message, string status = "")
    {
        if (!m_errorBox.Exists()) return;
        if (m_autoRetry != null) StopRoutine(m_autoRetry);
        m_autoRetry = null;
        m_message!.Value = PlayerMessage(message);
        FullMessage = message;
        ShowStatus(status);
        Notice = true;
        m_errorBox.SetActive(true);
    }

    /// <summary>True while what is shown is a notice (<see cref="ShowNotice"/>) rather than an error that ended a pass.</summary>
    public bool Notice { get; private set; }

    /// <summary>Takes the error away (a new launch pass has begun).</summary>
    public void HideError()
    {
        if (m_autoRetry != null) StopRoutine(m_autoRetry);
        m_autoRetry = null;
        Notice = false;
        if (m_errorBox.Exists()) m_errorBox.SetActive(false);
    }

    /// <summary>Takes a notice away once what it waited for is there; an error stays.</summary>
    public void HideNotice()
    {
        if (Notice) HideError();
    }

    private IEnumerator RetryLater()
    {
        yield return new WaitRealSeconds(LaunchRetry.NextDelay(retryDelay));
        m_autoRetry = null;
        if (!ErrorShown) yield break;
        LaunchRetry.BeginAutomatic(FullMessage);
        HideError();
        ShowStatus("正在重试");
        UpdateEvent.TriggerRetryInitHost();
    }

    private void Retry()
    {
        if (!ErrorShown) return;
        HideError();
        ShowStatus("正在重试");
        UpdateEvent.TriggerRetryInitHost();
    }

    private SceneObject Piece(string name, Vector2 anchorMin, Vector2 anchorMax, Transform? parent = null)
    {
        var piece = new SceneObject(name, rectTransform: true);
        piece.Transform.SetParent(parent ?? Transform);
        var rect = (RectTransform)piece.Transform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        return piece;
    }
}

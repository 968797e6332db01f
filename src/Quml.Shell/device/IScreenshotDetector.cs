/// <summary>Tells the game code when the player takes a screenshot.</summary>
public interface IScreenshotDetector
{
    event Action<string> onTakeScreenshot;

    void Initialize(ScreenshotDetectorParams prams);

    void StartDetect();

    void StopDetect();
}

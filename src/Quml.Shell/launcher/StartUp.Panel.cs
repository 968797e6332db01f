using System.Collections;
using Quml.Engine;

public partial class StartUp
{
    /// <summary>
    /// The error display: logs the message, waits 0.1 s of real time and raises <see cref="UpdateEvent.OnErrorState"/>
    /// with it, for the update panel to show.
    /// </summary>
    private IEnumerator ShowErrorInfo(string message)
    {
        GameLogger.Log("ShowErrorInfo:" + message);
        yield return new WaitRealSeconds(0.1);
        UpdateEvent.TriggerErrorState(message);
    }
}

public static partial class StatisticUtils
{
    /// <summary>The event names the system and the game code report. Any other text is accepted as a name too.</summary>
    public static class EventNames
    {
        public const string ClickedFishBtn = "ClickedFishBtn";
        public const string GameStart = "GameStart";
        public const string CheckResourceStart = "CheckResourceStart";
        public const string CheckResourceEnd = "CheckResourceEnd";
        public const string HotUpdateStart = "HotUpdateStart";
        public const string HotUpdateError = "HotUpdateError";
        public const string HotUpdateEnd = "HotUpdateEnd";
        public const string EnterLogin = "EnterLogin";
        public const string ClickLogin = "ClickLogin";
        /// <summary>Ends pause and resume reporting for the rest of the process.</summary>
        public const string EnterLobby = "EnterLobby";
        public const string OnEnterForeground = "OnEnterForeground";
        public const string OnEnterBackground = "OnEnterBackground";
    }
}

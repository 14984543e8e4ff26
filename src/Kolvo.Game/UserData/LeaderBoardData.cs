namespace QEV.UserData
{
    /// <summary>One row of the online leaderboard; the score is the player's rank.</summary>
    public class LeaderBoardData
    {
        public string UserId = "";
        public string UserName = "";
        public int Score;

        /// <summary>The row after a score change.</summary>
        public event Action<LeaderBoardData>? ScoreUpdated;

        /// <summary>A new score, written to the cloud's leaderboard once the sign-in has merged the record; without a cloud component nothing is written.</summary>
        public void UpdateScore(int score)
        {
            Score = score;
            ScoreUpdated?.Invoke(this);
            if (FirebaseManager.instance is { CanWriteNow: true } cloud) cloud.UpdateLeaderBoard(this);
        }

        public string ToJson() => UserDataJson.ToJson(this);
    }

    /// <summary>The two values of a downloaded user record that the merge compares.</summary>
    public class PlayerDataProxy
    {
        public string UserId = "";
        public long LastTime;
    }

    /// <summary>One changed field of the user record for the cloud copy.</summary>
    public readonly record struct DataPart(string UserId, string FieldName, string? SubFieldName, string JsonData);

    public enum DataMergeResult
    {
        EmptyData = 0,
        LocalDataNewest = 1,
        CloudDataNewest = 2,
        UserIDMismatch = 3,
    }

    public enum RemoteStatus
    {
        NON_INITIALIZED = 0,
        WORKING = 1,
        SUCCESS = 2,
        FAILURE = 3,
    }
}

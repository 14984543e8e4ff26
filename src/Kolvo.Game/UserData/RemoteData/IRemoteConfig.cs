namespace QEV.UserData
{
    /// <summary>A remote-configuration source for a record: answers once per call, on the main thread.</summary>
    public interface IRemoteConfig<T>
    {
        void GetRemotes(T defaultData, Action<T> onComplete, Action<string> onError);
    }

    /// <summary>
    /// Stands in until the remote service is wired: answers, in the next frame, with a copy of the defaults it was
    /// given, as the service does on a first run without a connection.
    /// </summary>
    public sealed class DefaultsRemoteConfig<T> : IRemoteConfig<T> where T : class, new()
    {
        public void GetRemotes(T defaultData, Action<T> onComplete, Action<string> onError)
        {
            var copy = UserDataJson.FromJson<T>(UserDataJson.ToJson(defaultData));
            Kolvo.Engine.Engine.Current!.Dispatcher.Post(() => onComplete(copy));
        }
    }
}

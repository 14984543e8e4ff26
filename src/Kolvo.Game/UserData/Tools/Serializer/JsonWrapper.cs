namespace QEV.UserData
{
    /// <summary>One value as bare JSON text, for single-field cloud writes: true, 25, "text", [ ... ].</summary>
    public sealed class JsonWrapper<T>
    {
        private readonly T data;

        public JsonWrapper(T data) => this.data = data;

        public string ToJson() => UserDataJson.ToJson(data);
    }
}

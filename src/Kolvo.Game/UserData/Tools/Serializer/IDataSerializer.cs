namespace QEV.UserData
{
    /// <summary>One stored value of a record type.</summary>
    public interface IDataSerializer<T>
    {
        string SaveName { get; set; }
        bool isSaveExist { get; }
        void Save(T data);
        T? Load();
        void Delete();
    }
}

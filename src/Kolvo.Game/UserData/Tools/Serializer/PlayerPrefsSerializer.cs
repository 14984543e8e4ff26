using System.Text.Json;
using Kolvo.Engine;

namespace QEV.UserData
{
    /// <summary>A record kept as JSON text under one preference key.</summary>
    public sealed class PlayerPrefsSerializer<T> : IDataSerializer<T> where T : class, new()
    {
        public const string DAMAGED_SUFFIX = ".damaged";

        public PlayerPrefsSerializer(string saveName) => SaveName = saveName;

        public string SaveName { get; set; }

        public bool isSaveExist => Prefs.HasKey(SaveName);

        /// <summary>Writes the text and at once the whole store to disk.</summary>
        public void Save(T data)
        {
            Prefs.SetString(SaveName, UserDataJson.ToJson(data));
            Prefs.Save();
        }

        /// <summary>
        /// The stored record, or none when nothing is stored. A text that does not read as the record is moved to
        /// another key (so it is neither lost nor read again at every start) and none is returned.
        /// </summary>
        public T? Load()
        {
            if (!Prefs.HasKey(SaveName)) return null;
            string text = Prefs.GetString(SaveName);
            if (string.IsNullOrEmpty(text)) return null;
            try
            {
                return UserDataJson.FromJson<T>(text);
            }
            catch (JsonException ex)
            {
                string aside = SaveName + DAMAGED_SUFFIX;
                for (int i = 1; Prefs.HasKey(aside); i++) aside = SaveName + DAMAGED_SUFFIX + i;
                Prefs.SetString(aside, text);
                Prefs.DeleteKey(SaveName);
                Prefs.Save();
                Log.Error("Stored " + SaveName + " could not be read (" + ex.Message + "); kept it as " + aside + " and started from the defaults");
                return null;
            }
        }

        public void Delete()
        {
            if (Prefs.HasKey(SaveName)) Prefs.DeleteKey(SaveName);
        }
    }
}

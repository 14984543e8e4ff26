using System.Globalization;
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
        /// The stored record, or none when nothing is stored. A text that does not read as the record is kept as a
        /// file of its own in the data folder (so it is neither lost, nor read again at every start, nor written
        /// again with every save of the store) and none is returned.
        /// </summary>
        public T? Load()
        {
            MoveEarlierCopiesToFiles();
            if (!Prefs.HasKey(SaveName)) return null;
            string text = Prefs.GetString(SaveName);
            if (string.IsNullOrEmpty(text)) return null;
            try
            {
                return UserDataJson.FromJson<T>(text);
            }
            catch (JsonException ex)
            {
                string where = KeepAside(text) ?? KeepInStore(text);
                Prefs.DeleteKey(SaveName);
                Prefs.Save();
                Log.Error("Stored " + SaveName + " could not be read (" + ex.Message + "); kept it as " + where + " and started from the defaults");
                return null;
            }
        }

        // Earlier runs kept damaged copies as entries of the store, which every save then wrote again.
        private void MoveEarlierCopiesToFiles()
        {
            bool moved = false;
            for (int i = 0; ; i++)
            {
                string key = SaveName + DAMAGED_SUFFIX + (i == 0 ? "" : i.ToString(CultureInfo.InvariantCulture));
                if (!Prefs.HasKey(key)) break;
                string? file = KeepAside(Prefs.GetString(key));
                if (file is null) return; // kept where it is until a later run can write it out
                Prefs.DeleteKey(key);
                Log.Warning("Moved the damaged copy " + key + " out of the preferences to " + file);
                moved = true;
            }
            if (moved) Prefs.Save();
        }

        /// <summary>Writes the text to a new file beside the store's; none when the store has no file or the write failed.</summary>
        private string? KeepAside(string text)
        {
            string? store = Engine.Current?.Prefs.FilePath;
            if (store is null) return null;
            string folder = Path.GetDirectoryName(store)!;
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string file = Path.Combine(folder, SaveName + DAMAGED_SUFFIX + "-" + stamp);
            for (int i = 1; File.Exists(file); i++) file = Path.Combine(folder, SaveName + DAMAGED_SUFFIX + "-" + stamp + "-" + i.ToString(CultureInfo.InvariantCulture));
            try
            {
                File.WriteAllText(file, text);
                return file;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("A damaged copy of " + SaveName + " could not be written to " + file + ": " + e.Message);
                return null;
            }
        }

        // Without a file of its own (a store in memory, or a folder that refused the file) the copy stays an entry.
        private string KeepInStore(string text)
        {
            string aside = SaveName + DAMAGED_SUFFIX;
            for (int i = 1; Prefs.HasKey(aside); i++) aside = SaveName + DAMAGED_SUFFIX + i.ToString(CultureInfo.InvariantCulture);
            Prefs.SetString(aside, text);
            return aside;
        }

        public void Delete()
        {
            if (Prefs.HasKey(SaveName)) Prefs.DeleteKey(SaveName);
        }
    }
}

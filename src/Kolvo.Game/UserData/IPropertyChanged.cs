/*
 * Gives a record's classes one way to change a field and tell listeners which one changed.
 * SetProperty compares the old and new value, builds a slash-separated path through
 * GetPropertyPath, stores the value and then raises the event. Listeners belong to a single
 * object: a change in a child is not passed on to its parent's listeners.
 */
using System.Globalization;
using Kolvo.Engine;

namespace QEV.UserData
{
    /// <summary>Base of the user record: its path among the records, JSON text and a generic field setter.</summary>
    public abstract class IPropertyChanged
    {
        private event Action<string, object?>? PropertyChanged;

        public void AddPropertyChangedListener(Action<string, object?> listener) => PropertyChanged += listener;
        public void RemovePropertyChangedListener(Action<string, object?> listener) => PropertyChanged -= listener;

        public override string ToString() => ToJson();

        public abstract IPropertyChanged? GetParent();

        public abstract string GetParentName();

        /// <summary>
        /// An object with an empty name, such as the root, adds nothing; "B" inside "A" under that
        /// root gives "A/B/".
        /// </summary>
        public virtual string GetPropertyPath()
        {
            string name = GetParentName();
            if (string.IsNullOrEmpty(name)) return name;
            return (GetParent()?.GetPropertyPath() ?? "") + name + "/";
        }

        public virtual void SetProperty<T>(ref T field, T value, string propertyName)
        {
            if (EqualityComparer<T>.Default.Equals(field, value)) return;
            string path = GetPropertyPath() + propertyName;
            Log.Error("SetProperty: " + path + " = " + Text(value));
            // Stored before the event, so a listener that reads the field sees the new value.
            field = value;
            PropertyChanged?.Invoke(path, value);
        }

        /// <summary>
        /// The index ends the path, as in "Bets/2". It must already exist in the list, since the
        /// comparison reads that element first.
        /// </summary>
        public virtual void SetProperty<T>(IList<T> list, int index, T value, string propertyName)
        {
            if (EqualityComparer<T>.Default.Equals(list[index], value)) return;
            string path = GetPropertyPath() + propertyName + "/" + index.ToString(CultureInfo.InvariantCulture);
            Log.Error("SetProperty List: " + path + " = " + Text(value));
            list[index] = value;
            PropertyChanged?.Invoke(path, value);
        }

        public virtual string ToJson() => UserDataJson.ToJson<object>(this);

        private static string Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
    }
}

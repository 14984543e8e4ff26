using System.Collections;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace QEV.UserData
{
    /// <summary>
    /// The JSON form of the stored records: their public fields in declaration order, nested records as objects,
    /// lists as arrays. Properties (computed values such as a league or a cached texture) and events are not written.
    /// </summary>
    public static class UserDataJson
    {
        public static readonly JsonSerializerOptions Options = new()
        {
            IncludeFields = true,
            // Names are stored as typed, not as \u escapes.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
        };

        private static void FieldsOnly(JsonTypeInfo info)
        {
            if (info.Kind != JsonTypeInfoKind.Object) return;
            for (int i = info.Properties.Count - 1; i >= 0; i--)
                if (info.Properties[i].AttributeProvider is not FieldInfo) info.Properties.RemoveAt(i);
        }

        public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

        /// <summary>A new record with its defaults, then the text read over it.</summary>
        public static T FromJson<T>(string json) where T : class, new()
        {
            var record = new T();
            PopulateObject(record, json);
            return record;
        }

        /// <summary>
        /// Reads the text over an existing record, keeping the object (and the nested records) so subscribers and
        /// caches survive. Fields present in the text take its values, absent ones keep theirs, unknown keys are
        /// ignored, and a null where a nested record belongs keeps the record. The text is tried on a scratch
        /// record first, so a text that does not fit changes nothing and throws <see cref="JsonException"/>.
        /// </summary>
        public static void PopulateObject(object target, string json)
        {
            ArgumentNullException.ThrowIfNull(target);
            using var doc = JsonDocument.Parse(json);
            Populate(Activator.CreateInstance(target.GetType())!, doc.RootElement);
            Populate(target, doc.RootElement);
        }

        private static void Populate(object target, JsonElement obj)
        {
            if (obj.ValueKind != JsonValueKind.Object)
                throw new JsonException("expected an object for " + target.GetType().Name + ", found " + obj.ValueKind);
            var info = Options.GetTypeInfo(target.GetType());
            foreach (var member in obj.EnumerateObject())
            {
                JsonPropertyInfo? field = null;
                foreach (var p in info.Properties)
                    if (p.Name == member.Name) { field = p; break; }
                if (field?.Get is null || field.Set is null) continue;

                if (IsRecord(field.PropertyType))
                {
                    if (member.Value.ValueKind == JsonValueKind.Null) continue;
                    if (member.Value.ValueKind == JsonValueKind.Object && field.Get(target) is { } nested)
                    {
                        Populate(nested, member.Value);
                        continue;
                    }
                }
                try
                {
                    field.Set(target, member.Value.Deserialize(field.PropertyType, Options));
                }
                catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or FormatException)
                {
                    throw new JsonException("bad value for " + member.Name + ": " + ex.Message, ex);
                }
            }
        }

        private static bool IsRecord(Type type) =>
            type.IsClass && type != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(type);
    }
}
